namespace Brinvale.Engine;

/// <summary>
/// A subsystem the loop drives (input, physics, audio, rendering). Systems run in ascending
/// <see cref="Order"/> within each phase. The frame is:
/// FrameStart → [BeforeFixedUpdate → FixedUpdate of behaviours → FixedStep] × n → Update → routines → AnimationUpdate → LateUpdate
/// → LateFrame → Render → end-of-frame routines → destroys.
/// </summary>
public abstract class EngineSystem
{
    public virtual int Order => 0;

    /// <summary>Before anything else in the frame (input sampling).</summary>
    public virtual void FrameStart() { }

    /// <summary>Once per physics step, before the behaviours' FixedUpdate (physics puts back the simulated poses).</summary>
    public virtual void BeforeFixedUpdate() { }

    /// <summary>Once per physics step, after the behaviours' FixedUpdate.</summary>
    public virtual void FixedStep(float dt) { }

    /// <summary>After Update, routines and tweens, before LateUpdate (animators pose the skeletons).</summary>
    public virtual void AnimationUpdate() { }

    /// <summary>After LateUpdate (audio, interpolation of rendered poses).</summary>
    public virtual void LateFrame() { }

    /// <summary>Draw the frame.</summary>
    public virtual void Render() { }

    /// <summary>After a scene's objects were destroyed on a scene change.</summary>
    public virtual void SceneUnloaded(Scene scene) { }

    /// <summary>When the engine is reset or shut down.</summary>
    public virtual void Shutdown() { }
}
