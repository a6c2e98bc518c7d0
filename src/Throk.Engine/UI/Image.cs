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
/// A picture (an icon of the content, by name) tinted by its colour, or with no picture a
/// plain rectangle of its colour. Filled images show a part of themselves: horizontal fills grow
/// from the left (origin 0) or the right (1), vertical ones from the bottom (0) or the top
/// (1), radial ones from the bottom (0), right (1), top (2) or left (3), clockwise or not.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>The name of a content picture; empty draws a plain rectangle. Content loading checks the name.</summary>
    [Content.AssetName(typeof(Content.Picture))]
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

    /// <summary>Draw the picture at its own proportions, as large as fits and centred, instead of stretched over the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    internal override void AddTo(List<UiDrawItem> items, in UiEntry entry, UiSystem system)
    {
        var item = BaseItem(UiKind.Image, entry) with { Sprite = Sprite, UvMin = Vector2.Zero, UvMax = Vector2.One, PreserveAspect = PreserveAspect };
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
        var cut = FillMethod switch
        {
            FillMethod.Horizontal when FillOrigin == 1 => item with { Rect = r with { X = r.X + (r.Width * (1f - amount)), Width = r.Width * amount }, UvMin = new Vector2(1f - amount, 0f) },
            FillMethod.Horizontal => item with { Rect = r with { Width = r.Width * amount }, UvMax = new Vector2(amount, 1f) },
            FillMethod.Vertical when FillOrigin == 1 => item with { Rect = r with { Y = r.Y + (r.Height * (1f - amount)), Height = r.Height * amount }, UvMin = new Vector2(0f, 1f - amount) },
            FillMethod.Vertical => item with { Rect = r with { Height = r.Height * amount }, UvMax = new Vector2(1f, amount) },
            _ => item with
            {
                Radial = true,
                RadialStartDegrees = (FillOrigin & 3) switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f },
                RadialSweepDegrees = 360f * amount * (FillClockwise ? -1f : 1f),
            },
        };

        // A turned image turns about its whole centre: carry the cut part's centre round with it.
        if (item.RotationDegrees != 0f && cut.Rect != r)
        {
            var radians = item.RotationDegrees * (MathF.PI / 180f);
            var offset = cut.Rect.Center - r.Center;
            var turned = Vector2.Transform(offset, Matrix3x2.CreateRotation(radians));
            cut = cut with { Rect = cut.Rect with { X = cut.Rect.X + turned.X - offset.X, Y = cut.Rect.Y + turned.Y - offset.Y } };
        }

        return cut;
    }
}
