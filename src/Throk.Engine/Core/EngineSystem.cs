namespace Throk.Engine.Core;

/// <summary>
/// A piece of the engine that takes part in the frame (physics, animation, audio, the
/// interface, drawing). Each overrides the stages it needs; see the Core README for the
/// order. One instance per engine context, found with <see cref="EngineContext.GetSystem{T}"/>.
/// </summary>
public abstract class EngineSystem
{
    protected EngineSystem(EngineContext engine) => Engine = engine;

    public EngineContext Engine { get; }

    /// <summary>Stage 1, after input is read.</summary>
    public virtual void BeforeFrame()
    {
    }

    /// <summary>Stage 2, in each physics step after the components' physics callbacks.</summary>
    public virtual void PhysicsStep(float step)
    {
    }

    /// <summary>Stage 5: animators advance.</summary>
    public virtual void Animate(float deltaTime)
    {
    }

    /// <summary>Stage 6, after the late callbacks and before drawing (listener, layout).</summary>
    public virtual void AfterLateUpdate()
    {
    }

    /// <summary>Stage 6: drawing.</summary>
    public virtual void Render()
    {
    }

    /// <summary>Stage 7, after end-of-frame routines and before destroyed objects go.</summary>
    public virtual void EndFrame()
    {
    }

    /// <summary>A newly loaded scene is running, its objects awake, before the scene-loaded notification.</summary>
    public virtual void SceneActivated(Scene scene)
    {
    }
}
