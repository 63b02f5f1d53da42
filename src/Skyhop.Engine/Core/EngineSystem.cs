// A subsystem driven by the host loop (physics, animation, input, UI, audio). Systems run in
// ascending Order within each phase; components never see them directly.
namespace Skyhop.Engine;

public abstract class EngineSystem
{
    /// <summary>Lower runs first within a phase.</summary>
    public virtual int Order => 0;

    /// <summary>After device input is polled, before physics.</summary>
    protected virtual void EarlyUpdate() { }

    /// <summary>One physics step of FixedDeltaTime, after the components' OnPhysicsStep.</summary>
    protected virtual void PhysicsStep(float dt) { }

    /// <summary>After components' OnUpdate, routines and tweens (animation sampling goes here).</summary>
    protected virtual void Update() { }

    /// <summary>After components' OnLateUpdate, before drawing.</summary>
    protected virtual void LateUpdate() { }

    /// <summary>Draws into the frame. Not counted in the update statistics.</summary>
    protected virtual void Render(IGraphicsDevice graphics) { }

    /// <summary>After end-of-frame routines and deferred destruction.</summary>
    protected virtual void EndOfFrame() { }

    internal void CallEarlyUpdate() => EarlyUpdate();
    internal void CallPhysicsStep(float dt) => PhysicsStep(dt);
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallRender(IGraphicsDevice g) => Render(g);
    internal void CallEndOfFrame() => EndOfFrame();
    internal void CallShutdown() => Shutdown();

    /// <summary>When the application quits, after OnApplicationQuit and before objects are destroyed.</summary>
    protected virtual void Shutdown() { }
}
