namespace Throk.Engine.Core;

/// <summary>
/// The order the systems run in, in every stage of the frame, whichever was made first: the
/// one place it is written. The engine's systems are named here without being known to the
/// core; a system of the game runs after them (<see cref="Game"/>), in the order made.
/// </summary>
public enum SystemOrder
{
    /// <summary>The content: scenes and templates built from the content files.</summary>
    Content,

    /// <summary>The level's geometry, which the physics, the navigation and drawing read.</summary>
    Geometry,

    /// <summary>The physics world: it steps, sends trigger events and takes each level's geometry first.</summary>
    Physics,

    /// <summary>Animators advance (stage 5) before the agents walk.</summary>
    Animation,

    /// <summary>The navigation mesh is built as a scene comes in; agents walk in stage 5.</summary>
    Navigation,

    /// <summary>The listener follows the camera after the late callbacks.</summary>
    Audio,

    /// <summary>The interface: pointer and widgets before the frame (stage 1), layout and its draw list after the late callbacks.</summary>
    Interface,

    /// <summary>Drawing, last in stage 6.</summary>
    Rendering,

    /// <summary>Rewarded videos, which only answer calls.</summary>
    Ads,

    /// <summary>Systems of the game (saving), after the engine's own.</summary>
    Game,
}

/// <summary>
/// A piece of the engine that takes part in the frame (physics, animation, audio, the
/// interface, drawing). Each overrides the stages it needs; see the Core README for the
/// stages, and <see cref="SystemOrder"/> for the order of the systems within one. One
/// instance per engine context, found with <see cref="EngineContext.GetSystem{T}"/>.
/// </summary>
public abstract class EngineSystem
{
    protected EngineSystem(EngineContext engine, SystemOrder order = SystemOrder.Game)
    {
        Engine = engine;
        Order = order;
    }

    public EngineContext Engine { get; }

    /// <summary>Where the system runs in each stage of the frame among the others.</summary>
    public SystemOrder Order { get; }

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
