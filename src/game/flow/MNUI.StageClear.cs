using System.Collections;
using System.Globalization;
using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game;

/// <summary>
/// The stage-clear and result steps of the scene controller: level completion, the delivery of the
/// followers for coins, the HUD counter ticks, the result panel and its next button, the kill-all
/// banner. The goal contact that starts them is on <see cref="MNPlayer"/>; the next button runs
/// <see cref="MNMap.NextStage"/>.
/// </summary>
public partial class MNUI
{
    /// <summary>Gap between two followers leaving the train.</summary>
    public const float FollowerGap = 0.5f;

    /// <summary>How long the next button stays hidden on the result panel.</summary>
    public const float NextButtonDelay = 2f;

    /// <summary>The counter ticks still due from the last delivery; a new stage stops them.</summary>
    [NonSerialized]
    private readonly List<Coroutine> _counterTicks = [];

    [NonSerialized]
    private MonoBehaviour? _deliveryOwner;

    [NonSerialized]
    private Coroutine? _delivery;

    /// <summary>Starts the delivery of the followers on <paramref name="owner"/> (the car), kept so that a new stage can stop it.</summary>
    public void StartDelivery(MonoBehaviour owner, float zPos)
    {
        StopCounterTicks();
        _deliveryOwner = owner;
        _delivery = owner.StartCoroutine(EndHelpMan(zPos));
    }

    /// <summary>
    /// A new stage counts from zero: ticks of followers delivered at the last goal that are still due
    /// (the next button comes before the last of a long train has ticked) would otherwise count in the
    /// new stage, and at the kill-all goal be paid a second time.
    /// </summary>
    public void StopCounterTicks()
    {
        if (_deliveryOwner is { IsDestroyed: false } owner)
        {
            owner.StopCoroutine(_delivery);
        }

        _deliveryOwner = null;
        _delivery = null;
        foreach (var tick in _counterTicks)
        {
            StopCoroutine(tick);
        }

        _counterTicks.Clear();
    }

    /// <summary>Level completion: after the goal of a level's last stage the level rises and the run's counter is paid.</summary>
    public void SetClearUI()
    {
        if (_currentdetailStage != _maxdetailStage)
        {
            return;
        }

        _currentStage++;
        MNDataSave.Instance.SetStageData(_currentStage);
        _txtCurrentStage.Value = _currentStage.ToString(CultureInfo.InvariantCulture);

        MNDataSave.Instance.GetCoinSaveData(_zombiDieCount);
        _resultZombies = _zombiDieCount;
    }

    /// <summary>
    /// Delivers the followers: one coin each, paid at once, then one leaves the train every 0.5 s on a
    /// curve off the road and the counter ticks 1 s after each departure.
    /// </summary>
    public IEnumerator EndHelpMan(float zPos)
    {
        var player = GameManager.gamemanager?._goPlayer?.GetComponent<MNPlayer>();
        var train = player?.list_HelpCar ?? [];
        var n = train.Count;
        _resultDelivered = n;
        MNDataSave.Instance.GetCoinSaveData(n);
        for (var i = 0; i < n; i++)
        {
            if (i < train.Count && train[i] is { IsDestroyed: false } follower)
            {
                var agent = follower.GetComponent<SteeringAgent>();
                if (agent != null)
                {
                    agent.CanMove = false;
                }

                var side = Rng.Range(0, 2);
                var a = new Vector3(side == 1 ? -30f : 30f, 0f, zPos - 15f);
                var b = a + new Vector3(side == 1 ? -60f : 60f, 0f, 10f);
                follower.Transform.TweenLocalPath([a, b], 2f, PathType.CatmullRom, 3)
                    .SetLookAhead(0.001f, Vector3.UnitY)
                    .SetEase(Ease.Linear)
                    .OnComplete(() => SetHelpndUI(follower));
            }

            _counterTicks.Add(StartCoroutine(SetCoin()));
            yield return new WaitForSeconds(FollowerGap);
        }
    }

    /// <summary>One tick of the HUD counter, 1 s after a follower left.</summary>
    public IEnumerator SetCoin()
    {
        yield return new WaitForSeconds(1f);
        MGSound.Instance.PlayEffectSound(15, false);
        GameClearCoin();
    }

    public void GameClearCoin() => AddToCounter();

    /// <summary>A zombie touched in the kill-all stage: one more on the counter (paid at the level's end).</summary>
    public void SetZombieCount() => AddToCounter();

    /// <summary>A delivered follower has left the road.</summary>
    public void SetHelpndUI(GameObject obj) => GameObject.Destroy(obj);

    /// <summary>Holds the next button back for 2 s.</summary>
    public IEnumerator SetNextButton()
    {
        _nextButton.SetActive(false);
        yield return new WaitForSeconds(NextButtonDelay);
        _nextButton.SetActive(true);
    }

    /// <summary>The kill-all banner, for 2 s.</summary>
    public IEnumerator SetKillImg()
    {
        _imgKillAll.GameObject.SetActive(true);
        yield return new WaitForSeconds(2f);
        _imgKillAll.GameObject.SetActive(false);
    }

    private void AddToCounter()
    {
        if (!_goFollowCoin.ActiveSelf)
        {
            _goFollowCoin.SetActive(true);
        }

        _zombiDieCount++;
        _txtZombieDie.Value = NumberText.Of(_zombiDieCount);
    }
}
