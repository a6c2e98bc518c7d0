using Throk.Engine.Core;
using Throk.Engine.Rendering;
using Throk.Engine.UI;

namespace Throk.Game.UI;

/// <summary>
/// An image that shows as the scene would under the post-processing volume's exposure and the
/// view's tone curve. The interface is drawn after the scene's exposure, so without this a
/// mark meant to sit at the edge of black would not change when the player turns the
/// brightness.
/// </summary>
public sealed class ExposedImage : Component
{
    /// <summary>The colour at an exposure of 0 stops.</summary>
    public Color BaseColor { get; set; } = new(0.05f, 0.05f, 0.05f);

    private Image? _image;

    protected override void Awake() => _image = GameObject.GetComponent<Image>();

    protected override void Update()
    {
        if (_image is null)
        {
            return;
        }

        var volume = Engine.GetSystem<Graphics>().ActiveVolume;
        var exposure = volume is null ? 1f : MathF.Pow(2f, volume.PostExposure);
        // Through the view's tone curve, as the scene behind it is shown.
        _image.Color = new Color(ToneCurve.Apply(BaseColor.R * exposure), ToneCurve.Apply(BaseColor.G * exposure), ToneCurve.Apply(BaseColor.B * exposure), BaseColor.A);
    }
}
