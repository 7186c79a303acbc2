using Convoy.Platform;
using Zandrel;

namespace Convoy.Game.Tests;

/// <summary>The process-wide state a new run of the program would start with, for tests that boot the game.</summary>
internal static class ProcessState
{
    public static void Reset()
    {
        GameServerInfo.ResetForTests();
        GameClientInfo.ResetForTests();
        FamilyPolicyInfo.ResetForTests();
        ADInfo.ResetForTests();
        SignInHooks.Reset();
        AppEventsSdk.Reset();
        AttributionSdk.Reset();
        PlayGames.Reset();
        AdvertisingId.Reset();
        RewardedAdSdk.Reset();
        RenderSettings.Reset();
        Input.Reset();
        Clock.Reset();
        Rng.InitState(1);
        UserData.Instance = new ZombieUserData();
        SpecData.Instance = new SpecData();
        GetCarData.Instance = new GetCarData();
        ZombieAllSpecData.Instance = new ZombieAllSpecData();
    }
}
