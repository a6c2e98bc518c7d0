using Throk.Engine.Core;

namespace Throk.Engine.Ads;

/// <summary>What an in-game display-ad service tells a room; every call arrives on the main thread.</summary>
public interface IInGameAdListener
{
    /// <summary>The placement on that object has been seen.</summary>
    void OnPlacementSeen(GameObject placement);

    /// <summary>Every placement of the room has been seen.</summary>
    void OnAllPlacementsSeen();
}

/// <summary>
/// An in-game display-ad service: it draws its advertisements on the placement objects of a
/// room and reports each placement once it has been seen, and the room once all have.
/// </summary>
public interface IInGameAds
{
    bool IsInitialized { get; }

    void Initialize(string appId);

    /// <summary>Draws advertisements on <paramref name="placements"/> and reports to <paramref name="listener"/> what the player sees of them.</summary>
    void Show(IReadOnlyList<GameObject> placements, IInGameAdListener listener);

    /// <summary>Stops watching the placements of <paramref name="listener"/>.</summary>
    void Hide(IInGameAdListener listener);

    /// <summary>Once a frame on the main thread, after the camera has moved: the service watches and reports.</summary>
    void Update(float deltaTime);
}

/// <summary>The game's in-game display-ad service, found with <c>Engine.GetSystem&lt;InGameAdSystem&gt;()</c>; the local one unless a host puts another in.</summary>
public sealed class InGameAdSystem : EngineSystem
{
    public InGameAdSystem(EngineContext engine)
        : base(engine, SystemOrder.Ads)
    {
        Service = new LocalInGameAds(engine);
    }

    public IInGameAds Service { get; set; }

    public override void AfterLateUpdate() => Service.Update(Engine.Time.DeltaTime);
}
