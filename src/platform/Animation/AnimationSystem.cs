namespace Convoy.Platform;

/// <summary>
/// Steps every live <see cref="Animator"/> once per frame, after the scripts' Update and the
/// routines, so a trigger set in Update takes effect in the same frame and the renderer sees the
/// result. Animators register themselves while enabled on an active object.
/// </summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly SlotList<Animator> _animators = new(static a => ref a.SystemSlot);

    /// <summary>After steering (which moves the bodies the animators pose).</summary>
    public override int Order => 100;

    /// <summary>Animators currently being stepped.</summary>
    public IReadOnlyList<Animator> Animators => _animators.Items;

    internal void Register(Animator animator) => _animators.Add(animator);

    internal void Unregister(Animator animator) => _animators.Remove(animator);

    protected internal override void Update()
    {
        var scaled = Engine.Time.DeltaTime;
        var unscaled = Engine.Time.UnscaledDeltaTime;
        var frame = Engine.Time.FrameCount;

        // Stepping an animator runs no game code but its watcher's (which changes no list), so the list cannot change under this loop.
        for (var i = 0; i < _animators.Count; i++)
        {
            var animator = _animators[i];
            animator.Step(animator.UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : scaled, frame);
        }
    }
}
