/*
 * Checks how FamilyPolicyInfo combines the age stored in PlayerPrefs, a policy switch and a JSON
 * asset into child-protection flags, an ad rating and the address of the age gate. The settings
 * store, the asset folder and the singleton are process-wide, so a test opens a SupportScope
 * first, then prepares the stored age or asset folder, and only then touches Instance. The game
 * server's addresses are outside that scope, which is why the tests that override them reset
 * GameServerInfo themselves in a finally block.
 */
using Convoy.Platform;

namespace Zandrel.Tests.Support;

public class FamilyPolicyInfoTests
{
    /// <summary>Policy switch, stored age (null: never stored) → COPPA, GDPR, rating, with the shipped ages 13 and 16.</summary>
    public static TheoryData<bool, int?, bool, bool, string> Classification => new()
    {
        // Policy off: nothing applies whatever the age.
        { false, null, false, false, "MA" },
        { false, 5, false, false, "MA" },
        { false, 12, false, false, "MA" },

        // Policy on, each rating band at both of its ends.
        { true, null, true, true, "" },
        { true, 0, true, true, "" },
        { true, 2, true, true, "" },
        { true, 3, true, true, "G" },
        { true, 6, true, true, "G" },
        { true, 7, true, true, "PG" },
        { true, 11, true, true, "PG" },
        { true, 12, true, true, "T" },
        { true, 17, false, false, "T" },
        { true, 18, false, false, "MA" },
        { true, 150, false, false, "MA" },

        // The COPPA and GDPR edges.
        { true, 13, false, true, "T" },
        { true, 14, false, true, "T" },
        { true, 15, false, true, "T" },
        { true, 16, false, false, "T" },

        // A negative stored age counts as not given: the youngest classification, as for 0.
        { true, -1, true, true, "" },
        { true, -40, true, true, "" },
        { false, -1, false, false, "MA" },
    };

    /// <summary>
    /// With the policy on, COPPA covers ages below 13 and GDPR ages below 16, while the rating
    /// changes at 3, 7, 12 and 18. Age 14, for example, is past COPPA, still under GDPR and rated
    /// T. With it off, both flags are false and the rating is MA, even for age 5.
    /// </summary>
    [Theory]
    [MemberData(nameof(Classification))]
    public void The_stored_age_classifies_the_player_only_while_the_policy_is_on(bool enabled, int? storedAge, bool coppa, bool gdpr, string rating)
    {
        using var scope = new SupportScope();
        // A null row leaves the key unwritten in the fresh settings file, so it tests an absent
        // age and not a stored 0.
        if (storedAge is { } age)
        {
            PlayerPrefs.SetInt(FamilyPolicyInfo.UserAgeKey, age);
        }

        var info = FamilyPolicyInfo.Instance;
        info.EnabledFamilyPolicy = enabled;

        Assert.Equal((coppa, gdpr, rating), (info.IsCOPPAUser, info.IsGDPRUser, info.UserAdRating));
    }

    /// <summary>
    /// The correction happens on reading: -7 stays in the store and GetUserAge answers 0. The
    /// second read proves that the log line isn't repeated each time the age is asked for.
    /// </summary>
    [Fact]
    public void A_negative_stored_age_reads_as_zero_is_logged_once_and_stays_stored_until_replaced()
    {
        using var scope = new SupportScope();
        using var log = Log.Capture();
        PlayerPrefs.SetInt(FamilyPolicyInfo.UserAgeKey, -7);
        var info = FamilyPolicyInfo.Instance;

        Assert.Equal(0, info.GetUserAge());
        Assert.Equal(0, info.GetUserAge());
        Assert.Single(log.Lines, l => l == "The stored age -7 is negative; it counts as not given.");

        // Still below the allowed age, so the gate asks again; an accepted age replaces the bad one.
        Assert.True(info.GetUserAge() < info.AllowedUserAge);
        info.SaveUserAge(20);
        Assert.Equal(20, info.GetUserAge());
    }

    [Fact]
    public void SaveUserAge_reaches_the_disk_at_once()
    {
        // The age is read once before saving, so the later 14 can't be left over from an earlier
        // test.
        using var scope = new SupportScope();
        Assert.Equal(0, FamilyPolicyInfo.Instance.GetUserAge());

        FamilyPolicyInfo.Instance.SaveUserAge(14);

        // A fresh process reading the same settings file sees the age.
        PlayerPrefs.Open(scope.SettingsPath);
        // Dropping the instance as well as reopening the store leaves the file as the source of
        // the 14. The new instance also starts with the policy switch off.
        FamilyPolicyInfo.ResetForTests();
        Assert.Equal(14, FamilyPolicyInfo.Instance.GetUserAge());
        Assert.False(FamilyPolicyInfo.Instance.EnabledFamilyPolicy);
    }

