/*
 * Turns the start, click and result reports of the ad units into saved counts, analytics and
 * attribution events, and the answer owed to the code that asked for the ad. Rewarded and
 * interstitial reports branch on _isWatchingMultipleAd: a step of a multiple-ad sequence is
 * counted in the sequence's own history, a single ad in the history of its kind. The where, key
 * and condition fields are only read while events are built, so they have to be set before the ad
 * opens. A result ends the show by clearing the sequence marks last, after the events and
 * callbacks that still read them. Banner clicks take no part in this and answer nobody.
 */
using System.Globalization;
using Convoy.Platform;

namespace Zandrel;

// The bookkeeping of every ad start, click and result that the units report: remember the network,
// count the event in the player's history and save that one record, send the analytics event with the
// ad's attributes, send the attribution events, answer the waiting caller, reset the marks. The
// history is counted and committed before the event is built, so the event carries the new total.
public sealed partial class AdManager
{
    /// <summary>
    /// These strings go out as attribute names in the event data, so changing a value changes what
    /// is sent, while renaming the constant does not.
    /// </summary>
    public const string AttrMediationName = "AD_MEDIATION_NAME";
    public const string AttrNetworkName = "AD_NETWORK_NAME";
    public const string AttrCurrentTimeUtc = "CURRENT_TIME_UTC";
    public const string AttrWhere = "WHERE";
    public const string AttrMultiAdType = "MULTI_AD_TYPE";
    public const string AttrMultiAdLeftCount = "MULTI_AD_LEFT_COUNT";
    public const string AttrApplyCondition = "APPLY_CONDITION";
    public const string AttrImpressionCondition = "IMPRESSION_CONDITION";
    /// <summary>
    /// Unlike the names above, this and the next constant are values, sent under AttrMultiAdType to
    /// tell which kind of ad a sequence step used.
    /// </summary>
    public const string MultiAdTypeReward = "2. Reward";
    public const string MultiAdTypeInterstitial = "1. Interstitial";

    /// <summary>"yyyy/MM/dd hh:mm:ss" on the 12-hour clock without a marker: 13:05:09 reads 01:05:09.</summary>
    public static string FormatUtcTimeStamp(DateTime utcTimeStamp) =>
        utcTimeStamp.ToString("yyyy/MM/dd hh:mm:ss", CultureInfo.InvariantCulture);

    // ---- Rewarded ads ----

    public void OnRewardedAdStartCallback(string adNetworkName, DateTime utcTimeStamp)
    {
        // A null becomes an empty string, so the remembered network and the event attribute hold
        // no null. ADReward reports an unknown network as the text "null", which passes through
        // unchanged.
        adNetworkName ??= string.Empty;
        var events = AppEventManager.Instance;
        if (_isWatchingMultipleAd)
        {
            // A step of a sequence moves only the sequence's start count; the rewarded start count
            // and _lastRewardedAdNetwork stay as they were.
            MultipleAdStarted(adNetworkName, MultiAdTypeReward, utcTimeStamp);
        }
        else
        {
            var history = UserHistoryData.Instance;
            _lastRewardedAdNetwork = adNetworkName;
            history.AddRewardedAdStartCount();
            history.SaveRewardedAdHistory().SaveCommit();
            events.SendAppEvent(RewardedEvent(AppEventName.REWARD_AD_STARTED, history._adReward.start_count, adNetworkName, utcTimeStamp));
        }

        // Attribution events are sent for single ads and sequence steps alike, which is why they
        // stand outside the branch.
        events.AFEventAdImpression(ADType.RewardedAd);
        events.AFEventAdRvInitiated(_rewardedAdWhere, string.Empty, int.MinValue, LastRewardedAdUid());
    }

