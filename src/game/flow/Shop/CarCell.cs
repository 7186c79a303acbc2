using Convoy.Platform;

namespace Convoy.Game;

/// <summary>
/// One cell of the shop grid. An owned car shows its picture, which covers the cell; a car not owned
/// leaves the template's own look (<see cref="_sprDontBuy"/>: locked silhouette and price).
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
            return;
        }

        var pictures = MNRes.Instance._sprCarImg;
        _imgCar.Sprite = idx >= 0 && idx < pictures.Length ? pictures[idx] : null;
        _imgCar.SetNativeSize();
        _imgCar.Enabled = true;
    }
}
