using Throk.Engine.Core;

namespace Throk.Engine.Ads;

/// <summary>
/// What the local advertising services have to show, as the dashboard of a real service
/// would hold it: the template "Local Ad Campaign" in the content carries this component.
/// The rewarded videos fill <see cref="VideoPlacements"/> with sponsor cards; the in-game
/// placements get the <see cref="Posters"/> in turn.
/// </summary>
public sealed class LocalAdCampaign : Component
{
    /// <summary>The template the local services read their campaign from.</summary>
    public const string TemplateName = "Local Ad Campaign";

    /// <summary>The video placements the local service fills; any other is never ready.</summary>
    public List<string> VideoPlacements { get; set; } = [];

    /// <summary>Seconds a video takes to load after the start and after each showing.</summary>
    public float LoadSeconds { get; set; } = 2f;

    /// <summary>Seconds a sponsor card runs before it counts as watched.</summary>
    public float VideoSeconds { get; set; } = 10f;

    /// <summary>Seconds before the card can be skipped.</summary>
    public float SkipAfterSeconds { get; set; } = 3f;

    /// <summary>The full-screen sponsor card (a template with a <see cref="SponsorCard"/>).</summary>
    public GameObject? Card { get; set; }

    /// <summary>Poster templates for the in-game placements, handed out in turn.</summary>
    public List<GameObject> Posters { get; set; } = [];

    /// <summary>The width and height the posters are made at; each is scaled to fit its placement.</summary>
    public System.Numerics.Vector2 PosterSize { get; set; } = new(1.2f, 1.8f);

    /// <summary>Seconds a placement must stay in view, without a break, to count as seen.</summary>
    public float SeenSeconds { get; set; } = 1f;

    /// <summary>Share of a poster that must be in view (0 to 1).</summary>
    public float SeenShare { get; set; } = 0.5f;

    /// <summary>The campaign of the content, or null with an error in the log naming what is missing.</summary>
    public static LocalAdCampaign? Find(EngineContext engine)
    {
        if (engine.FindSystem<Content.ContentSystem>() is not { } content)
        {
            engine.Log.Error("The local advertising services have no content to read their campaign from");
            return null;
        }

        try
        {
            var template = content.Template(TemplateName);
            var campaign = template.GetComponent<LocalAdCampaign>();
            if (campaign is null)
            {
                engine.Log.Error($"The template \"{TemplateName}\" has no {nameof(LocalAdCampaign)}, so the local advertising services have nothing to show");
            }

            return campaign;
        }
        catch (Exception problem) when (problem is Content.ContentException)
        {
            engine.Log.Error($"The local advertising services have no campaign: {problem.Message}");
            return null;
        }
    }
}
