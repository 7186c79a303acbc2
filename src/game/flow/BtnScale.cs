using System.Numerics;
using Convoy.Platform;

namespace Convoy.Game;

/// <summary>
/// Press feedback for a button: the press sound, a squash while held and a bounce on release.
/// Runs on real time, so it also plays while the game's time is stopped.
/// </summary>
public sealed class BtnScale : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public const int PressSound = 7;

    /// <summary>The object to scale; the button's own object when not set.</summary>
    public GameObject? _scaleObj;

    public bool _aniScale = true;

    [NonSerialized]
    private Button? _button;

    [NonSerialized]
    private Transform? _target;

    [NonSerialized]
    private Vector3 _baseScale = Vector3.One;

    [NonSerialized]
    private bool _pressed;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_button != null && !_button.IsInteractable())
        {
            return;
        }

        _pressed = true;
        MGSound.Instance.PlayEffectSound(PressSound, false);
        if (_aniScale && _button != null && _target != null)
        {
            _target.KillTweens();
            _target.TweenScale(_baseScale - new Vector3(0.1f), 0.15f).SetEase(Ease.Linear).SetUpdate(true);
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if ((_button != null && !_button.IsInteractable()) || !_pressed)
        {
            return;
        }

        _pressed = false;
        Bounce();
    }

    public void OnPointerClick(PointerEventData eventData) => Bounce();

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        if (_button == null)
        {
            return;
        }

        _target = _scaleObj != null ? _scaleObj.Transform : Transform;
        _baseScale = _target.LocalScale;
    }

    private void Bounce()
    {
        if (_button == null || !_button.IsInteractable() || !_aniScale || _target == null)
        {
            return;
        }

        _target.KillTweens();
        Tweens.Sequence()
            .Append(_target.TweenScale(_baseScale + new Vector3(0.15f), 0.1f))
            .Append(_target.TweenScale(_baseScale - new Vector3(0.1f), 0.1f))
            .Append(_target.TweenScale(_baseScale, 0.1f))
            .SetTarget(_target)
            .SetUpdate(true);
    }
}
