using System.Numerics;

namespace Throk.Engine.UI;

public enum ImageType
{
    /// <summary>The whole picture over the whole rectangle.</summary>
    Simple,

    /// <summary>Only the part given by the fill amount, growing from the fill origin.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,

    /// <summary>A pie around the centre, a full turn at amount 1.</summary>
    Radial,
}

/// <summary>
/// A picture (a generated texture or an icon, by asset name) or, with no picture, a plain
/// rectangle of its colour. Filled images show a part of themselves: horizontal fills grow
/// from the left (origin 0) or the right (1), vertical ones from the bottom (0) or the top
/// (1), radial ones from the bottom (0), right (1), top (2) or left (3), clockwise or not.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>The asset name of the picture; empty draws a plain rectangle.</summary>
    public string Sprite { get; set; } = "";

    public ImageType ImageType { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    public int FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    public override bool RaycastTarget { get; set; } = true;

    internal override void AddTo(List<UiDrawItem> items, in UiEntry entry, UiSystem system)
    {
        var item = BaseItem(UiKind.Image, entry) with { Sprite = Sprite, UvMin = Vector2.Zero, UvMax = Vector2.One };
        if (item.Color.A <= 0f || (ImageType == ImageType.Filled && FillAmount <= 0f))
        {
            return;
        }

        items.Add(ImageType == ImageType.Filled ? Fill(item) : item);
    }

    private UiDrawItem Fill(UiDrawItem item)
    {
        var amount = FillAmount;
        if (amount >= 1f)
        {
            return item;
        }

        var r = item.Rect;
        switch (FillMethod)
        {
            case FillMethod.Horizontal when FillOrigin == 1:
                return item with { Rect = r with { X = r.X + (r.Width * (1f - amount)), Width = r.Width * amount }, UvMin = new Vector2(1f - amount, 0f) };
            case FillMethod.Horizontal:
                return item with { Rect = r with { Width = r.Width * amount }, UvMax = new Vector2(amount, 1f) };
            case FillMethod.Vertical when FillOrigin == 1:
                return item with { Rect = r with { Y = r.Y + (r.Height * (1f - amount)), Height = r.Height * amount }, UvMin = new Vector2(0f, 1f - amount) };
            case FillMethod.Vertical:
                return item with { Rect = r with { Height = r.Height * amount }, UvMax = new Vector2(1f, amount) };
            default:
                var start = (FillOrigin & 3) switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
                var sweep = 360f * amount * (FillClockwise ? -1f : 1f);
                return item with { Radial = true, RadialStartDegrees = start, RadialSweepDegrees = sweep };
        }
    }
}
