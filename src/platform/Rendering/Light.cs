namespace Convoy.Platform;

public enum LightType
{
    /// <summary>Parallel rays along the object's forward (+z) axis, like the sun.</summary>
    Directional,

    /// <summary>A cone along the object's forward axis from its position.</summary>
    Spot,

    /// <summary>All directions from the object's position.</summary>
    Point,
}

/// <summary>A light in the scene. Position and direction come from the object's transform.</summary>
public sealed class Light : Component
{
    [NonSerialized]
    internal int RegistrySlot = -1;

    [NonSerialized]
    private RenderRegistry? _registry;

    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Distance at which a spot or point light has faded out.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Full opening angle of a spot light's cone, in degrees.</summary>
    public float SpotAngle { get; set; } = 30f;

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
