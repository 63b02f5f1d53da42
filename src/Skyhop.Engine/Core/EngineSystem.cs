// A subsystem driven by the host loop (physics, animation, input, UI, audio). Systems run in
// ascending Order within each phase; components never see them directly.
namespace Skyhop.Engine.Core;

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

    // A failing system is logged and the frame goes on, as with a failing component: one broken
    // subsystem must not take the whole game loop down with it.
    internal void CallEarlyUpdate() { try { EarlyUpdate(); } catch (Exception e) { Failed(e, nameof(EarlyUpdate)); } }
    internal void CallPhysicsStep(float dt) { try { PhysicsStep(dt); } catch (Exception e) { Failed(e, nameof(PhysicsStep)); } }
    internal void CallUpdate() { try { Update(); } catch (Exception e) { Failed(e, nameof(Update)); } }
    internal void CallLateUpdate() { try { LateUpdate(); } catch (Exception e) { Failed(e, nameof(LateUpdate)); } }
    internal void CallRender(IGraphicsDevice g) { try { Render(g); } catch (Exception e) { Failed(e, nameof(Render)); } }
    internal void CallEndOfFrame() { try { EndOfFrame(); } catch (Exception e) { Failed(e, nameof(EndOfFrame)); } }
    internal void CallShutdown() => Shutdown();

    private void Failed(Exception e, string phase) => Log.Exception(e, $"[Host] {GetType().Name}.{phase} failed");

    /// <summary>When the application quits, after OnApplicationQuit and before objects are destroyed.</summary>
    protected virtual void Shutdown() { }
}
