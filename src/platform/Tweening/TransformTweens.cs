using System.Numerics;

namespace Convoy.Platform;

/// <summary>How a rotation tween given in Euler angles turns.</summary>
public enum RotateMode
{
    /// <summary>Along the shortest arc to the end orientation.</summary>
    Fast,

    /// <summary>Through the Euler angles as given, so (0, 720, 0) turns twice around.</summary>
    FastBeyond360,
}

/// <summary>Tweens of a transform's position, scale and rotation. The transform is the tween's target.</summary>
public static class TransformTweens
{
    public static Tweener TweenLocalMove(this Transform transform, Vector3 end, float duration) =>
        Vector(transform, () => transform.LocalPosition, v => transform.LocalPosition = v, end, duration);

    public static Tweener TweenLocalMoveX(this Transform transform, float end, float duration) =>
        Scalar(transform, () => transform.LocalPosition.X, x => transform.LocalPosition = transform.LocalPosition.WithX(x), end, duration);

    public static Tweener TweenLocalMoveY(this Transform transform, float end, float duration) =>
        Scalar(transform, () => transform.LocalPosition.Y, y => transform.LocalPosition = transform.LocalPosition.WithY(y), end, duration);

    public static Tweener TweenLocalMoveZ(this Transform transform, float end, float duration) =>
        Scalar(transform, () => transform.LocalPosition.Z, z => transform.LocalPosition = transform.LocalPosition.WithZ(z), end, duration);

    /// <summary>Moves the world position.</summary>
    public static Tweener TweenMove(this Transform transform, Vector3 end, float duration) =>
        Vector(transform, () => transform.Position, v => transform.Position = v, end, duration);

    public static Tweener TweenMoveX(this Transform transform, float end, float duration) =>
        Scalar(transform, () => transform.Position.X, x => transform.Position = transform.Position.WithX(x), end, duration);

    public static Tweener TweenMoveY(this Transform transform, float end, float duration) =>
        Scalar(transform, () => transform.Position.Y, y => transform.Position = transform.Position.WithY(y), end, duration);

    public static Tweener TweenMoveZ(this Transform transform, float end, float duration) =>
        Scalar(transform, () => transform.Position.Z, z => transform.Position = transform.Position.WithZ(z), end, duration);

    /// <summary>Tweens the local scale.</summary>
    public static Tweener TweenScale(this Transform transform, Vector3 end, float duration) =>
        Vector(transform, () => transform.LocalScale, v => transform.LocalScale = v, end, duration);

    /// <summary>Tweens the local scale to the same value on every axis.</summary>
    public static Tweener TweenScale(this Transform transform, float end, float duration) =>
        TweenScale(transform, new Vector3(end), duration);

    /// <summary>Tweens the local rotation to Euler angles in degrees. Relative ends turn by those angles in the object's own axes.</summary>
    public static Tweener TweenLocalRotate(this Transform transform, Vector3 endEulerDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        mode == RotateMode.Fast
            ? Tweens.Register(new ValueTweener<Quaternion, QuaternionMath>(
                Tweens.System, transform, () => transform.LocalRotation, q => transform.LocalRotation = q, Rotation.Euler(endEulerDegrees), duration))
            : Vector(transform, () => transform.LocalEulerAngles, v => transform.LocalEulerAngles = v, endEulerDegrees, duration);

    /// <summary>Tweens the local rotation to <paramref name="end"/> along the shortest arc.</summary>
    public static Tweener TweenLocalRotateQuaternion(this Transform transform, Quaternion end, float duration) =>
        Tweens.Register(new ValueTweener<Quaternion, QuaternionMath>(
            Tweens.System, transform, () => transform.LocalRotation, q => transform.LocalRotation = q, end, duration));

    /// <summary>Tweens the world rotation to Euler angles in degrees.</summary>
    public static Tweener TweenRotate(this Transform transform, Vector3 endEulerDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        mode == RotateMode.Fast
            ? TweenRotateQuaternion(transform, Rotation.Euler(endEulerDegrees), duration)
            : Vector(transform, () => transform.EulerAngles, v => transform.EulerAngles = v, endEulerDegrees, duration);

    public static Tweener TweenRotateQuaternion(this Transform transform, Quaternion end, float duration) =>
        Tweens.Register(new ValueTweener<Quaternion, QuaternionMath>(
            Tweens.System, transform, () => transform.WorldRotation, q => transform.WorldRotation = q, end, duration));

    /// <summary>
    /// Moves along a path in the parent's space from the current local position through
    /// <paramref name="points"/>. <paramref name="resolution"/> is the number of pieces per
    /// segment used to measure the curve for an even speed.
    /// </summary>
    public static PathTweener TweenLocalPath(this Transform transform, ReadOnlySpan<Vector3> points, float duration, PathType type = PathType.CatmullRom, int resolution = 10) =>
        Tweens.Register(new PathTweener(Tweens.System, transform, world: false, points, duration, type, resolution));

    /// <summary>Moves along a path in world space from the current position through <paramref name="points"/>.</summary>
    public static PathTweener TweenPath(this Transform transform, ReadOnlySpan<Vector3> points, float duration, PathType type = PathType.CatmullRom, int resolution = 10) =>
        Tweens.Register(new PathTweener(Tweens.System, transform, world: true, points, duration, type, resolution));

    /// <summary>Kills the tweens whose target is this transform, and the sequences holding one.</summary>
    public static int KillTweens(this Transform transform, bool complete = false) => Tweens.Kill(transform, complete);

    private static Tweener Scalar(Transform transform, Func<float> getter, Action<float> setter, float end, float duration) =>
        Tweens.Register(new ValueTweener<float, FloatMath>(Tweens.System, transform, getter, setter, end, duration));

    private static Tweener Vector(Transform transform, Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Tweens.Register(new ValueTweener<Vector3, Vector3Math>(Tweens.System, transform, getter, setter, end, duration));
}
