using System.Numerics;

namespace Convoy.Platform;

public enum MovementType
{
    /// <summary>The content may move anywhere.</summary>
    Unrestricted,

    /// <summary>The content can be pulled past its ends and springs back.</summary>
    Elastic,

    /// <summary>The content stops at its ends.</summary>
    Clamped,
}

/// <summary>
/// A vertical scroll view: the <see cref="Content"/> is moved up and down inside the
/// <see cref="Viewport"/> by dragging (with inertia) or the wheel, and kept within its ends.
/// Put a <see cref="RectMask"/> on the viewport to clip the content.
/// </summary>
public sealed class ScrollRect : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [NonSerialized]
    private Vector2 _pointerStart;

    [NonSerialized]
    private float _contentStart;

    [NonSerialized]
    private float _velocity;

    [NonSerialized]
    private float _previousPosition;

    [NonSerialized]
    private bool _dragging;

    [NonSerialized]
    private bool _hasPrevious;

    public RectTransform? Content { get; set; }

    /// <summary>The visible window; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    /// <summary>Scrolling is vertical only; false holds the content still.</summary>
    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Clamped;

    /// <summary>Seconds the elastic spring takes to pull the content back.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    /// <summary>Vertical speed of the content in canvas units per second.</summary>
    public float Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    /// <summary>1 shows the top of the content, 0 the bottom; 1 when the content fits in the viewport.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (!GetBounds(out var view, out var content))
            {
                return 1f;
            }

            var range = content.Height - view.Height;
            if (range <= 0f)
            {
                return 1f;
            }

            return (view.Y - content.Y) / range;
        }

        set
        {
            if (Content == null || !GetBounds(out var view, out var content))
            {
                return;
            }

            var range = content.Height - view.Height;
            var target = range <= 0f ? view.YMax - content.Height : view.Y - (range * value);
            MoveContent(target - content.Y);
            _velocity = 0f;
            _hasPrevious = false;
        }
    }

    public void StopMovement() => _velocity = 0f;

    public void OnBeginDrag(PointerEventData eventData)
    {
        // From the press, so the content keeps to the finger across the drag threshold.
        if (Content == null || !Vertical || !PointerInContentParent(eventData.PressPosition, out _pointerStart))
        {
            return;
        }

        LayoutContent();
        _contentStart = Content.AnchoredPosition.Y;
        _velocity = 0f;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content == null || !PointerInContentParent(eventData.Position, out var local))
        {
            return;
        }

        var p = Content.AnchoredPosition;
        Content.AnchoredPosition = new Vector2(p.X, _contentStart + (local.Y - _pointerStart.Y));
        if (MovementType != MovementType.Unrestricted)
        {
            var offset = Offset();
            if (offset != 0f)
            {
                if (MovementType == MovementType.Clamped)
                {
                    MoveContent(offset);
                }
                else if (GetBounds(out var view, out _))
                {
                    MoveContent(offset - RubberDelta(offset, view.Height));
                }
            }
        }
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (Content == null || !Vertical)
        {
            return;
        }

        LayoutContent();
        _velocity = 0f;
        MoveContent(-eventData.ScrollDelta * ScrollSensitivity);
        if (MovementType == MovementType.Clamped)
        {
            MoveContent(Offset());
        }
    }

    /// <summary>Coasting, springing back and clamping; once a frame in real time.</summary>
    internal void Step(float dt)
    {
        if (Content == null || !Vertical || dt <= 0f)
        {
            return;
        }

        LayoutContent();
        var offset = Offset();
        var position = Content.AnchoredPosition.Y;
        if (!_dragging && (offset != 0f || _velocity != 0f))
        {
            if (MovementType == MovementType.Elastic && offset != 0f)
            {
                var target = position + offset;
                var next = SmoothDamp(position, target, ref _velocity, Elasticity, dt);
                if (MathF.Abs(next - target) < 0.01f)
                {
                    next = target;
                    _velocity = 0f;
                }

                MoveContent(next - position);
            }
            else if (Inertia)
            {
                _velocity *= MathF.Pow(DecelerationRate, dt);
                if (MathF.Abs(_velocity) < 1f)
                {
                    _velocity = 0f;
                }

                MoveContent(_velocity * dt);
            }
            else
            {
                _velocity = 0f;
            }

            if (MovementType == MovementType.Clamped)
            {
                var clamp = Offset();
                if (clamp != 0f)
                {
                    MoveContent(clamp);
                    _velocity = 0f;
                }
            }
        }

        position = Content.AnchoredPosition.Y;
        if (_dragging && Inertia && _hasPrevious)
        {
            var newVelocity = (position - _previousPosition) / dt;
            _velocity = Mathf.LerpUnclamped(_velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }

        _previousPosition = position;
        _hasPrevious = true;
    }

    internal override void EngineEnable()
    {
        base.EngineEnable();
        System?.Register(this);
    }

    internal override void EngineDisable()
    {
        _dragging = false;
        _velocity = 0f;
        _hasPrevious = false;
        System?.Unregister(this);
        base.EngineDisable();
    }

    /// <summary>How far the content must move to stay within its ends (0 when it does), in anchored-position units.</summary>
    private float Offset()
    {
        if (MovementType == MovementType.Unrestricted || !GetBounds(out var view, out var content))
        {
            return 0f;
        }

        if (content.Height <= view.Height)
        {
            // Content shorter than the window stays at the top.
            return view.YMax - content.YMax;
        }

        if (content.YMax < view.YMax)
        {
            return view.YMax - content.YMax;
        }

        if (content.Y > view.Y)
        {
            return view.Y - content.Y;
        }

        return 0f;
    }

    private void MoveContent(float dy)
    {
        if (dy == 0f || Content == null)
        {
            return;
        }

        var p = Content.AnchoredPosition;
        Content.AnchoredPosition = new Vector2(p.X, p.Y + dy);
    }

    /// <summary>The viewport and content rectangles, both in the units of the content's parent (those of its anchored position).</summary>
    private bool GetBounds(out Rect view, out Rect content)
    {
        view = default;
        content = default;
        if (Content == null)
        {
            return false;
        }

        LayoutContent();
        var viewport = Viewport ?? RectTransform;
        var space = ContentParent();
        viewport.ComputeLive(out var viewRect, out var viewToScreen);
        Content.ComputeLive(out var contentRect, out var contentToScreen);
        space.ComputeLive(out _, out var spaceToScreen);
        if (!Matrix3x2.Invert(spaceToScreen, out var screenToSpace))
        {
            return false;
        }

        view = RectTransform.ScreenBounds(viewToScreen * screenToSpace, viewRect);
        content = RectTransform.ScreenBounds(contentToScreen * screenToSpace, contentRect);
        return true;
    }

    private RectTransform ContentParent() =>
        Content?.Transform.Parent?.GameObject.GetComponent<RectTransform>() ?? Viewport ?? RectTransform;

    private bool PointerInContentParent(Vector2 screen, out Vector2 local) => ContentParent().ScreenPointToLocal(screen, out local);

    private void LayoutContent()
    {
        if (Content != null && Content.GetComponent<GridLayoutGroup>() is { Enabled: true } grid)
        {
            grid.ApplyLayout();
        }
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - (1f / ((MathF.Abs(overStretching) * 0.55f / MathF.Max(viewSize, 1f)) + 1f))) * viewSize * MathF.Sign(overStretching);

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (velocity + (omega * change)) * dt;
        velocity = (velocity - (omega * temp)) * exp;
        var output = target + ((change + temp) * exp);
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = (output - target) / dt;
        }

        return output;
    }
}
