/*
 * Exercises the device services against a throwaway folder: kept ids, the advertising id, the
 * clock, data folder lookup, system language and the log file. These services hold process-wide
 * state, so the constructor points Application.DataPath at a fresh TempFolder and Dispose puts the
 * old path back and clears the id state. xUnit builds a new instance for each test case, so a case
 * starts with an empty folder. Tests that also touch the clock, an environment variable or the
 * culture undo that in their own finally blocks.
 */
using System.Globalization;
using Convoy.Platform.Tests.Storage;

namespace Convoy.Platform.Tests.Device;

public sealed class DeviceTests : IDisposable
{
    private readonly TempFolder _dir = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the path from before the
    /// constructor replaces it.
    /// </summary>
    private readonly string _previousDataPath = Application.DataPath;

    public DeviceTests() => Application.DataPath = _dir.Path;

    public void Dispose()
    {
        // The path is restored before the folder goes, so DataPath does not point at a deleted
        // directory.
        Application.DataPath = _previousDataPath;
        AdvertisingId.Reset();
        KeptId.ClearCache();
        _dir.Dispose();
    }

    [Fact]
    public void The_device_id_is_made_once_and_kept_across_restarts()
    {
        var id = DeviceInfo.DeviceUniqueIdentifier;
        // Dropping the cache stands in for a restart: the next read has to find the id in the
        // file.
        KeptId.ClearCache();

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, DeviceInfo.DeviceUniqueIdentifier);
        Assert.Equal(id, File.ReadAllText(_dir.File(DeviceInfo.FileName)));

