using System.Numerics;

namespace Torvan.Engine;

/// <summary>How wide text is drawn: the host's fonts answer, so that what is laid out is what is drawn.</summary>
public interface IUiTextMeasure
{
    /// <summary>Width in window pixels of <paramref name="text"/> on one line at <paramref name="size"/> pixels.</summary>
    float Measure(string text, int size, bool bold);
}

/// <summary>
/// What the UI hands the host to draw: each shown element puts its look in as <see cref="UiPrimitive"/>s (see
/// <see cref="UiElement.Draw"/>), in drawing order, and the host draws them as they come. Besides the plain shapes it
/// offers the pieces the UI's elements share: panels, lines of text with their shadow, the game's registered icons,
/// a label with an icon. The list is kept between frames: no allocation once it has grown.
/// </summary>
public sealed class UiPainter(IUiTextMeasure measure)
{
    /// <summary>Segments of a rounded corner of a panel.</summary>
    public const int CornerSegments = 8;
    /// <summary>Segments of a whole circle's outline, a ring or a pie.</summary>
    public const int CircleSegments = 48;
    private const float LineSpacing = 1.25f;   // line height as a share of the font size
    private const float ShadowOffset = 2f;     // reference pixels under text
    private const int MinFontPixels = 10;
    private const byte ShadowAlpha = 140;      // of 255, under fully opaque text
    private const byte ShadowUnder = 60;       // of 255: fainter text casts no shadow

    private readonly IUiTextMeasure _measure = measure;
    private UiPrimitive[] _items = new UiPrimitive[256];
    private int _count;
    private UiIconRegistry? _icons;

    /// <summary>Window pixels per reference pixel of the screen being painted (see <see cref="UiLayout.Scale(System.Numerics.Vector2, float)"/>).</summary>
    public float Scale { get; private set; } = 1f;

    public Vector2 ScreenSize { get; private set; }

    /// <summary>What was painted since <see cref="Begin"/>, in drawing order.</summary>
    public ReadOnlySpan<UiPrimitive> Primitives => new(_items, 0, _count);

    /// <summary>
    /// Starts a picture of a screen of <paramref name="screenSize"/>, drawing icons from <paramref name="icons"/>, at the
    /// player's UI scale <paramref name="uiScale"/> (1 for 100 %).
    /// </summary>
    public void Begin(Vector2 screenSize, UiIconRegistry? icons, float uiScale = 1f)
    {
        // the last picture's cameras and texts are let go
        Array.Clear(_items, 0, _count);
        _count = 0;
        ScreenSize = screenSize;
        Scale = UiLayout.Scale(screenSize, uiScale);
        _icons = icons;
    }

    #region Shapes

    public void Rect(UiRect r, Color c) => Add(new UiPrimitive { Kind = UiPrimitiveKind.Rect, Rect = r, Color = c });

    public void GradientRect(UiRect r, Color left, Color right) =>
        Add(new UiPrimitive { Kind = UiPrimitiveKind.GradientRect, Rect = r, Color = left, Color2 = right });

    public void RectOutline(UiRect r, float thickness, Color c) =>
        Add(new UiPrimitive { Kind = UiPrimitiveKind.RectOutline, Rect = r, Thickness = thickness, Color = c });

    public void RoundedRect(UiRect r, float roundness, int segments, Color c) =>
        Add(new UiPrimitive { Kind = UiPrimitiveKind.RoundedRect, Rect = r, Roundness = roundness, Segments = segments, Color = c });

    public void RoundedRectOutline(UiRect r, float roundness, int segments, float thickness, Color c) =>
        Add(new UiPrimitive { Kind = UiPrimitiveKind.RoundedRectOutline, Rect = r, Roundness = roundness, Segments = segments, Thickness = thickness, Color = c });

    public void Circle(Vector2 centre, float radius, Color c) =>
        Add(new UiPrimitive { Kind = UiPrimitiveKind.Circle, A = centre, Radius = radius, Color = c });

    public void Ring(Vector2 centre, float inner, float outer, float startAngle, float endAngle, int segments, Color c) =>
        Add(new UiPrimitive
        {
            Kind = UiPrimitiveKind.Ring,
            A = centre,
            InnerRadius = inner,
            Radius = outer,
            StartAngle = startAngle,
            EndAngle = endAngle,
            Segments = segments,
            Color = c,
        });

    public void Sector(Vector2 centre, float radius, float startAngle, float endAngle, int segments, Color c) =>
        Add(new UiPrimitive
        {
            Kind = UiPrimitiveKind.Sector,
            A = centre,
            Radius = radius,
            StartAngle = startAngle,
            EndAngle = endAngle,
            Segments = segments,
            Color = c,
        });

