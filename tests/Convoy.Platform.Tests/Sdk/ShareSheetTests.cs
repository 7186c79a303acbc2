/*
 * Shares through NativeShare and checks what ShareSheet records and shows. A share adds an entry
 * to ShareSheet.Shared, opens a sheet as ShareSheet.Showing and writes a JSON line to a log file;
 * the entry's Choice stays empty until a target or cancel is clicked. Both ShareSheet and
 * Application.DataPath are static, so the constructor points them at a fresh folder and clears
 * them before a test, and Dispose clears the sheet again.
 */
using System.Text.Json;
using Convoy.Platform;

namespace Convoy.Platform.Tests.Sdk;

public sealed class ShareSheetTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test, so the new Guid gives each test its own folder and no
    /// log lines carry over.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "convoy-share-" + Guid.NewGuid().ToString("N"));

    public ShareSheetTests()
    {
        Directory.CreateDirectory(_folder);
        Application.DataPath = _folder;
        ShareSheet.Reset();
    }

    public void Dispose()
    {
        ShareSheet.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_share_records_the_file_as_it_was_the_subject_and_the_text_and_shows_the_sheet()
    {
        using var host = new HeadlessHost();
        var pointer = new UITestPointer(host);
        var file = Path.Combine(_folder, "picture.png");
        File.WriteAllBytes(file, [1, 2, 3]);

        new NativeShare().AddFile(file).SetSubject("Convoy").SetText("Look!").Share();
        // Overwriting the file after Share shows that the bytes were read during the call: the
        // entry must still hold 1, 2, 3.
        File.WriteAllBytes(file, [9, 9]);
        host.Frame();

        var item = Assert.Single(ShareSheet.Shared);
        Assert.Equal((file, "Convoy", "Look!"), (item.FilePath, item.Subject, item.Text));
        Assert.Equal([1, 2, 3], item.FileBytes);
        var sheet = ShareSheet.Showing!;
        Assert.NotNull(sheet.Preview);
        Assert.Equal(string.Empty, item.Choice);

        pointer.Click(sheet.TargetButtons[1]);
        Assert.Equal("Mail", item.Choice);
        Assert.Null(ShareSheet.Showing);
        host.Frame();
        // The click clears Showing at once, but the sheet's object is checked as destroyed after a
        // further frame has run.
        Assert.True(sheet.GameObject.IsDestroyed);

        using var line = JsonDocument.Parse(File.ReadAllLines(ShareSheet.LogFilePath).Single());
        Assert.Equal(file, line.RootElement.GetProperty("file").GetString());
        // Three is the size at the time of sharing; the file on disk holds two bytes by now.
        Assert.Equal(3, line.RootElement.GetProperty("bytes").GetInt32());
        Assert.Equal("Look!", line.RootElement.GetProperty("text").GetString());
    }

    [Fact]
    public void A_second_share_cancels_the_open_sheet_and_a_missing_file_is_left_out()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var pointer = new UITestPointer(host);

        new NativeShare().SetSubject("One").SetText("first").Share();
        var first = ShareSheet.Showing!;
        Assert.Null(first.Preview);
        var missing = Path.Combine(_folder, "gone.png");
        new NativeShare().AddFile(missing).SetSubject("Two").SetText("second").Share();
        host.Frame();

        Assert.Equal(["cancelled", ""], ShareSheet.Shared.Select(s => s.Choice));
        // The unreadable file does not stop the share: the entry is made without a path and its
        // sheet still opens.
        Assert.Null(ShareSheet.Shared[1].FilePath);
        Assert.Contains(log.Lines, l => l.StartsWith($"Share: the file '{missing}' cannot be read", StringComparison.Ordinal));

        pointer.Click(ShareSheet.Showing!.CancelButton!);
        Assert.Equal("cancelled", ShareSheet.Shared[1].Choice);
    }
}
