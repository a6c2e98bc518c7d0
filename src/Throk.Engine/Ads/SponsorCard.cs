using Throk.Engine.Core;
using Throk.Engine.UI;

namespace Throk.Engine.Ads;

/// <summary>A made-up product a sponsor card advertises.</summary>
public sealed class SponsorProduct
{
    public string Name { get; set; } = "";

    public string Line { get; set; } = "";

    public Color Color { get; set; } = Color.White;
}

/// <summary>
/// The local rewarded video: a full-screen card for a sponsor's product, counting down the
/// seconds of the video. It can be skipped once <c>skipAfter</c> seconds have run; at zero it
/// counts as watched. It runs on unscaled time, so a paused game does not hold it up. Torn
/// down before its end (its scene went, something destroyed it), it counts as failed.
/// </summary>
public sealed class SponsorCard : Component
{
    private Action<ShowResult>? _ended;
    private float _left;
    private float _skipAt;
    private float _total;

    /// <summary>The products the cards take in turn.</summary>
    public List<SponsorProduct> Products { get; set; } = [];

    public Image? Backdrop { get; set; }

    public TextLabel? ProductName { get; set; }

    public TextLabel? ProductLine { get; set; }

    public TextLabel? Countdown { get; set; }

    public Button? SkipButton { get; set; }

    public TextLabel? SkipLabel { get; set; }

    /// <summary>Shown on the cards of a service started in test mode.</summary>
    public GameObject? TestBadge { get; set; }

    /// <summary>Whether the card is still running.</summary>
    public bool IsPlaying => _ended is not null;

    /// <summary>The product on show.</summary>
    [NotInContent]
    public SponsorProduct? Product { get; private set; }

    /// <summary>Starts the card with the <paramref name="turn"/>-th product; <paramref name="ended"/> hears how it ended, once.</summary>
    public void Begin(int turn, float seconds, float skipAfter, bool testMode, Action<ShowResult> ended)
    {
        _ended = ended;
        _total = Math.Max(seconds, 0.1f);
        _left = _total;
        _skipAt = Math.Clamp(skipAfter, 0f, _total);
        Product = Products.Count > 0 ? Products[turn % Products.Count] : null;
        if (Product is not null)
        {
            SetText(ProductName, Product.Name);
            SetText(ProductLine, Product.Line);
            if (Backdrop is not null)
            {
                Backdrop.Color = Product.Color;
            }
        }

        TestBadge?.SetActive(testMode);
        ShowTime();
    }

    /// <summary>The card's skip button: ends the video unwatched, once skipping is allowed.</summary>
    [Operation]
    public void Skip()
    {
        if (IsPlaying && _total - _left >= _skipAt)
        {
            End(ShowResult.Skipped);
        }
    }

    protected override void Update()
    {
        if (!IsPlaying)
        {
            return;
        }

        _left -= Engine.Time.UnscaledDeltaTime;
        if (_left <= 0f)
        {
            End(ShowResult.Finished);
            return;
        }

        ShowTime();
    }

    protected override void OnDestroy()
    {
        if (IsPlaying)
        {
            End(ShowResult.Failed);
        }
    }

    private void ShowTime()
    {
        SetText(Countdown, ((int)MathF.Ceiling(_left)).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var canSkip = _total - _left >= _skipAt;
        if (SkipButton is not null)
        {
            SkipButton.Interactable = canSkip;
        }

        var wait = (int)MathF.Ceiling(_skipAt - (_total - _left));
        SetText(SkipLabel, canSkip ? "SKIP" : "SKIP IN " + wait.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private void End(ShowResult result)
    {
        var ended = _ended;
        _ended = null;
        ended?.Invoke(result);
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
