/*
 * Tests how DataDownloader fetches the spec file for the version the server announces, stores its
 * text in PlayerPrefs and passes it to a SpecData holder. Each test starts a ClientWorld, prepares
 * server files and stored copies, calls SpecFor so that the client learns the version, and then
 * begins the download. StartAsync must come first because it opens fresh settings and resets the
 * single instances. Requests are counted at the proxy, and RecordingSpecData notes what the holder
 * received and when.
 */
using Convoy.Platform;

namespace Zandrel.Tests.Server;

public sealed class DataDownloaderTests
{
    private const string SpecText = """{"LevelDesign":[{"Index":1,"Mapsize":3}]}""";

    [Fact]
    public async Task A_new_version_is_downloaded_cached_and_the_previous_copy_dropped()
    {
        await using var world = await StartAsync(specVersion: 3);
        WriteSpec(world, "p-spec-3.json", SpecText);
        PlayerPrefs.SetString("p-spec-2.json", "old");
        var holder = new RecordingSpecData();
        var results = new List<string>();

        SpecFor(world);
        // The callback notes how many hand-overs the holder had seen, which proves that the holder
        // is filled before the caller is told.
        DataDownloader.Instance.BeginDownloadSpecData(holder, ok => results.Add($"callback {ok}, holder had {holder.Seen.Count}"));
        // No frame has run yet, so the old copy is dropped as the download begins, not when it
        // succeeds.
        Assert.False(PlayerPrefs.HasKey("p-spec-2.json"));
        world.RunUntil(() => results.Count > 0, "the download");

        Assert.Equal("/content/p/p-spec-3.json", Assert.Single(world.Proxy.Seen).PathAndQuery);
        Assert.Equal(["callback True, holder had 1"], results);
        // The holder parses after the text is stored.
        Assert.Equal([(3, SpecText, true)], holder.Seen);
        Assert.Equal(SpecText, PlayerPrefs.GetString("p-spec-3.json"));
        // A clean store means the new text has been saved as well as set.
        Assert.False(PlayerPrefs.Store.IsDirty);
        Assert.Equal(SpecText, holder.GetSpecData());
    }

    [Fact]
    public async Task A_cached_version_is_handed_over_in_the_same_call_without_a_request()
    {
        await using var world = await StartAsync(specVersion: 3);
        WriteSpec(world, "p-spec-3.json", SpecText);
        SpecFor(world);
        bool? first = null;
        DataDownloader.Instance.BeginDownloadSpecData(new SpecData(), r => first = r);
        world.RunUntil(() => first.HasValue, "the first download");
        // With the file gone from the server, a second request could not succeed, so the text can
        // only come from the stored copy.
        File.Delete(Path.Combine(world.ContentFolder, "p", "p-spec-3.json"));
        var holder = new RecordingSpecData();
        var results = new List<bool>();

        DataDownloader.Instance.BeginDownloadSpecData(holder, results.Add);

        // Checked before any frame runs: on a cache hit the callback comes inside the call. The
        // frames below give a stray request time to show up.
        Assert.Equal([true], results);
        Assert.Equal([(3, SpecText, true)], holder.Seen);
        world.Host.Frames(5);
        Assert.Single(world.Proxy.Seen);
    }

    [Fact]
    public async Task A_failed_download_calls_back_false_once_and_caches_nothing()
    {
        await using var world = await StartAsync(specVersion: 4);
        PlayerPrefs.SetString("p-spec-3.json", SpecText);
        var holder = new RecordingSpecData();
        holder.SetData(3, SpecText);
        // Forgets the preparing SetData call, so that Seen shows only what the downloader hands
        // over.
        holder.Seen.Clear();
        var results = new List<bool>();

        SpecFor(world);
        DataDownloader.Instance.BeginDownloadSpecData(holder, results.Add);
        // Running until idle, not just until the first callback, would also reveal a second
        // callback.
        world.RunUntilIdle();

        Assert.Equal([false], results);
        Assert.Equal(["Download error.", "Not Found"], world.Log.Lines.SkipWhile(l => l != "Download error.").Take(2));
        Assert.False(PlayerPrefs.HasKey("p-spec-4.json"));
        // The stored version 3 is lost although version 4 never arrived; only the holder still has
        // the old text in memory.
        Assert.False(PlayerPrefs.HasKey("p-spec-3.json"));
        Assert.Empty(holder.Seen);
        Assert.Equal(SpecText, holder.GetSpecData());
    }

    [Fact]
    public async Task No_answer_at_all_is_a_failed_download()
    {
        await using var world = await StartAsync(specVersion: 2);
        var results = new List<bool>();

        SpecFor(world);
        // Set after SpecFor, because the version check passes through the same proxy and would be
        // hung up on too.
        world.Proxy.Script = _ => ScriptedAnswer.Hangup;
        DataDownloader.Instance.BeginDownloadSpecData(new SpecData(), results.Add);
        world.RunUntilIdle();

        Assert.Equal([false], results);
        Assert.Contains("Download error.", world.Log.Lines);
        Assert.False(PlayerPrefs.HasKey("p-spec-2.json"));
    }

    [Fact]
    public async Task An_empty_file_is_reported_but_cached_and_handed_over()
    {
        await using var world = await StartAsync(specVersion: 1);
        WriteSpec(world, "p-spec-1.json", "");
        PlayerPrefs.SetString("p-spec-0.json", "never used");
        var holder = new RecordingSpecData();
        var results = new List<bool>();

        SpecFor(world);
        DataDownloader.Instance.BeginDownloadSpecData(holder, results.Add);
        world.RunUntilIdle();

        // An empty body counts as success: it is logged, stored under its key and handed over as
        // "".
        Assert.Equal([true], results);
        Assert.Equal(["Download data is empty.", "GET " + world.ServerAddress + "/content/p/p-spec-1.json"],
            world.Log.Lines.SkipWhile(l => l != "Download data is empty.").Take(2));
        Assert.True(PlayerPrefs.HasKey("p-spec-1.json"));
        Assert.False(PlayerPrefs.HasKey("p-spec-0.json"));
        Assert.Equal([(1, "", true)], holder.Seen);
    }

    /// <summary>
    /// The project id "p" gives both the content folder and the file name prefix, as in
    /// p/p-spec-3.json.
    /// </summary>
    private static async Task<ClientWorld> StartAsync(int specVersion) =>
        await ClientWorld.StartAsync(new ServerSetup { SpecVersion = specVersion, ProjectId = "p" });

    /// <summary>The version check tells the client which spec version to use.</summary>
    private static void SpecFor(ClientWorld world)
    {
        bool? checkedVersion = null;
        GameServerConnector.Instance.ReqCheckVersion(r => checkedVersion = r);
        world.RunUntil(() => checkedVersion.HasValue, "the version check");
        Assert.True(checkedVersion);
        // Removes the version check from the record, so the tests see only spec requests.
        world.Proxy.Seen.Clear();
    }

    private static void WriteSpec(ClientWorld world, string name, string text)
    {
        var folder = Path.Combine(world.ContentFolder, "p");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, name), text);
    }

    private sealed class RecordingSpecData : SpecData
    {
        public List<(int Version, string Text, bool Cached)> Seen { get; } = [];

        public override void SetData(int version, string specData)
        {
            base.SetData(version, specData);
            // The key is looked up during the hand-over, so Cached tells whether the text was
            // already stored at that moment.
            Seen.Add((version, specData, PlayerPrefs.HasKey(DataDownloader.SpecFileName("p", version))));
        }
    }
}
