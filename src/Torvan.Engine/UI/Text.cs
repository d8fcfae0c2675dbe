namespace Torvan.Engine;

public enum TextAlign { Left, Center, Right }

/// <summary>A line (or, with <see cref="Wrap"/>, a paragraph) of text in its rectangle, centred vertically.</summary>
public sealed class Text : UiElement
{
    // the wrapped lines, kept until the text, its size or its width changes
    private string _wrappedValue = "";
    private int _wrappedSize;
    private bool _wrappedBold;
    private float _wrappedWidth;
    private List<string>? _lines;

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

    protected internal override void Draw(UiPainter painter, UiRect r)
    {
        if (Value.Length == 0 || Color.A <= 0f) return;
        int size = painter.FontPixels(FontSize);
        if (!Wrap && !Value.Contains('\n'))
        {
            painter.TextLine(Value, r, size, 0, 1, Align, Color, Shadow, Bold);
            return;
        }
        List<string> lines = Lines(painter, size, r.Width);
        for (int i = 0; i < lines.Count; i++) painter.TextLine(lines[i], r, size, i, lines.Count, Align, Color, Shadow, Bold);
    }

    // word wrap at spaces
    private List<string> Lines(UiPainter painter, int size, float width)
    {
        _lines ??= new List<string>();
        if (_wrappedValue == Value && _wrappedSize == size && _wrappedBold == Bold && MathF.Abs(_wrappedWidth - width) < 0.5f) return _lines;
        _wrappedValue = Value;
        _wrappedSize = size;
        _wrappedBold = Bold;
        _wrappedWidth = width;
        _lines.Clear();
        foreach (string paragraph in Value.Split('\n'))
        {
            if (!Wrap)
            {
                _lines.Add(paragraph);
                continue;
            }
            string current = "";
            foreach (string word in paragraph.Split(' '))
            {
                string candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && painter.MeasureText(candidate, size, Bold) > width)
                {
                    _lines.Add(current);
                    current = word;
                }
                else current = candidate;
            }
            _lines.Add(current);
        }
        return _lines;
    }
}
