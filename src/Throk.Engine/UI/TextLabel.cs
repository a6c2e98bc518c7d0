namespace Throk.Engine.UI;

/// <summary>
/// A text in its rectangle: a font size, or a best fit between a minimum and a maximum
/// size, a colour, an alignment and word wrapping. Text is plain Unicode (accented letters
/// included); the desktop draws it with the system font.
/// </summary>
public sealed class TextLabel : Graphic
{
    private TextLayout? _layout;
    private LayoutKey _layoutKey;
    private string _text = "";

    /// <summary>The text shown; null shows nothing, like an empty text.</summary>
    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public int FontSize { get; set; } = 14;

    /// <summary>Choose the largest size between <see cref="MinFontSize"/> and <see cref="MaxFontSize"/> that fits the rectangle.</summary>
    public bool BestFit { get; set; }

    public int MinFontSize { get; set; } = 10;

    public int MaxFontSize { get; set; } = 40;

    public Alignment Alignment { get; set; } = Alignment.UpperLeft;

    public bool Wrap { get; set; } = true;

    public float LineSpacing { get; set; } = 1f;

    /// <summary>Labels let the pointer through unless content says otherwise, so a caption over the view never eats a tap.</summary>
    public override bool RaycastTarget { get; set; }

    /// <summary>The size the label is drawn at: <see cref="FontSize"/>, or the best fit.</summary>
    public int ResolvedFontSize => Layout().FontSize;

    /// <summary>
    /// The size in window pixels the label is drawn at when it shows, at the window's present
    /// size, shown now or not (so a font can have it ready before it is drawn); 0 outside a canvas.
    /// </summary>
    public float PixelSize
    {
        get
        {
            var node = UiSpace.Resolve(GameObject);
            return node.Canvas is null ? 0f : LayoutIn(node.Rect, Engine.GetSystem<UiSystem>().TextMeasurer).FontSize * node.Map.Scale.X;
        }
    }

    /// <summary>The text as it is drawn now: lines, size and placement.</summary>
    public TextLayout Layout()
    {
        var system = Engine.GetSystem<UiSystem>();
        return LayoutIn(UiSpace.Resolve(GameObject).Rect, system.TextMeasurer);
    }

    internal override void AddTo(List<UiDrawItem> items, in UiEntry entry, UiSystem system)
    {
        if (Text.Length == 0)
        {
            return;
        }

        var item = BaseItem(UiKind.Text, entry);
        if (item.Color.A <= 0f)
        {
            return;
        }

        items.Add(item with { Text = LayoutIn(entry.Node.Rect, system.TextMeasurer), TextScale = entry.Node.Map.Scale.X });
    }

    private TextLayout LayoutIn(UiRect rect, ITextMeasurer measurer)
    {
        var key = new LayoutKey(Text, rect.Width, rect.Height, FontSize, BestFit, MinFontSize, MaxFontSize, Wrap, LineSpacing, Alignment, measurer);
        if (_layout is null || key != _layoutKey)
        {
            _layout = TextLayout.Build(Text, rect.Width, rect.Height, FontSize, BestFit, MinFontSize, MaxFontSize, Wrap, LineSpacing, Alignment, measurer);
            _layoutKey = key;
        }

        return _layout;
    }

    private readonly record struct LayoutKey(string Text, float Width, float Height, int FontSize, bool BestFit, int MinFontSize, int MaxFontSize,
        bool Wrap, float LineSpacing, Alignment Alignment, ITextMeasurer Measurer);
}
