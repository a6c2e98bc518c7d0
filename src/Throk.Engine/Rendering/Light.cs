using Throk.Engine.Core;

namespace Throk.Engine.Rendering;

public enum LightType
{
    /// <summary>A cone from the object along its forward axis: the player's lamp, torches.</summary>
    Spot,

    /// <summary>Light in every direction from the object: ceiling lamps, fires, signs.</summary>
    Point,
}

/// <summary>
/// A light in the scene. Its reach ends smoothly at <see cref="Range"/>. Each frame the
/// spot light nearest the view (the lamp the player carries) and the nearest point lights
/// are drawn; how many point lights depends on the quality level.
/// </summary>
public sealed class Light : Component
{
    public LightType Kind { get; set; } = LightType.Point;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Metres beyond which the light adds nothing.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Full opening of a spot light's cone, in degrees.</summary>
    public float SpotAngle { get; set; } = 40f;

    protected override void OnEnable() => Engine.GetSystem<Graphics>().Add(this);

    protected override void OnDisable() => Engine.GetSystem<Graphics>().Remove(this);
}
