using Torvan.Engine;

namespace Torvan.Raylib.UI;

/// <summary>Text widths for the UI's layout, from the faces the text is drawn in.</summary>
internal sealed class UiFontMeasure : IUiTextMeasure
{
    public float Measure(string text, int size, bool bold) => UiFonts.Measure(text, size, bold);
}
