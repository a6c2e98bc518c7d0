namespace Throk.Engine.UI;

/// <summary>
/// How wide a run of text is at a font size, in the same units as the size. The desktop
/// measures with the font it draws with, so wrapping and best fit match what is on screen.
/// </summary>
public interface ITextMeasurer
{
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);

    /// <summary>Distance from one line's top to the next line's top.</summary>
    float LineHeight(float fontSize);
}

/// <summary>
/// A stand-in for a real font where none is loaded (tests, the headless host): every
/// character is half the font size wide, a blank a third, and a line is 1.2 sizes high.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        var width = 0f;
        foreach (var c in text)
        {
            width += c == ' ' ? fontSize / 3f : fontSize * 0.5f;
        }

        return width;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}