    /// <summary>
    /// A failed show moves no count and sends no event, but it still answers the callbacks and
    /// clears the marks. The time stamp is used for the success event alone.
    /// </summary>
    public void OnRewardedAdResultCallback(bool success, string itemKey, double amount, string adNetworkName, DateTime utcTimeStamp)
    {
        adNetworkName ??= string.Empty;
        itemKey ??= string.Empty;
        if (success)
        {
            MarkAdWatched();
        }

        var history = UserHistoryData.Instance;
        var events = AppEventManager.Instance;
        var result = success ? RewardedAdResult.Received : RewardedAdResult.Failed;
        if (_isWatchingMultipleAd)
        {
            _lasMultipleAdNetwork = adNetworkName;
            var key = _watchingMultipleAdKey;
            if (success)
            {
                // Has to run before the multiple callback below, so that the show count passed
                // there is read after this step was completed. On a failed step the count is
                // passed on without this call.
                MultipleAdCompleted(adNetworkName, MultiAdTypeReward, utcTimeStamp);
                events.AFEventAdRvCompleted(_rewardedAdWhere, string.Empty, int.MinValue, LastRewardedAdUid());

                // An intermediate rewarded step is watched but pays nothing.
                result = _watchingMultipleAdType == ADType.RewardedAdButNotPay ? RewardedAdResult.Reserve : RewardedAdResult.Received;
            }

            // The field is emptied before the call, so one registration answers one result, and a
            // callback registered during the call is not wiped.
            var multiple = _multipleRewardCallback;
            _multipleRewardCallback = null;
            multiple?.Invoke(key, result, _adCondition.GetMulipleAdShowCount(key), itemKey, amount);
        }
        else if (success)
        {
            _lastRewardedAdNetwork = adNetworkName;
            history.AddRewardedAdCompleteCount();
            history.SaveRewardedAdHistory().SaveCommit();
            events.SendAppEvent(RewardedEvent(AppEventName.REWARD_AD_ENDED, history._adReward.complete_count, adNetworkName, utcTimeStamp));
            events.AFEventAdRvCompleted(_rewardedAdWhere, string.Empty, int.MinValue, LastRewardedAdUid());
        }

        // Runs after a sequence step too, so both callbacks are answered when both are set. It
        // then gets the step's result, which is Reserve for a completed RewardedAdButNotPay step.
        var callback = _rewardCallback;
        _rewardCallback = null;
        callback?.Invoke(result, itemKey, amount);

        // Cleared only after both callbacks have returned, so code called from them still sees the
        // step as under way.
        _isWatchingMultipleAd = false;
        _watchingMultipleAdType = ADType.Unknown;
        _watchingMultipleAdKey = string.Empty;
    }

    // ---- Interstitials ----

    public void OnInsterstitialStartCallback(string adNetworkName, DateTime utcTimeStamp)
    {
        adNetworkName ??= string.Empty;
        var events = AppEventManager.Instance;
        if (_isWatchingMultipleAd)
        {
            MultipleAdStarted(adNetworkName, MultiAdTypeInterstitial, utcTimeStamp);
        }
        else
        {
            var history = UserHistoryData.Instance;
            _lastInterstitialAdNetwork = adNetworkName;
            history.AddInterstitialStartCount();
            history.SaveInterstitialHistory().SaveCommit();
            events.SendAppEvent(InterstitialEvent(AppEventName.INTERSTITIAL_STARTED, history._adInterstitial.start_count, adNetworkName, utcTimeStamp));
        }

        events.AFEventAdImpression(ADType.Interstitial);
        // The condition type is reset in the result callback, not here, so the later click and
        // exit events can still report it.
        events.AFEventInterstitialImpression(events.ToStringInterstitialType(_currentAutoInterstitialConditionType));
    }

