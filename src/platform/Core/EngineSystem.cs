namespace Convoy.Platform;

/// <summary>
/// A runtime service stepped by the engine alongside the components (physics, tweens, animators,
/// steering, UI input). Created on first use through <see cref="Engine.GetSystem{T}"/>.
/// </summary>
public abstract class EngineSystem
{
    protected Engine Engine { get; private set; } = null!;

    /// <summary>Lower runs first within a phase.</summary>
    public virtual int Order => 0;

    internal void Attach(Engine engine) => Engine = engine;

    /// <summary>One physics step, after the components' FixedUpdate.</summary>
    protected internal virtual void FixedStep(float dt)
    {
    }

    /// <summary>After the components' Update and the routines.</summary>
    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void EndOfFrame()
    {
    }

    protected internal virtual void SceneUnloaded(Scene scene)
    {
    }
}
