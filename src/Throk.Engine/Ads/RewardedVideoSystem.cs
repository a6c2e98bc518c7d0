using Throk.Engine.Core;

namespace Throk.Engine.Ads;

/// <summary>
/// The game's rewarded-video service, found with <c>Engine.GetSystem&lt;RewardedVideoSystem&gt;()</c>.
/// It starts with <see cref="NoRewardedVideos"/>; a host or a test puts another in
/// <see cref="Service"/> before the game initialises it.
/// </summary>
public sealed class RewardedVideoSystem : EngineSystem
{
    public RewardedVideoSystem(EngineContext engine)
        : base(engine, SystemOrder.Ads)
    {
        Service = new NoRewardedVideos(engine.Log);
    }

    public IRewardedVideos Service { get; set; }
}

/// <summary>
/// A service with no videos at all: it initialises, says once in the log that no video
/// will ever be ready, and answers a show with an error and a failed result.
/// </summary>
public sealed class NoRewardedVideos : IRewardedVideos
{
    private readonly Log _log;
    private readonly List<IRewardedVideoListener> _listeners = [];

    public NoRewardedVideos(Log log) => _log = log;

    public bool IsInitialized { get; private set; }

    public string GameId { get; private set; } = "";

    public bool TestMode { get; private set; }

    public void Initialize(string gameId, bool testMode)
    {
        if (IsInitialized)
        {
            return;
        }

        IsInitialized = true;
        GameId = gameId;
        TestMode = testMode;
        _log.Info($"Rewarded videos: the local service is in use (game \"{gameId}\", test mode {(testMode ? "on" : "off")}); no video will be ready");
    }

    public void AddListener(IRewardedVideoListener listener)
    {
        if (!_listeners.Contains(listener))
        {
            _listeners.Add(listener);
        }
    }

    public void RemoveListener(IRewardedVideoListener listener) => _listeners.Remove(listener);

    public bool IsReady(string placementId) => false;

    public void Show(string placementId)
    {
        foreach (var listener in _listeners.ToArray())
        {
            listener.OnVideoError($"No rewarded video is available for \"{placementId}\"");
            listener.OnVideoFinished(placementId, ShowResult.Failed);
        }
    }
}