    public void OnInsterstitialClickCallback(string adNetworkName, DateTime utcTimeStamp)
    {
        adNetworkName ??= string.Empty;
        var events = AppEventManager.Instance;
        if (_isWatchingMultipleAd)
        {
            // A click during a sequence only updates the network: no click count moves and no
            // analytics event is sent, though the attribution click below still is.
            _lasMultipleAdNetwork = adNetworkName;
        }
        else
        {
            var history = UserHistoryData.Instance;
            _lastInterstitialAdNetwork = adNetworkName;
            history.AddInterstitialClickCount();
            history.SaveInterstitialHistory().SaveCommit();
            events.SendAppEvent(InterstitialEvent(AppEventName.INTERSTITIAL_CLICK, history._adInterstitial.click_count, adNetworkName, utcTimeStamp));
        }

        events.AFEventInterstitialClick(events.ToStringInterstitialType(_currentAutoInterstitialConditionType));
    }

    public void OnInsterstitialResultCallback(bool success, string adNetworkName, DateTime utcTimeStamp)
    {
        adNetworkName ??= string.Empty;
        if (success)
        {
            MarkAdWatched();
        }

        // A completed interstitial gives Reserve, not Received, and both callbacks get an empty
        // item key and amount 0, since nothing is paid out.
        var result = success ? RewardedAdResult.Reserve : RewardedAdResult.Failed;
        var history = UserHistoryData.Instance;
        var events = AppEventManager.Instance;
        if (_isWatchingMultipleAd)
        {
            _lasMultipleAdNetwork = adNetworkName;
            var key = _watchingMultipleAdKey;
            if (success)
            {
                MultipleAdCompleted(adNetworkName, MultiAdTypeInterstitial, utcTimeStamp);
            }

            var multiple = _multipleRewardCallback;
            _multipleRewardCallback = null;
            multiple?.Invoke(key, result, _adCondition.GetMulipleAdShowCount(key), string.Empty, 0d);
        }
        else if (success)
        {
            _lastInterstitialAdNetwork = adNetworkName;
            history.AddInterstitialCompleteCount();
            history.SaveInterstitialHistory().SaveCommit();
            events.SendAppEvent(InterstitialEvent(AppEventName.INTERSTITIAL_ENDED, history._adInterstitial.complete_count, adNetworkName, utcTimeStamp));
        }

        var callback = _interstitialCallback;
        _interstitialCallback = null;
        callback?.Invoke(result, string.Empty, 0d);

        // Sent for failed shows as well, with the outcome as a flag. It must come before the
        // resets below, or the condition would be reported as None.
        events.AFEventInterstitialExit(events.ToStringInterstitialType(_currentAutoInterstitialConditionType), success);

        _isWatchingMultipleAd = false;
        _watchingMultipleAdType = ADType.Unknown;
        _currentAutoInterstitialApplyType = InterstitialApplyType.None;
        _currentAutoInterstitialConditionType = InterstitialType.None;
        _watchingMultipleAdKey = string.Empty;
    }

    // ---- Banner ----

    public void OnBannerClickCallback(string adNetworkName, DateTime utcTimeStamp)
    {
        adNetworkName ??= string.Empty;
        var history = UserHistoryData.Instance;
        var events = AppEventManager.Instance;
        // There is no sequence branch here: a banner click counts the same while a multiple-ad
        // sequence is under way.
        _lastBannerAdNetwork = adNetworkName;
        history.AddBannerClickCount();
        history.SaveBannerHistory().SaveCommit();
        var data = new AppEventData(AppEventName.BANNER_AD_CLICK, history._adBanner.click_count)
            .Append(AttrMediationName, MediationName)
            .Append(AttrNetworkName, adNetworkName)
            .Append(AttrCurrentTimeUtc, FormatUtcTimeStamp(utcTimeStamp))
            .Append(AttrWhere, _bannerWhere);
        events.SendAppEvent(data);
        events.AFEventBannerClick(_bannerWhere);
    }

    // ---- Multiple-ad steps ----

