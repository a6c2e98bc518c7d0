using Throk.Engine.Core;

namespace Throk.Engine.Ads;

/// <summary>
/// The game's rewarded-video service, found with <c>Engine.GetSystem&lt;RewardedVideoSystem&gt;()</c>.
/// It starts with the <see cref="LocalRewardedVideos"/>; a host or a test puts another in
/// <see cref="Service"/> before the game initialises it. Each frame, after the late
/// callbacks, the service tells its listeners what happened.
/// </summary>
public sealed class RewardedVideoSystem : EngineSystem
{
    public RewardedVideoSystem(EngineContext engine)
        : base(engine, SystemOrder.Ads)
    {
        Service = new LocalRewardedVideos(engine);
    }

    public IRewardedVideos Service { get; set; }

    public override void AfterLateUpdate() => Service.Update(Engine.Time.UnscaledDeltaTime);
}
