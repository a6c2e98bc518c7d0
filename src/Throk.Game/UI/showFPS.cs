using System.Globalization;
using Throk.Engine.Core;
using Throk.Engine.UI;

namespace Throk.Game.UI;

/// <summary>The frame-rate counter: the smoothed frames per second, as a whole number.</summary>
public sealed class showFPS : Component
{
    public TextLabel? fpsText;

    /// <summary>Smoothed frame time in seconds; 0 at first, so the first frames read high.</summary>
    [NotInContent]
    public float deltaTime;

    protected override void Update()
    {
        deltaTime += (Engine.Time.UnscaledDeltaTime - deltaTime) * 0.1f;
        if (fpsText is not null && deltaTime > 0f)
        {
            fpsText.Text = MathF.Ceiling(1f / deltaTime).ToString("0", CultureInfo.InvariantCulture);
        }
    }
}
