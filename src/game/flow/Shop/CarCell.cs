using Convoy.Platform;

namespace Convoy.Game;

/// <summary>
/// One cell of the shop grid. An owned car shows its picture, which covers the cell; a car not owned
/// shows the locked silhouette of its own car with the price (the template's look,
/// <see cref="_sprDontBuy"/>, when the car has no model). Marks tell the car in use and the next
/// car to unlock; an unlock pops the cell with a "NEW!" badge.
/// </summary>
public sealed class CarCell : MonoBehaviour
{
    /// <summary>The car index shown by the cell.</summary>
    [NonSerialized]
    public int _idx;

    /// <summary>1 when the car is owned, else 0.</summary>
    [NonSerialized]
    public int _onBuy;

    /// <summary>The not-owned look, set in the cell template.</summary>
    public Sprite? _sprDontBuy;

    /// <summary>The car picture.</summary>
    public Image? _imgCar;

    /// <summary>The cell's own look under the picture (the locked silhouette).</summary>
    public Image? _imgLook;

    public GameObject? _goSelected;
    public GameObject? _goNext;
    public GameObject? _goNew;

    /// <summary>How long the "NEW!" badge of an unlock stays.</summary>
    public const float RevealSeconds = 1.5f;

    /// <summary>Shows the marks: this is the car in use, or the next one to unlock.</summary>
    public void SetMarks(bool selected, bool next)
    {
        if (_goSelected != null && _goSelected.ActiveSelf != selected)
        {
            _goSelected.SetActive(selected);
        }

        if (_goNext != null && _goNext.ActiveSelf != next)
        {
            _goNext.SetActive(next);
        }
    }

    /// <summary>The unlock's reveal: the cell pops and says "NEW!" for a moment.</summary>
    public void Reveal()
    {
        var t = Transform;
        t.KillTweens();
        t.LocalScale = new System.Numerics.Vector3(0.55f);
        Tweens.Sequence()
            .Append(t.TweenScale(1.15f, 0.22f).SetEase(Ease.OutQuad))
            .Append(t.TweenScale(1f, 0.15f).SetEase(Ease.InQuad))
            .SetTarget(t);
        if (_goNew != null && GameObject.ActiveInHierarchy)
        {
            _goNew.SetActive(true);
            StartCoroutine(HideNew());
        }
    }

    private System.Collections.IEnumerator HideNew()
    {
        yield return new WaitForSecondsRealtime(RevealSeconds);
        _goNew?.SetActive(false);
    }

    public void init(int idx)
    {
        _idx = idx;
        if (_imgCar == null)
        {
            return;
        }

        if (_onBuy != 1)
        {
            _imgCar.Enabled = false;
            var cars = MNRes.Instance._goCar;
            if (_imgLook != null && idx >= 0 && idx < cars.Length && cars[idx] != null)
            {
                _imgLook.Sprite = ShopContent.LockedLookOf(cars[idx]);
            }

            return;
        }

        var pictures = MNRes.Instance._sprCarImg;
        _imgCar.Sprite = idx >= 0 && idx < pictures.Length ? pictures[idx] : null;
        _imgCar.SetNativeSize();
        _imgCar.Enabled = true;
    }
}
