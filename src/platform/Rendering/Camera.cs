using System.Numerics;

namespace Convoy.Platform;

/// <summary>
/// A perspective camera looking along its object's forward (+z) axis, +x to the right of the
/// picture and +y up. The host draws from <see cref="Main"/>.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    [NonSerialized]
    internal int RegistrySlot = -1;

    [NonSerialized]
    private RenderRegistry? _registry;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    public Color BackgroundColor { get; set; } = new(0.55f, 0.78f, 0.95f);

    /// <summary>Among several cameras the deepest one is drawn.</summary>
    public float Depth { get; set; }

    /// <summary>
    /// The deepest active camera tagged "MainCamera", otherwise the deepest active camera; null when none.
    /// </summary>
    public static Camera? Main => Engine.CurrentOrNull?.TryGetSystem<RenderRegistry>()?.MainCamera;

    /// <summary>Width over height of the screen.</summary>
    public static float Aspect => Screen.Height <= 0 ? 1f : (float)Screen.Width / Screen.Height;

    /// <summary>Row-vector matrix from the world into the camera's space (x right, y up, z forward; scale ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Transform.WorldRotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(pose, out var view);
            return view;
        }
    }

    /// <summary>
    /// The screen position of a world point in pixels, origin at the top left like the pointer;
    /// z is the distance in front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, WorldToCameraMatrix);
        var tanHalf = MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);
        var z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
        var ndcX = v.X / (z * tanHalf * Aspect);
        var ndcY = v.Y / (z * tanHalf);
        return new Vector3((ndcX + 1f) * 0.5f * Screen.Width, (1f - ndcY) * 0.5f * Screen.Height, v.Z);
    }

    /// <summary>The ray from the camera through a screen point (pixels, origin at the top left).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var tanHalf = MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);
        var ndcX = (screen.X / Math.Max(1, Screen.Width) * 2f) - 1f;
        var ndcY = 1f - (screen.Y / Math.Max(1, Screen.Height) * 2f);
        var local = Vector3.Normalize(new Vector3(ndcX * tanHalf * Aspect, ndcY * tanHalf, 1f));
        return (Transform.Position, Vector3.Transform(local, Transform.WorldRotation));
    }

    internal override void EngineEnable()
    {
        _registry = Engine.CurrentOrNull?.GetSystem<RenderRegistry>();
        _registry?.Add(this);
    }

    internal override void EngineDisable()
    {
        _registry?.Remove(this);
        _registry = null;
    }
}
