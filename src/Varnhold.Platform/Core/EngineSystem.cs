namespace Varnhold.Platform;

/// <summary>
/// An engine service with hooks in the frame (physics, animation, audio, input, drawing).
/// Systems run in <see cref="Order"/> within each hook.
/// </summary>
public abstract class EngineSystem
{
    public Engine Engine { get; internal set; } = null!;
    public virtual int Order => 0;

    /// <summary>Start of the frame: input is read here.</summary>
    protected internal virtual void BeforeFrame() { }
    /// <summary>Each fixed step, after the components' fixed-step ticks: physics and trigger contacts.</summary>
    protected internal virtual void FixedStep() { }
    /// <summary>After routines and delayed calls: animators advance.</summary>
    protected internal virtual void AnimationUpdate() { }
    /// <summary>After the late ticks.</summary>
    protected internal virtual void LateFrame() { }
    /// <summary>Drawing of the scene and its UI.</summary>
    protected internal virtual void Draw() { }
    /// <summary>After the immediate-mode GUI pass.</summary>
    protected internal virtual void AfterGui() { }
    /// <summary>After end-of-frame destruction and any scene switch.</summary>
    protected internal virtual void EndFrame() { }
    /// <summary>An object is about to be destroyed (already deactivated).</summary>
    protected internal virtual void ObjectDestroyed(SceneObject obj) { }
    /// <summary>A scene was switched in and its objects created.</summary>
    protected internal virtual void SceneLoaded(string sceneName) { }
}
