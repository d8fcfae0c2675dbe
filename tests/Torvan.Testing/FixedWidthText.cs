using Torvan.Engine;

namespace Torvan.Testing;

/// <summary>Text measured without fonts: every letter half as wide as the text is high, so widths are easy to reckon.</summary>
public sealed class FixedWidthText : IUiTextMeasure
{
    public float Measure(string text, int size, bool bold) => text.Length * size * 0.5f;

    /// <summary>A painter that measures text so, for painting a runtime's UI without a window.</summary>
    public static UiPainter Painter() => new(new FixedWidthText());
}
