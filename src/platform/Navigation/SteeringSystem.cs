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
    // The list's flag per slot: whether that agent is stepped. An agent that cannot move is stepped once more
    // (which stops it) and then left alone until it may move again; the flags sit in one small array, so that
    // the walk in list order does not touch the agents that rest.
    private readonly SlotList<SteeringAgent> _agents = new(static a => ref a.SystemSlot);

    /// <summary>Before the animators, which pose the bodies the agents have just moved.</summary>
    public override int Order => 50;

    /// <summary>Agents currently being stepped.</summary>
    public IReadOnlyList<SteeringAgent> Agents => _agents.Items;

    internal void Register(SteeringAgent agent)
    {
        if (agent.SystemSlot >= 0)
        {
            return;
        }

        _agents.Add(agent, true);
        agent.Resting = false;
    }

    internal void Unregister(SteeringAgent agent) => _agents.Remove(agent);

    /// <summary>An agent that may move again is stepped again.</summary>
    internal void Wake(SteeringAgent agent)
    {
        if (agent.SystemSlot >= 0)
        {
            _agents.Marks[agent.SystemSlot] = true;
        }
    }

    protected internal override void Update()
    {
        var dt = Engine.Time.DeltaTime;

        // A step moves a transform and runs no game code, so the list cannot change under this loop.
        var stepped = _agents.Marks;
        for (var i = 0; i < _agents.Count; i++)
        {
            if (!stepped[i])
            {
                continue;
            }

            var agent = _agents[i];
            agent.Step(dt);
            if (!agent.CanMove)
            {
                stepped[i] = false;
                agent.Resting = true;
            }
        }
    }
}