        // The cache is not cleared here, so an id cached for the first folder must not be returned
        // once the path changes.
        using var other = new TempFolder();
        Application.DataPath = other.Path;
        Assert.NotEqual(id, DeviceInfo.DeviceUniqueIdentifier);
    }

    [Fact]
    public void A_damaged_device_id_file_is_replaced_and_logged()
    {
        File.WriteAllText(_dir.File(DeviceInfo.FileName), "not-an-id");
        // Capture starts before the id is read, because that first read is what finds the damage
        // and logs it.
        using var log = Log.Capture();

        var id = DeviceInfo.DeviceUniqueIdentifier;

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(_dir.File(DeviceInfo.FileName)));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(DeviceInfo.FileName, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData(null, 4)]
    [InlineData("Advertising service unavailable", 2)]
    public void The_advertising_id_answers_on_the_main_thread_after_the_delay(string? failure, int frames)
    {
        using var host = new HeadlessHost();
        AdvertisingId.DelayFrames = frames;
        AdvertisingId.FailWith = failure;
        var mainThread = Environment.CurrentManagedThreadId;
        (string Id, bool Tracking, string Error, int Thread, int Frame)? answer = null;

        // The callback records the thread and frame it ran on, and the null check right after
        // shows that Request does not answer within the call.
        AdvertisingId.Request((id, tracking, error) => answer = (id, tracking, error, Environment.CurrentManagedThreadId, host.Engine.Time.FrameCount));
        Assert.Null(answer);
        // One frame more than the delay is run. With a delay of 4, five frames pass and the
        // recorded frame must still be 4.
        host.Frames(frames + 1);

        Assert.NotNull(answer);
        Assert.Equal(mainThread, answer.Value.Thread);
        Assert.Equal(frames, answer.Value.Frame);
        if (failure == null)
        {
            Assert.True(Guid.TryParseExact(answer.Value.Id, "D", out _));
            Assert.True(answer.Value.Tracking);
            Assert.Equal("", answer.Value.Error);
            // With the cache emptied, Current must give the same id from what was stored.
            KeptId.ClearCache();
            Assert.Equal(answer.Value.Id, AdvertisingId.Current);
        }
        else
        {
            Assert.Equal(("", false, failure), (answer.Value.Id, answer.Value.Tracking, answer.Value.Error));
        }
    }

    [Fact]
    public void The_clock_can_be_pinned_moved_and_given_a_local_offset()
    {
        try
        {
            // 23:30 on leap day plus 45 minutes is 00:15 UTC on 1 March, and the nine-hour offset
            // makes that 09:15 local.
            Clock.Set(new DateTime(2024, 2, 29, 23, 30, 0, DateTimeKind.Utc));
            Clock.LocalOffset = TimeSpan.FromHours(9);
            Clock.Advance(TimeSpan.FromMinutes(45));

            Assert.Equal(new DateTime(2024, 3, 1, 0, 15, 0, DateTimeKind.Utc), Clock.UtcNow);
            // DateTime equality ignores Kind, so the kind needs its own assertion.
            Assert.Equal(DateTimeKind.Utc, Clock.UtcNow.Kind);
            Assert.Equal(new DateTime(2024, 3, 1, 9, 15, 0), Clock.Now);
            Assert.Equal(DateTimeKind.Local, Clock.Now.Kind);
        }
        finally
        {
            Clock.Reset();
        }

        Assert.InRange(Clock.UtcNow, DateTime.UtcNow.AddSeconds(-5), DateTime.UtcNow.AddSeconds(5));
    }

    /// <summary>
    /// An empty argument counts as absent, and a relative XDG path is passed over in favour of the
    /// home folder. HOME in the expected text is replaced with the real profile path.
    /// </summary>
    [Theory]
    [InlineData("/srv/convoy-data", null, "/srv/convoy-data")]
    [InlineData(null, "/xdg", "/xdg/convoy")]
    [InlineData("", "relative/xdg", "HOME/.local/share/convoy")]
    [InlineData(null, null, "HOME/.local/share/convoy")]
    public void The_data_folder_comes_from_the_argument_then_xdg_then_home(string? arg, string? xdg, string expected)
    {
        // The variable belongs to the whole process, so it is saved first; setting null removes
        // it.
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(expected.Replace("HOME", home, StringComparison.Ordinal), DataFolder.Resolve(arg));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }

    /// <summary>
    /// A bare --data-dir with nothing after it yields null instead of failing.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--data-dir", "/d" }, "/d")]
    [InlineData(new[] { "--data-dir=/e", "--autoplay" }, "/e")]
    [InlineData(new[] { "--data-dir" }, null)]
    [InlineData(new[] { "--headless" }, null)]
    public void The_data_folder_argument_is_found_in_either_form(string[] args, string? expected) =>
        Assert.Equal(expected, DataFolder.FindArgument(args));

    /// <summary>
    /// Plain zh stays generic, while a script or region picks the variant. The empty name is the
    /// invariant culture and maps to English; a language without a mapping gives Unknown.
    /// </summary>
    [Theory]
    [InlineData("ko-KR", SystemLanguage.Korean)]
    [InlineData("en-GB", SystemLanguage.English)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hant-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("fr-CA", SystemLanguage.French)]
    [InlineData("ja-JP", SystemLanguage.Japanese)]
    [InlineData("sw-KE", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.English)]
    public void The_system_language_follows_the_culture(string culture, SystemLanguage expected)
    {
        Assert.Equal(expected, SystemLanguages.FromCulture(CultureInfo.GetCultureInfo(culture)));

        var saved = CultureInfo.CurrentUICulture;
        try
        {
            CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(culture);
            Assert.Equal(expected, Application.SystemLanguage);
            // An assigned language overrides the culture until ResetSystemLanguage is called.
            Application.SystemLanguage = SystemLanguage.German;
            Assert.Equal(SystemLanguage.German, Application.SystemLanguage);
        }
        finally
        {
            Application.ResetSystemLanguage();
            CultureInfo.CurrentUICulture = saved;
        }
    }

    [Fact]
    public void The_log_goes_to_a_file_in_the_data_folder_until_stopped()
    {
        var session = LogSetup.Start(_dir.Path, console: false);
        Log.Error("first line");
        // Disposing the session ends file logging, so the later Info call must add no second line.
        session.Dispose();
        Log.Info("after stop");

        var path = Path.Combine(_dir.Path, "logs", "convoy.log");
        var lines = File.ReadAllLines(path);
        Assert.Single(lines);
        // Only the end is compared because text may precede the level on the line.
        Assert.EndsWith("[Error] first line", lines[0], StringComparison.Ordinal);
    }
}