    [Fact]
    public void The_shipped_asset_names_the_studio_and_app_the_embedded_server_knows()
    {
        using var scope = new SupportScope();
        // The ids are compared with the server's own defaults and not with literals, so changing
        // an id in the asset or in the server alone fails here.
        var gate = new Convoy.Server.AgeGateApp();
        var info = FamilyPolicyInfo.Instance;

        Assert.Equal((gate.StudioId, gate.AppId), (info.StudioId, info.AppId));
        Assert.Equal((13, 13, 16), (info.AllowedUserAge, info.COPPAAge, info.GDPRAge));
        Assert.StartsWith("https://", info.PrivacyPolicyUrl, StringComparison.Ordinal);
        Assert.StartsWith("https://", info.TermsOfUseUrl, StringComparison.Ordinal);
    }

    /// <summary>
    /// The asset in the default folder leaves the address open, so ServerUrl is built from the game
    /// server's base address plus "age-gate"; the content address plays no part.
    /// </summary>
    [Fact]
    public void Without_a_configured_address_the_service_follows_the_game_server()
    {
        using var scope = new SupportScope();
        GameServerInfo.ResetForTests();
        try
        {
            GameServerInfo.OverrideAddresses(new Uri("http://127.0.0.1:4567/"), new Uri("http://127.0.0.1:4567/content/"));
            Assert.Equal("http://127.0.0.1:4567/age-gate", FamilyPolicyInfo.Instance.ServerUrl);

            // The game server moving later (the embedded one starts after the asset loaded) is followed too.
            GameServerInfo.OverrideAddresses(new Uri("http://127.0.0.1:9999/"), new Uri("http://127.0.0.1:9999/content/"));
            // The FamilyPolicyInfo instance is the same as before the move, so ServerUrl has to be
            // worked out on each read; a value kept from the first read would still show port
            // 4567.
            Assert.Equal("http://127.0.0.1:9999/age-gate", FamilyPolicyInfo.Instance.ServerUrl);
        }
        finally
        {
            GameServerInfo.ResetForTests();
        }
    }

    [Fact]
    public void A_configured_address_wins_over_the_game_server_and_missing_ages_take_their_defaults()
    {
        using var scope = new SupportScope();
        // The three ages are left out on purpose, so 13, 13 and 16 below can only be defaults. The
        // development address is there to show that the product address is the one chosen.
        scope.WriteFile("config/FamilyPolicyInfo.asset", """{"_studioId":"s","_appId":"a","_productUrl":"https://gate.example/check","_developmentUrl":"http://dev.invalid"}""");
        Util.AssetFolder = Path.Combine(scope.Folder, "config");
        GameServerInfo.ResetForTests();
        try
        {
            // A game server address is set as well, otherwise the configured one would win without
            // competition.
            GameServerInfo.OverrideAddresses(new Uri("http://127.0.0.1:4567/"), new Uri("http://127.0.0.1:4567/content/"));
            var info = FamilyPolicyInfo.Instance;

            Assert.Equal("https://gate.example/check", info.ServerUrl);
            Assert.Equal(("s", "a"), (info.StudioId, info.AppId));
            Assert.Equal((13, 13, 16), (info.AllowedUserAge, info.COPPAAge, info.GDPRAge));
        }
        finally
        {
            GameServerInfo.ResetForTests();
        }
    }

    [Fact]
    public void A_missing_asset_is_logged_and_the_policy_still_answers_with_the_defaults()
    {
        using var scope = new SupportScope();
        using var log = Log.Capture();
        // This folder is never created, so loading the asset fails. Log capture has already begun,
        // because the error is reported while Instance is being obtained.
        Util.AssetFolder = Path.Combine(scope.Folder, "nowhere");
        // Age 12 tells the defaults apart from an empty policy: it is under both 13 and 16 and
        // sits at the start of the T band.
        PlayerPrefs.SetInt(FamilyPolicyInfo.UserAgeKey, 12);

        var info = FamilyPolicyInfo.Instance;
        info.EnabledFamilyPolicy = true;

        Assert.Contains(log.Entries, l => l.Level == LogLevel.Error && l.Message.Contains("'FamilyPolicyInfo'", StringComparison.Ordinal));
        Assert.Equal((true, true, "T"), (info.IsCOPPAUser, info.IsGDPRUser, info.UserAdRating));
    }
}
