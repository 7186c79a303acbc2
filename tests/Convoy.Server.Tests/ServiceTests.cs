using System.Net;
using System.Text;
using System.Text.Json;

namespace Convoy.Server.Tests;

/// <summary>Version check, configuration layering, content files and the age gate.</summary>
public sealed class ServiceTests
{
    [Fact]
    public async Task Version_check_answers_from_configuration()
    {
        await using var rig = await ServerRig.StartAsync(r => new ServerOptions
        {
            DatabasePath = r.DatabasePath,
            ContentFolder = r.ContentFolder,
            SpecVersion = 3,
            Status = 2,
            MaxVersion = 9,
        });

        // The client joins its server address and the path with "/", whatever the address ends in.
        var authority = rig.Server.BaseAddress.GetLeftPart(UriPartial.Authority);
        foreach (var address in new[] { authority + "/version?device=android&version=7", authority + "//version?device=android&version=7" })
        {
            using var response = await rig.Http.GetAsync(new Uri(address));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("""{"spec_version":3,"status":2,"max_version":9}""", await response.Content.ReadAsStringAsync());
        }
        using (var noVersion = await rig.Http.GetAsync("version?device=android"))
            await UserUpdateTests.AssertErrorAsync(noVersion, 400, "invalid_query");
        using (var notNumber = await rig.Http.GetAsync("version?device=android&version=x7"))
            await UserUpdateTests.AssertErrorAsync(notNumber, 400, "invalid_query");
        using (var noRoute = await rig.Http.GetAsync("nothing/here"))
            await UserUpdateTests.AssertErrorAsync(noRoute, 404, "not_found");
    }

    [Fact]
    public async Task Settings_file_then_command_line_then_options_decide_the_values()
    {
        var settingsFile = Path.Combine(Path.GetTempPath(), $"convoy-settings-{Guid.NewGuid():N}.json");
        await File.WriteAllTextAsync(settingsFile, """
            {
              "Convoy": {
                "SpecVersion": 4, "MaxVersion": 8, "Status": 2, "AdStatisticsLog": "Y",
                "AcceptedAuthTypes": "guest, google",
                "Banner": [ { "seq": 5, "apply": 0, "ab_test": "B" } ],
                "Continuous": [],
                "AgeGate": { "StudioId": "s-file", "AppId": "a-file", "AppName": "From file" }
              }
            }
            """);
        try
        {
            await using var rig = await ServerRig.StartAsync(r => new ServerOptions
            {
                DatabasePath = r.DatabasePath,
                ContentFolder = r.ContentFolder,
                SettingsFile = settingsFile,
                Args = ["--Convoy:SpecVersion=5", "--Convoy:Status", "6"],
                MaxVersion = 11,
            });

            using (var version = await rig.Http.GetAsync("version?device=android&version=1"))
                Assert.Equal("""{"spec_version":5,"status":6,"max_version":11}""", await version.Content.ReadAsStringAsync());

            var answer = (await rig.LoginAsync("g-player", "google")).Answer;
            Assert.Equal("Y", answer.GetProperty("adStatisticsLog").GetString());
            Assert.Equal("""[{"seq":5,"apply":0,"target":0,"ab_test":"B","rdate":""}]""", answer.GetProperty("banner").GetRawText());
            Assert.Equal("[]", answer.GetProperty("continuous").GetRawText());
            // Lists not in the file keep their defaults.
            Assert.Equal(2, answer.GetProperty("interstitial").GetArrayLength());

            using var gate = await rig.Http.PostAsync(rig.Server.AgeGateAddress, new FormUrlEncodedContent(
                new Dictionary<string, string> { ["studio_id"] = "s-file", ["app_id"] = "a-file" }));
            Assert.Equal("""{"id":1,"app_name":"From file","popup_on_android":1,"popup_on_ios":1}""", await gate.Content.ReadAsStringAsync());
        }
        finally
        {
            File.Delete(settingsFile);
        }
    }

