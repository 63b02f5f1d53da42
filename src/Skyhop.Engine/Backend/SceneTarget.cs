// The off-screen target a scaled scene is drawn into, as a backend keeps it from frame to frame:
// made when the viewport first outgrows the pixel budget, made anew when a resize changes the
// scene's size, let go when the viewport fits the budget again or the budget is lifted. The
// backend owns the GPU object and acts on what Update says; this keeps the decisions testable.
namespace Skyhop.Engine.Backend;

public enum SceneTargetChange { None, Create, Recreate, Release }

public sealed class SceneTarget
{
    public SceneResolution Resolution { get; set; } = SceneResolution.Full;

    /// <summary>Whether a target exists (the backend made it after a Create or Recreate).</summary>
    public bool Active { get; private set; }

    /// <summary>The target's size in pixels while <see cref="Active"/>.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Called at the start of each scene pass with the viewport's pixels; the backend then makes or frees its target as told.</summary>
    public SceneTargetChange Update(int viewportWidth, int viewportHeight)
    {
        if (!Resolution.IsScaled(viewportWidth, viewportHeight))
        {
            if (!Active) return SceneTargetChange.None;
            Active = false;
            Width = Height = 0;
            return SceneTargetChange.Release;
        }
        var (w, h) = Resolution.SizeFor(viewportWidth, viewportHeight);
        if (Active && w == Width && h == Height) return SceneTargetChange.None;
        var change = Active ? SceneTargetChange.Recreate : SceneTargetChange.Create;
        Active = true;
        Width = w;
        Height = h;
        return change;
    }

    /// <summary>The backend freed its target (shutdown, a lost context): the next Update makes one again.</summary>
    public void Forget()
    {
        Active = false;
        Width = Height = 0;
    }
}
