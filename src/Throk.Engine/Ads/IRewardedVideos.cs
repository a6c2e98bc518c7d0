namespace Throk.Engine.Ads;

/// <summary>How a rewarded video ended.</summary>
public enum ShowResult
{
    Failed,
    Skipped,
    Finished,
}

/// <summary>What a rewarded-video service tells the game; every call arrives on the main thread.</summary>
public interface IRewardedVideoListener
{
    void OnVideoReady(string placementId);

    void OnVideoError(string message);

    void OnVideoStarted(string placementId);

    void OnVideoFinished(string placementId, ShowResult result);
}

/// <summary>A rewarded-video advertising service: initialised once with the game's identifier, then asked by placement.</summary>
public interface IRewardedVideos
{
    /// <summary>Whether <see cref="Initialize"/> has been called.</summary>
    bool IsInitialized { get; }

    void Initialize(string gameId, bool testMode);

    void AddListener(IRewardedVideoListener listener);

    void RemoveListener(IRewardedVideoListener listener);

    bool IsReady(string placementId);

    /// <summary>Asks for the video of a placement; what happens is told to the listeners later, never from inside this call.</summary>
    void Show(string placementId);

    /// <summary>
    /// Once a frame on the main thread: the service advances and tells its listeners what
    /// happened since the last frame (a service fed from other threads hands its news over here).
    /// </summary>
    void Update(float unscaledDeltaTime);
}
