using Throk.Engine.Core;

namespace Throk.Engine.Ads;

/// <summary>
/// A room of in-game placements: when it starts it gives the service every object of its
/// scene tagged <see cref="PlacementTag"/> and binds what the service reports to the scene's
/// calls: <see cref="PlacementSeen"/> with the placement's object, <see cref="AllPlacementsSeen"/>.
/// </summary>
public sealed class InGameAdZone : Component, IInGameAdListener
{
    /// <summary>The room's identifier at the display-ad service (a deployment setting).</summary>
    public string AppId { get; set; } = "";

    public string PlacementTag { get; set; } = "InGameAds";

    /// <summary>Called with the placement's object.</summary>
    public CallList PlacementSeen { get; set; } = new();

    public CallList AllPlacementsSeen { get; set; } = new();

    [NotInContent]
    public IReadOnlyList<GameObject> Placements { get; private set; } = [];

    private IInGameAds Service => Engine.GetSystem<InGameAdSystem>().Service;

    public void OnPlacementSeen(GameObject placement) => PlacementSeen.Invoke(placement);

    public void OnAllPlacementsSeen() => AllPlacementsSeen.Invoke();

    protected override void Start()
    {
        Placements = Engine.Scenes.FindAllWithTag(PlacementTag).Where(p => p.Scene == GameObject.Scene).ToList();
        if (Placements.Count == 0)
        {
            Engine.Log.Warning($"{this}: the room has no object tagged \"{PlacementTag}\" to show advertisements on");
            return;
        }

        Service.Initialize(AppId);
        Service.Show(Placements, this);
    }

    protected override void OnDestroy() => Service.Hide(this);
}
