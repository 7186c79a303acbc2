namespace Convoy.Platform;

/// <summary>
/// What there is to draw: every active renderer, camera and light of the engine. Components join on
/// enable and leave on disable, so a host's frame walks only live objects.
/// </summary>
public sealed class RenderRegistry : EngineSystem
{
    private readonly SlotList<MeshRenderer> _renderers = new(static r => ref r.RegistrySlot);
    private readonly SlotList<Camera> _cameras = new(static c => ref c.RegistrySlot);
    private readonly SlotList<Light> _lights = new(static l => ref l.RegistrySlot);

    /// <summary>Active renderers, in no particular order.</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers.Items;

    public IReadOnlyList<Camera> Cameras => _cameras.Items;

    public IReadOnlyList<Light> Lights => _lights.Items;

    /// <summary>
    /// The camera a host draws from: the deepest active camera tagged "MainCamera", otherwise the
    /// deepest active camera; null when there is none.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? tagged = null;
            Camera? any = null;
            // Indexed, not foreach: a host reads this every frame, and the interface enumerator would allocate.
            for (var i = 0; i < _cameras.Count; i++)
            {
                var camera = _cameras[i];
                if (camera.CompareTag(Camera.MainCameraTag) && (tagged == null || camera.Depth > tagged.Depth))
                {
                    tagged = camera;
                }

                if (any == null || camera.Depth > any.Depth)
                {
                    any = camera;
                }
            }

            return tagged ?? any;
        }
    }

    /// <summary>The brightest active directional light (the sun), or null.</summary>
    public Light? Sun
    {
        get
        {
            Light? best = null;
            for (var i = 0; i < _lights.Count; i++)
            {
                var light = _lights[i];
                if (light.Type == LightType.Directional && (best == null || light.Intensity > best.Intensity))
                {
                    best = light;
                }
            }

            return best;
        }
    }

    internal void Add(MeshRenderer renderer) => _renderers.Add(renderer);

    internal void Remove(MeshRenderer renderer) => _renderers.Remove(renderer);

    internal void Add(Camera camera) => _cameras.Add(camera);

    internal void Remove(Camera camera) => _cameras.Remove(camera);

    internal void Add(Light light) => _lights.Add(light);

    internal void Remove(Light light) => _lights.Remove(light);
}
