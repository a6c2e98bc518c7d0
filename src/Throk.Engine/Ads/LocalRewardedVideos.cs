using Throk.Engine.Core;

namespace Throk.Engine.Ads;

/// <summary>
/// A rewarded-video service that runs on this machine and behaves like a real one: once
/// initialised, each placement of the content's campaign (<see cref="LocalAdCampaign"/>)
/// loads for a while and is then announced ready; a show puts the full-screen
/// <see cref="SponsorCard"/> up, which the player watches to the end or skips; the
/// placement then loads again. Every notification is handed to the listeners in a later
/// frame than the call that caused it, on the main thread. Nothing leaves the machine.
/// </summary>
public sealed class LocalRewardedVideos : IRewardedVideos
{
    private readonly EngineContext _engine;
    private readonly List<IRewardedVideoListener> _listeners = [];
    private readonly List<(long Frame, Action<IRewardedVideoListener> Tell)> _news = [];
    private readonly Dictionary<string, float> _loading = new(StringComparer.Ordinal);
    private readonly HashSet<string> _ready = new(StringComparer.Ordinal);
    private readonly List<string> _placements = [];
    private readonly List<Action<IRewardedVideoListener>> _due = [];
    private LocalAdCampaign? _campaign;
    private int _turn;

    public LocalRewardedVideos(EngineContext engine) => _engine = engine;

    public bool IsInitialized { get; private set; }

    public string GameId { get; private set; } = "";

    public bool TestMode { get; private set; }

    /// <summary>The card on screen while a video plays.</summary>
    public SponsorCard? Playing { get; private set; }

    public void Initialize(string gameId, bool testMode)
    {
        if (IsInitialized)
        {
            return;
        }

        IsInitialized = true;
        GameId = gameId;
        TestMode = testMode;
        if (string.IsNullOrWhiteSpace(gameId))
        {
            Tell(l => l.OnVideoError("The rewarded videos were started without a game identifier"));
            return;
        }

        _campaign = LocalAdCampaign.Find(_engine);
        if (_campaign is null)
        {
            Tell(l => l.OnVideoError("The rewarded videos have no campaign to show"));
            return;
        }

        foreach (var placement in _campaign.VideoPlacements)
        {
            _loading[placement] = _campaign.LoadSeconds;
        }

        _engine.Log.Info($"Rewarded videos: the local service is in use (game \"{gameId}\", test mode {(testMode ? "on" : "off")}); placements {string.Join(", ", _campaign.VideoPlacements)}");
    }

    public void AddListener(IRewardedVideoListener listener)
    {
        if (!_listeners.Contains(listener))
        {
            _listeners.Add(listener);
        }
    }

    public void RemoveListener(IRewardedVideoListener listener) => _listeners.Remove(listener);

    public bool IsReady(string placementId) => Playing is null && _ready.Contains(placementId);

    public void Show(string placementId)
    {
        if (!IsReady(placementId) || _campaign?.Card is null)
        {
            Tell(l => l.OnVideoError($"No rewarded video is ready for \"{placementId}\""));
            Tell(l => l.OnVideoFinished(placementId, ShowResult.Failed));
            return;
        }

        _ready.Remove(placementId);
        var card = _engine.Instantiate(_campaign.Card);
        _engine.Scenes.DontDestroyOnLoad(card);
        var sponsor = card.GetComponent<SponsorCard>();
        if (sponsor is null)
        {
            card.Destroy();
            Reload(placementId);
            Tell(l => l.OnVideoError($"The sponsor card \"{card.Name}\" has no {nameof(SponsorCard)}"));
            Tell(l => l.OnVideoFinished(placementId, ShowResult.Failed));
            return;
        }

        Playing = sponsor;
        Tell(l => l.OnVideoStarted(placementId));
        sponsor.Begin(_turn++, _campaign.VideoSeconds, _campaign.SkipAfterSeconds, TestMode, result =>
        {
            Playing = null;
            if (!card.IsDestroyed)
            {
                card.Destroy();
            }

            if (result == ShowResult.Failed)
            {
                Tell(l => l.OnVideoError($"The video of \"{placementId}\" stopped before its end"));
            }

            Reload(placementId);
            Tell(l => l.OnVideoFinished(placementId, result));
        });
    }

    public void Update(float unscaledDeltaTime)
    {
        // Called every frame: the scratch lists are kept, so a quiet frame allocates nothing.
        if (_loading.Count > 0)
        {
            _placements.Clear();
            _placements.AddRange(_loading.Keys);
            foreach (var placement in _placements)
            {
                var left = _loading[placement] - unscaledDeltaTime;
                if (left > 0f)
                {
                    _loading[placement] = left;
                    continue;
                }

                Loaded(placement);
            }
        }

        // News told in an earlier frame is taken out before it is told, so a listener may tell more.
        var now = _engine.Time.FrameCount;
        var kept = 0;
        _due.Clear();
        for (var i = 0; i < _news.Count; i++)
        {
            var news = _news[i];
            if (news.Frame < now)
            {
                _due.Add(news.Tell);
            }
            else
            {
                _news[kept++] = news;
            }
        }

        if (_due.Count == 0)
        {
            return;
        }

        _news.RemoveRange(kept, _news.Count - kept);
        var due = _due.ToArray();
        foreach (var tell in due)
        {
            foreach (var listener in _listeners.ToArray())
            {
                tell(listener);
            }
        }
    }

    // Apart from the loop above, so its closure is made only when a placement is ready.
    private void Loaded(string placementId)
    {
        _loading.Remove(placementId);
        _ready.Add(placementId);
        Tell(l => l.OnVideoReady(placementId));
    }

    private void Reload(string placementId)
    {
        if (_campaign is not null)
        {
            _loading[placementId] = _campaign.LoadSeconds;
        }
    }

    /// <summary>Keeps news for the listeners until a later frame.</summary>
    private void Tell(Action<IRewardedVideoListener> tell) => _news.Add((_engine.Time.FrameCount, tell));
}
