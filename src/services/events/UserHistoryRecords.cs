namespace Zandrel;

/// <summary>Lifetime banner counters, stored by the server as "ad_banner".</summary>
public class BannerHistory
{
    public int click_count;
}

/// <summary>Lifetime interstitial counters, stored by the server as "ad_interstitial".</summary>
public class InsterstitialHistory
{
    public int start_count;
    public int complete_count;
    public int skip_count;
    public int click_count;
}

/// <summary>Lifetime rewarded-ad counters, stored by the server as "ad_reward".</summary>
public class RewardedHistory
{
    public int start_count;
    public int complete_count;
    public int rewarded_count;
}

/// <summary>Lifetime multiple-ad counters, stored by the server as "ad_continuous".</summary>
public class MultipleAdHistory
{
    public int start_count;
    public int complete_count;
    public int skip_count;
    public int rewarded_count;
}
