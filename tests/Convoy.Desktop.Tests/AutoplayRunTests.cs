using System.Text.Json.Nodes;

namespace Convoy.Desktop.Tests;

/// <summary>The bot against the embedded server, as the command line runs it.</summary>
public class AutoplayRunTests
{
    [Fact]
    public void A_seeded_run_ends_with_the_server_holding_its_balance_and_plays_the_same_way_twice()
    {
        var first = RunLevel(seed: 3);
        var second = RunLevel(seed: 3);

        Assert.True(first["finished"]!.GetValue<bool>(), first.ToJsonString());
        Assert.Equal(first["coinBalance"]!.GetValue<int>(), first["serverCoinBalance"]!.GetValue<int>());
        Assert.True(first["coinBalance"]!.GetValue<int>() > 0, first.ToJsonString());

        // The server's default rules: a banner all along, and an interstitial on the return to the lobby
        // after the level (the first return after the rules' minute); a rewarded ad for each continue.
        var ads = first["adsShown"]!;
        Assert.Equal(1, ads["banner"]!.GetValue<int>());
        Assert.Equal(1, ads["interstitial"]!.GetValue<int>());
        Assert.Equal(first["continuesUsed"]!.GetValue<int>(), ads["rewarded"]!.GetValue<int>());

        // Real time differs from run to run; everything the game did must not.
        first.Remove("realSeconds");
        second.Remove("realSeconds");
        Assert.Equal(first.ToJsonString(), second.ToJsonString());
    }

    private static JsonObject RunLevel(int seed)
    {
        using var data = new TempDir();
        var (code, output, errors) = ConvoyProcess.Run(
            ["--headless", "--autoplay", "--levels", "1", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data.Path],
            timeoutSeconds: 240);
        Assert.True(code == 0, errors + output);
        return JsonNode.Parse(output)!.AsObject();
    }
}
