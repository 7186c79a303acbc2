using Convoy.Platform;

namespace Convoy.Game.Content;

/// <summary>
/// What keeps a night road readable: a lighter blue ambient (the road and dark cars keep their
/// shape), a stronger, longer, wider head-light cone, and a faint glow on the zombies' skins so they
/// stand out against the dark as a rim light would. Day puts it all back.
/// </summary>
public static class NightLook
{
    public static readonly Color NightAmbient = new(0.46f, 0.48f, 0.66f);
    public static readonly Color ZombieGlow = new(0.1f, 0.15f, 0.08f);

    public const float HeadLightIntensity = 2.2f;
    public const float HeadLightRange = 90f;
    public const float HeadLightAngle = 70f;
    public const float NightHeadLightIntensity = 3.4f;
    public const float NightHeadLightRange = 140f;
    public const float NightHeadLightAngle = 82f;

    public static void Apply(bool night, GameObject? headLight)
    {
        RenderSettings.AmbientColor = night ? NightAmbient : RenderSettings.DefaultAmbient;
        if (headLight?.GetComponent<Light>() is { } spot)
        {
            spot.Intensity = night ? NightHeadLightIntensity : HeadLightIntensity;
            spot.Range = night ? NightHeadLightRange : HeadLightRange;
            spot.SpotAngle = night ? NightHeadLightAngle : HeadLightAngle;
        }

        foreach (var skin in ContentMaterials.ZombieSkins)
        {
            skin.Emission = night ? ZombieGlow : Color.Black;
        }
    }
}