    private void MultipleAdStarted(string network, string type, DateTime utcTimeStamp)
    {
        // Rewarded and interstitial steps share this one history, and type only labels the event.
        // Attribution is left to the callers because it differs between the two kinds.
        _lasMultipleAdNetwork = network;
        var history = UserHistoryData.Instance;
        history.AddMultipleAdStartCount();
        history.SaveMultipleAdHistory().SaveCommit();
        AppEventManager.Instance.SendAppEvent(MultipleAdEvent(AppEventName.MULTI_AD_STARTED, history._adContinuous.start_count, network, type, utcTimeStamp));
    }

    /// <summary>The step under way completed: the item's stored count moves on, then the count is saved and reported.</summary>
    private void MultipleAdCompleted(string network, string type, DateTime utcTimeStamp)
    {
        // Comes before the event is built, because MultipleAdEvent asks _adCondition for the
        // remaining count. The network is not stored here: the result callbacks have already done
        // so, for failed steps too.
        _adCondition.CompleteWatchingMultipleAd(_watchingMultipleAdKey);
        var history = UserHistoryData.Instance;
        history.AddMultipleAdCompleteCount();
        history.SaveMultipleAdHistory().SaveCommit();
        AppEventManager.Instance.SendAppEvent(MultipleAdEvent(AppEventName.MULTI_AD_ENDED, history._adContinuous.complete_count, network, type, utcTimeStamp));
    }

    // ---- Event records ----

    private AppEventData RewardedEvent(string name, int count, string network, DateTime utcTimeStamp) =>
        new AppEventData(name, count)
            .Append(AttrMediationName, MediationName)
            .Append(AttrNetworkName, network)
            .Append(AttrCurrentTimeUtc, FormatUtcTimeStamp(utcTimeStamp))
            .Append(AttrWhere, _rewardedAdWhere);

    /// <summary>
    /// The remaining count is looked up by _watchingMultipleAdKey, so the key must still be set
    /// when this runs. A started event reads it before the step is completed, an ended event after.
    /// </summary>
    private AppEventData MultipleAdEvent(string name, int count, string network, string type, DateTime utcTimeStamp) =>
        new AppEventData(name, count)
            .Append(AttrMediationName, MediationName)
            .Append(AttrNetworkName, network)
            .Append(AttrMultiAdType, type)
            .Append(AttrMultiAdLeftCount, _adCondition.GetMultipleAdRemainCountFoReward(_watchingMultipleAdKey))
            .Append(AttrCurrentTimeUtc, FormatUtcTimeStamp(utcTimeStamp))
            .Append(AttrWhere, _mulipleAdWhere);

    /// <summary>
    /// Both condition attributes are taken from the fields at the moment of the call, so an event
    /// built after the result callback's resets would carry None for each.
    /// </summary>
    private AppEventData InterstitialEvent(string name, int count, string network, DateTime utcTimeStamp)
    {
        var events = AppEventManager.Instance;
        return new AppEventData(name, count)
            .Append(AttrMediationName, MediationName)
            .Append(AttrNetworkName, network)
            .Append(AttrApplyCondition, events.ToStringInterstitialApplyType(_currentAutoInterstitialApplyType))
            .Append(AttrImpressionCondition, events.ToStringInterstitialType(_currentAutoInterstitialConditionType))
            .Append(AttrCurrentTimeUtc, FormatUtcTimeStamp(utcTimeStamp));
    }

    /// <summary>
    /// Gives an empty string without a rewarded unit or before its first choice of ad. The unit
    /// picks its slot before showing and keeps it after the close, so start and completion find the
    /// same id.
    /// </summary>
    private string LastRewardedAdUid() => _adReward?.GetLastShownAdUid() ?? string.Empty;

    /// <summary>
    /// Called for successful results of both kinds only, so a failed show or a click leaves the
    /// last watching times untouched. It runs before the callbacks, which therefore see the new
    /// times.
    /// </summary>
    private void MarkAdWatched()
    {
        _lastWatchingAdTime = Clock.Now;
        _lastWatchingAdTimeUtc = Clock.UtcNow;
    }
}