    public void Line(Vector2 from, Vector2 to, float thickness, Color c) =>
        Add(new UiPrimitive { Kind = UiPrimitiveKind.Line, A = from, B = to, Thickness = thickness, Color = c });

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) =>
        Add(new UiPrimitive { Kind = UiPrimitiveKind.Triangle, A = a, B = b, C = c, Color = color });

    /// <summary>One line of text, the top-left of its line box at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public void Text(string text, float x, float y, int size, bool bold, Color c) =>
        Add(new UiPrimitive { Kind = UiPrimitiveKind.Text, A = new Vector2(x, y), Text = text, FontSize = size, Bold = bold, Color = c });

    /// <summary>The picture of what <paramref name="camera"/> sees, filling <paramref name="r"/>.</summary>
    public void CameraView(UiRect r, Camera camera) => Add(new UiPrimitive { Kind = UiPrimitiveKind.CameraView, Rect = r, Camera = camera });

    public float MeasureText(string text, int size, bool bold) => _measure.Measure(text, size, bold);

    private void Add(in UiPrimitive p)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = p;
    }

    #endregion

    #region Pieces the elements share

    /// <summary>A rectangle with corners of <paramref name="radius"/> pixels (square below half a pixel).</summary>
    public void Panel(UiRect r, float radius, Color c)
    {
        if (r.Width <= 0f || r.Height <= 0f) return;
        if (radius <= 0.5f) Rect(r, c);
        else RoundedRect(r, Roundness(r, radius), CornerSegments, c);
    }

    /// <summary>The roundness of corners of <paramref name="radius"/> pixels on <paramref name="r"/>: the radius as a share of half the shorter side.</summary>
    public static float Roundness(UiRect r, float radius)
    {
        float shorter = MathF.Min(r.Width, r.Height);
        return shorter <= 0f ? 0f : Math.Clamp(2f * radius / shorter, 0f, 1f);
    }

    /// <summary>The rectangle shrunk by <paramref name="fraction"/> of its size on every side.</summary>
    public static UiRect Inset(UiRect r, float fraction)
    {
        float dx = r.Width * fraction, dy = r.Height * fraction;
        return new UiRect(r.X + dx, r.Y + dy, r.Width - 2 * dx, r.Height - 2 * dy);
    }

    /// <summary>Letter size in window pixels for a size in reference pixels, never below a readable minimum.</summary>
    public int FontPixels(float referenceSize) => Math.Max(MinFontPixels, (int)MathF.Round(referenceSize * Scale));

    /// <summary>Whether <paramref name="name"/> is an icon the game registered.</summary>
    public bool HasIcon(string name) => name.Length > 0 && _icons?.Find(name) is not null;

    /// <summary>The registered icon <paramref name="name"/> in the square in the middle of <paramref name="r"/>; nothing for an unknown name.</summary>
    public void Icon(string name, UiRect r, Color c)
    {
        if (name.Length == 0 || _icons?.Find(name) is not { } icon) return;
        float side = MathF.Min(r.Width, r.Height);
        if (side <= 1f) return;
        icon.Draw(this, new UiIconBox(r.Center - new Vector2(side / 2f), side), c);
    }

    /// <summary>Line <paramref name="index"/> of <paramref name="count"/> lines centred as a block in <paramref name="r"/>, aligned across it.</summary>
    public void TextLine(string line, UiRect r, int size, int index, int count, TextAlign align, Color c, bool shadow, bool bold)
    {
        float lineHeight = size * LineSpacing;
        float top = r.Y + (r.Height - lineHeight * count) / 2f + lineHeight * index;
        float width = MeasureText(line, size, bold);
        float x = align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.Right - width,
            _ => r.X + (r.Width - width) / 2f,
        };
        ShadowedText(line, MathF.Round(x), TextTop(top + lineHeight / 2f, size), size, c, shadow, bold);
    }

    /// <summary>Text with a soft dark shadow under it (when asked for and the text is not faint).</summary>
    public void ShadowedText(string s, float x, float y, int size, Color c, bool shadow, bool bold)
    {
        byte alpha = Color.ToByte(c.A);
        if (shadow && alpha > ShadowUnder)
        {
            float o = MathF.Max(1f, MathF.Round(ShadowOffset * Scale));
            Text(s, x + o, y + o, size, bold, Color.FromBytes(0, 0, 0, (byte)(ShadowAlpha * alpha / 255)));
        }
        Text(s, x, y, size, bold, c);
    }

    /// <summary>
    /// A button's face: an icon alone fills the middle; with a label it sits on the label's left, or above it when
    /// the two do not fit side by side. An unknown icon leaves the label alone.
    /// </summary>
    public void Label(string text, string icon, UiRect r, int size, Color c)
    {
        if (!HasIcon(icon))
        {
            if (text.Length > 0) TextLine(text, r, size, 0, 1, TextAlign.Center, c, true, true);
            return;
        }
        if (text.Length == 0)
        {
            float side = MathF.Min(r.Width, r.Height) * 0.6f;
            Icon(icon, new UiRect(r.Center.X - side / 2, r.Center.Y - side / 2, side, side), c);
            return;
        }
        float iconSide = MathF.Min(r.Height * 0.6f, size * 1.3f);
        float textWidth = MeasureText(text, size, bold: true);
        float gap = size * 0.35f;
        float total = iconSide + gap + textWidth;
        if (total <= r.Width * 0.92f)
        {
            float x = r.Center.X - total / 2;
            Icon(icon, new UiRect(x, r.Center.Y - iconSide / 2, iconSide, iconSide), c);
            ShadowedText(text, x + iconSide + gap, TextTop(r.Center.Y, size), size, c, true, true);
            return;
        }
        // too narrow side by side: icon above, label below
        float small = MathF.Max(MinFontPixels, size * 0.7f);
        float stacked = MathF.Min(r.Width, r.Height) * 0.42f;
        Icon(icon, new UiRect(r.Center.X - stacked / 2, r.Center.Y - stacked * 0.75f, stacked, stacked), c);
        TextLine(text, new UiRect(r.X, r.Center.Y + stacked * 0.25f, r.Width, small * 1.4f), (int)small, 0, 1, TextAlign.Center, c, true, true);
    }

    // a face's line box is a little taller than its letters: centre the line box, not the letters' top
    private static float TextTop(float centreY, int size) => MathF.Round(centreY - size * 0.5f);

    #endregion
}
