namespace Torvan.Engine;

public enum TextAlign { Left, Center, Right }

/// <summary>A line (or, with <see cref="Wrap"/>, a paragraph) of text in its rectangle, centred vertically.</summary>
public sealed class Text : UiElement
{
    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 24f;     // reference pixels
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    /// <summary>Breaks lines at spaces to stay inside the rectangle's width.</summary>
    public bool Wrap { get; set; }
    /// <summary>Drawn in the bold face (titles, figures).</summary>
    public bool Bold { get; set; }
    /// <summary>A soft dark shadow under the letters, so text stays readable over the 3D view.</summary>
    public bool Shadow { get; set; } = true;

    /// <summary>Text lets clicks through to what lies below (labels over buttons, HUD counters).</summary>
    public override bool RaycastTarget { get; set; }
}