    [Fact]
    public async Task Spec_files_are_served_from_the_content_folder()
    {
        await using var rig = await ServerRig.StartAsync();
        const string spec = """{"Level_design":[{"Index":1,"Mapsize":3,"ZombieCnt":10,"SurvivorCnt":4,"Obj1":"3,5"}],"Shop":[]}""";
        Directory.CreateDirectory(Path.Combine(rig.ContentFolder, "convoy_2"));
        await File.WriteAllTextAsync(Path.Combine(rig.ContentFolder, "convoy_2", "convoy_2-spec-12.json"), spec);

        // The client's content address is the content root, "/", the project and "/".
        using var response = await rig.Http.GetAsync(new Uri(rig.Server.ContentAddress, "convoy_2/convoy_2-spec-12.json"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(spec, await response.Content.ReadAsStringAsync());
        using var missing = await rig.Http.GetAsync(new Uri(rig.Server.ContentAddress, "convoy_2/convoy_2-spec-13.json"));
        await UserUpdateTests.AssertErrorAsync(missing, 404, "not_found");
    }

    [Theory]
    [InlineData("/content/../secret/secret-spec-1.json")]
    [InlineData("/content/..%2Fsecret/secret-spec-1.json")]
    [InlineData("/content/%2E%2E/secret/secret-spec-1.json")]
    [InlineData("/content/%2e%2e%2fsecret/secret-spec-1.json")]
    [InlineData("/content/p/..%2F..%2Fsecret%2Fsecret-spec-1.json")]
    [InlineData("/content/p/%2E%2E%2F..%2Fsecret%2Fsecret-spec-1.json")]
    [InlineData("/content/..%5Csecret/secret-spec-1.json")]
    // Files that exist inside the folder but do not have the one accepted name shape.
    [InlineData("/content/p.q/p.q-spec-1.json")]
    [InlineData("/content/p/p-spec-x.json")]
    [InlineData("/content/p/p-spec-1.json.bak")]
    [InlineData("/content/p/other-spec-1.json")]
    public async Task Requests_outside_the_accepted_names_are_404(string target)
    {
        await using var rig = await ServerRig.StartAsync();
        const string secret = "TOP-SECRET-0451";
        void Put(params string[] parts)
        {
            var path = Path.Combine([rig.Folder, .. parts]);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, $$"""{"secret":"{{secret}}"}""");
        }
        Put("secret", "secret-spec-1.json");
        Put("content", "p.q", "p.q-spec-1.json");
        Put("content", "p", "p-spec-x.json");
        Put("content", "p", "p-spec-1.json.bak");
        Put("content", "p", "other-spec-1.json");

        var (status, body) = await rig.RawGetAsync(target);

        Assert.Equal(404, status);
        Assert.DoesNotContain(secret, body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Age_gate_answers_its_app_and_refuses_others()
    {
        await using var rig = await ServerRig.StartAsync(r => new ServerOptions
        {
            DatabasePath = r.DatabasePath,
            ContentFolder = r.ContentFolder,
            AgeGate = new AgeGateApp { StudioId = "studio-9", AppId = "app-3", Id = 42, AppName = "Convoy Test", PopupOnAndroid = 0, PopupOnIos = 1 },
        });
        var gate = rig.Server.AgeGateAddress;
        static FormUrlEncodedContent Form(params (string Key, string Value)[] fields) =>
            new(fields.Select(f => KeyValuePair.Create(f.Key, f.Value)));

        using (var ok = await rig.Http.PostAsync(gate, Form(("studio_id", "studio-9"), ("app_id", "app-3"))))
        {
            Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
            Assert.Equal("""{"id":42,"app_name":"Convoy Test","popup_on_android":0,"popup_on_ios":1}""", await ok.Content.ReadAsStringAsync());
        }
        using (var multipart = new MultipartFormDataContent { { new StringContent("studio-9"), "studio_id" }, { new StringContent("app-3"), "app_id" } })
        using (var ok = await rig.Http.PostAsync(gate, multipart))
            Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        using (var other = await rig.Http.PostAsync(gate, Form(("studio_id", "studio-9"), ("app_id", "app-4"))))
            await UserUpdateTests.AssertErrorAsync(other, 404, "unknown_app");
        using (var missing = await rig.Http.PostAsync(gate, Form(("studio_id", "studio-9"))))
            await UserUpdateTests.AssertErrorAsync(missing, 400, "invalid_field");
        using (var json = await rig.Http.PostAsync(gate, new StringContent("""{"studio_id":"studio-9","app_id":"app-3"}""", Encoding.UTF8, "application/json")))
            await UserUpdateTests.AssertErrorAsync(json, 400, "malformed_form");
    }
}
