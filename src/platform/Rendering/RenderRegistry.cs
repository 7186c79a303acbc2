namespace Convoy.Platform;

/// <summary>
/// What there is to draw: every active renderer, camera and light of the engine. Components join on
/// enable and leave on disable, so a host's frame walks only live objects.
/// </summary>
public sealed class RenderRegistry : EngineSystem
{
    private readonly SlotList<MeshRenderer> _renderers = new();
    private readonly SlotList<Camera> _cameras = new();
    private readonly SlotList<Light> _lights = new();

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
            foreach (var camera in _cameras.Items)
            {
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
            foreach (var light in _lights.Items)
            {
                if (light.Type == LightType.Directional && (best == null || light.Intensity > best.Intensity))
                {
                    best = light;
                }
            }

            return best;
        }
    }

    internal void Add(MeshRenderer renderer) => renderer.RegistrySlot = _renderers.Add(renderer, renderer.RegistrySlot);

    internal void Remove(MeshRenderer renderer) => renderer.RegistrySlot = _renderers.Remove(renderer.RegistrySlot, static (r, slot) => r.RegistrySlot = slot);

    internal void Add(Camera camera) => camera.RegistrySlot = _cameras.Add(camera, camera.RegistrySlot);

    internal void Remove(Camera camera) => camera.RegistrySlot = _cameras.Remove(camera.RegistrySlot, static (c, slot) => c.RegistrySlot = slot);

    internal void Add(Light light) => light.RegistrySlot = _lights.Add(light, light.RegistrySlot);

    internal void Remove(Light light) => light.RegistrySlot = _lights.Remove(light.RegistrySlot, static (l, slot) => l.RegistrySlot = slot);

    /// <summary>A list with O(1) removal: the last item moves into the freed slot.</summary>
    private sealed class SlotList<T>
        where T : class
    {
        private readonly List<T> _items = [];

        public IReadOnlyList<T> Items => _items;

        public int Add(T item, int slot)
        {
            if (slot >= 0)
            {
                return slot;
            }

            _items.Add(item);
            return _items.Count - 1;
        }

        public int Remove(int slot, Action<T, int> moved)
        {
            if (slot < 0 || slot >= _items.Count)
            {
                return -1;
            }

            var last = _items.Count - 1;
            if (slot != last)
            {
                _items[slot] = _items[last];
                moved(_items[slot], slot);
            }

            _items.RemoveAt(last);
            return -1;
        }
    }
}
