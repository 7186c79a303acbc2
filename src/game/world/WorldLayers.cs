using Convoy.Platform;

namespace Convoy.Game;

/// <summary>Physics layers of the stage world and which of them meet.</summary>
public static class WorldLayers
{
    /// <summary>Solids that make the bump sound when the car hits them.</summary>
    public const int Bump = 21;

    /// <summary>The car's wide pick-up volume: it meets survivors only, so zombies, blasts and "Big" objects are judged by the car's body.</summary>
    public const int Pickup = 10;

    public const int Survivor = 11;

    public const int Zombie = 12;

    /// <summary>Sets the layer matrix and keeps the car's body awake (a sleeping body reports no contacts).</summary>
    public static void Configure(Engine engine)
    {
        var physics = engine.GetSystem<PhysicsSystem>();
        physics.AllowSleep = false;
        for (var layer = 0; layer < 32; layer++)
        {
            physics.IgnoreLayerCollision(Pickup, layer, layer != Survivor);
        }
    }
}
