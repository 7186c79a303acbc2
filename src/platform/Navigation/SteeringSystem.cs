namespace Convoy.Platform;

/// <summary>
/// Steps every live <see cref="SteeringAgent"/> once per frame with the frame's game time, after
/// the scripts' Update and the frame's physics steps.
/// </summary>
/// <remarks>
/// Agents move kinematic transforms, not simulated bodies, so they gain nothing from the fixed
/// step: stepping per frame keeps their motion smooth at any frame rate without interpolation,
/// stands still with the time scale at 0, and reads destinations (a follow point on the car,
/// which moves in the physics step) after this frame's physics, so a follower never lags a step
/// behind its target.
/// </remarks>
public sealed class SteeringSystem : EngineSystem
{
    private readonly SlotList<SteeringAgent> _agents = new(static a => ref a.SystemSlot);

    /// <summary>Before the animators, which pose the bodies the agents have just moved.</summary>
    public override int Order => 50;

    /// <summary>Agents currently being stepped.</summary>
    public IReadOnlyList<SteeringAgent> Agents => _agents.Items;

    internal void Register(SteeringAgent agent) => _agents.Add(agent);

    internal void Unregister(SteeringAgent agent) => _agents.Remove(agent);

    protected internal override void Update()
    {
        var dt = Engine.Time.DeltaTime;

        // A step moves a transform and runs no game code, so the list cannot change under this loop.
        for (var i = 0; i < _agents.Count; i++)
        {
            _agents[i].Step(dt);
        }
    }
}
