using System.Numerics;

namespace Convoy.Platform;

/// <summary>Creating and controlling tweens on the current engine.</summary>
public static class Tweens
{
    internal static TweenSystem System => Engine.Current.GetSystem<TweenSystem>();

    /// <summary>An empty sequence, playing from the next frame; fill it in this frame.</summary>
    public static Sequence Sequence() => Register(new Sequence(System));

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (game time unless set unscaled).</summary>
    public static Sequence DelayedCall(float delay, Action callback) =>
        Sequence().AppendInterval(delay).AppendCallback(callback);

    public static Tweener To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Register(new ValueTweener<float, FloatMath>(System, null, getter, setter, end, duration));

    public static Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Register(new ValueTweener<Vector2, Vector2Math>(System, null, getter, setter, end, duration));

    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Register(new ValueTweener<Vector3, Vector3Math>(System, null, getter, setter, end, duration));

    /// <summary>A four-component value, such as a colour (r, g, b, a).</summary>
    public static Tweener To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        Register(new ValueTweener<Vector4, Vector4Math>(System, null, getter, setter, end, duration));

    /// <summary>A rotation along the shortest arc; relative ends rotate in the start's own axes.</summary>
    public static Tweener To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        Register(new ValueTweener<Quaternion, QuaternionMath>(System, null, getter, setter, end, duration));

    /// <summary>Kills every tween whose target or id is <paramref name="targetOrId"/> (a GameObject also names its components), and every sequence holding one.</summary>
    public static int Kill(object targetOrId, bool complete = false) => System.Kill(targetOrId, complete);

    public static int KillAll(bool complete = false) => System.KillAll(complete);

    public static bool IsTweening(object targetOrId) => System.IsTweening(targetOrId);

    internal static T Register<T>(T tween)
        where T : Tween
    {
        tween.Owner.Add(tween);
        return tween;
    }
}

/// <summary>Chainable settings of a tween; each returns the tween it was called on.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease)
        where T : Tween
    {
        tween.Ease = ease;
        return tween;
    }

    /// <summary>Waits <paramref name="delay"/> seconds before the first loop (once, not per loop).</summary>
    public static T SetDelay<T>(this T tween, float delay)
        where T : Tween
    {
        tween.Delay = float.IsFinite(delay) ? Math.Max(0f, delay) : 0f;
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1: for ever; 0 counts as 1).</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart)
        where T : Tween
    {
        tween.Loops = loops < 0 ? -1 : Math.Max(1, loops);
        tween.LoopType = loopType;
        return tween;
    }

    /// <summary>With true the tween follows real frame time, so it also plays while the time scale is 0. Ignored inside a sequence.</summary>
    public static T SetUpdate<T>(this T tween, bool unscaled)
        where T : Tween
    {
        tween.IsUnscaled = unscaled;
        return tween;
    }

    /// <summary>The end value is an offset from the start value (read when the tween first plays).</summary>
    public static T SetRelative<T>(this T tween, bool relative = true)
        where T : Tween
    {
        if (tween.Started)
        {
            Log.Warning("SetRelative on a tween that has already started has no effect.");
        }

        tween.IsRelative = relative;
        return tween;
    }

    public static T SetId<T>(this T tween, object? id)
        where T : Tween
    {
        tween.Id = id;
        return tween;
    }

    /// <summary>The object the tween belongs to: <see cref="Tweens.Kill(object, bool)"/> finds it by it, and it is killed when that object is destroyed.</summary>
    public static T SetTarget<T>(this T tween, object? target)
        where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    /// <summary>Called once, when the tween first plays after its delay. Replaces an earlier callback.</summary>
    public static T OnStart<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.StartCallback = callback;
        return tween;
    }

    /// <summary>Called after every step that changed the tween. Replaces an earlier callback.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.UpdateCallback = callback;
        return tween;
    }

    /// <summary>
    /// With false, the tween is not killed when it completes: it stays, done, until <see cref="Tweener.Restart{T}"/>
    /// plays it again or it is killed. Only for tweens not inside a sequence.
    /// </summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill)
        where T : Tween
    {
        tween.AutoKill = autoKill;
        return tween;
    }

    /// <summary>Called once, in the frame the tween reaches its end (not when it is killed). Replaces an earlier callback.</summary>
    public static T OnComplete<T>(this T tween, Action? callback)
        where T : Tween
    {
        tween.CompleteCallback = callback;
        return tween;
    }

    /// <summary>Stops the tween's clock until <see cref="Play{T}"/>.</summary>
    public static T Pause<T>(this T tween)
        where T : Tween
    {
        tween.Paused = true;
        return tween;
    }

    public static T Play<T>(this T tween)
        where T : Tween
    {
        tween.Paused = false;
        return tween;
    }
}
