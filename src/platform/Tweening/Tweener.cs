using System.Numerics;

namespace Convoy.Platform;

/// <summary>A tween that moves one value from its start (read when it first plays) to an end value.</summary>
public abstract class Tweener : Tween
{
    private readonly float _duration;

    internal Tweener(TweenSystem owner, object? target, float duration)
        : base(owner, target)
    {
        _duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        Ease = Ease.OutQuad;
    }

    public override float Duration => _duration;

    /// <summary>
    /// Plays again from the start towards <paramref name="end"/>, as a new tween made now would (its start read
    /// when it first plays, in the next frame). Only for a tween kept past its end with <c>SetAutoKill(false)</c>
    /// and not inside a sequence; <typeparamref name="T"/> is the tweened value's type.
    /// </summary>
    public void Restart<T>(T end)
    {
        if (Parent != null || Killed)
        {
            throw new InvalidOperationException("Only a live tween that is not inside a sequence can be restarted.");
        }

        if (this is not IEndValue<T> value)
        {
            throw new ArgumentException($"This tween does not tween a {typeof(T).Name}.", nameof(end));
        }

        value.End = end;
        RestartFromNow();
    }

    /// <summary>Linear progress through the current loop (0..1), yoyo applied.</summary>
    internal float Fraction(int loop, double position, double duration, out bool reversed)
    {
        var fraction = duration <= 0 || position >= duration ? 1f : (float)(position / duration);
        reversed = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        return reversed ? 1f - fraction : fraction;
    }
}

/// <summary>Interpolation, offset and repetition of one value type, for <see cref="ValueTweener{T, TMath}"/>.</summary>
internal interface ITweenMath<T>
{
    static abstract T Lerp(T from, T to, float t);

    /// <summary>The value <paramref name="change"/> applied on top of <paramref name="value"/>.</summary>
    static abstract T Add(T value, T change);

    static abstract T Difference(T from, T to);

    /// <summary>The change applied <paramref name="times"/> times.</summary>
    static abstract T Repeat(T change, int times);
}

/// <summary>The end a tween of <typeparamref name="T"/> moves to, as set (relative or absolute).</summary>
internal interface IEndValue<T>
{
    T End { set; }
}

/// <summary>A tween of any value read and written through two delegates (created once with the tween).</summary>
internal sealed class ValueTweener<T, TMath> : Tweener, IEndValue<T>
    where TMath : ITweenMath<T>
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private T _endSetting;
    private T _start = default!;
    private T _end = default!;
    private T _from = default!;
    private T _to = default!;
    private int _incrementLoop;

    public ValueTweener(TweenSystem owner, object? target, Func<T> getter, Action<T> setter, T end, float duration)
        : base(owner, target, duration)
    {
        _getter = getter;
        _setter = setter;
        _endSetting = end;
    }

    T IEndValue<T>.End
    {
        set => _endSetting = value;
    }

    internal override void Begin()
    {
        _start = _getter();
        _end = IsRelative ? TMath.Add(_start, _endSetting) : _endSetting;
        _from = _start;
        _to = _end;
        _incrementLoop = 0;
    }

    internal override void Render(int loop, double position, double duration)
    {
        var fraction = Fraction(loop, position, duration, out _);
        if (LoopType == LoopType.Incremental && loop != _incrementLoop)
        {
            // Recomputed from the start value, so a thousand loops add no rounding of their own.
            var change = TMath.Difference(_start, _end);
            _from = TMath.Add(_start, TMath.Repeat(change, loop));
            _to = TMath.Add(_start, TMath.Repeat(change, loop + 1));
            _incrementLoop = loop;
        }

        // The ends are written as they are, not interpolated, so a finished tween sits exactly on its value.
        _setter(fraction >= 1f ? _to : fraction <= 0f ? _from : TMath.Lerp(_from, _to, Easing.Evaluate(Ease, fraction)));
    }

    internal override void Rewind()
    {
        if (Started)
        {
            _from = _start;
            _to = _end;
            _incrementLoop = 0;
            _setter(_from);
        }

        base.Rewind();
    }
}

internal readonly struct FloatMath : ITweenMath<float>
{
    public static float Lerp(float from, float to, float t) => from + ((to - from) * t);

    public static float Add(float value, float change) => value + change;

    public static float Difference(float from, float to) => to - from;

    public static float Repeat(float change, int times) => change * times;
}

internal readonly struct Vector2Math : ITweenMath<Vector2>
{
    public static Vector2 Lerp(Vector2 from, Vector2 to, float t) => from + ((to - from) * t);

    public static Vector2 Add(Vector2 value, Vector2 change) => value + change;

    public static Vector2 Difference(Vector2 from, Vector2 to) => to - from;

    public static Vector2 Repeat(Vector2 change, int times) => change * times;
}

internal readonly struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Lerp(Vector3 from, Vector3 to, float t) => from + ((to - from) * t);

    public static Vector3 Add(Vector3 value, Vector3 change) => value + change;

    public static Vector3 Difference(Vector3 from, Vector3 to) => to - from;

    public static Vector3 Repeat(Vector3 change, int times) => change * times;
}

internal readonly struct Vector4Math : ITweenMath<Vector4>
{
    public static Vector4 Lerp(Vector4 from, Vector4 to, float t) => from + ((to - from) * t);

    public static Vector4 Add(Vector4 value, Vector4 change) => value + change;

    public static Vector4 Difference(Vector4 from, Vector4 to) => to - from;

    public static Vector4 Repeat(Vector4 change, int times) => change * times;
}

/// <summary>Rotations: the shortest arc between two orientations; a change is a rotation in the start's own axes.</summary>
internal readonly struct QuaternionMath : ITweenMath<Quaternion>
{
    public static Quaternion Lerp(Quaternion from, Quaternion to, float t) => Quaternion.Normalize(Quaternion.Slerp(from, to, t));

    public static Quaternion Add(Quaternion value, Quaternion change) => Quaternion.Normalize(value * change);

    public static Quaternion Difference(Quaternion from, Quaternion to) => Quaternion.Normalize(Quaternion.Inverse(from) * to);

    public static Quaternion Repeat(Quaternion change, int times)
    {
        change = Quaternion.Normalize(change);
        var w = Math.Clamp(change.W, -1f, 1f);
        var angle = 2f * MathF.Acos(w);
        var sin = MathF.Sqrt(1f - (w * w));
        if (sin < 1e-6f)
        {
            return Quaternion.Identity;
        }

        var axis = new Vector3(change.X, change.Y, change.Z) / sin;
        return Quaternion.CreateFromAxisAngle(axis, angle * times);
    }
}
