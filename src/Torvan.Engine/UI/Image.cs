namespace Torvan.Engine;

public enum FillMethod { Horizontal, Vertical, Radial }

/// <summary>
/// A coloured rectangle, optionally filled only in part (health bars, countdown rings): horizontal fills grow
/// from the left, vertical ones from the bottom, radial ones clockwise from the top.
/// </summary>
public sealed class Image : UiElement
{
    private float _fillAmount = 1f;

    public Color Color { get; set; } = Color.White;

    /// <summary>Part shown, 0 none to 1 all; values outside are clamped.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Name of a built-in icon drawn inside ("heart", "coin", "lock", "star", ...) or empty.</summary>
    public string Icon { get; set; } = "";
    public float CornerRadius { get; set; }
    /// <summary>Colour of the icon; the rectangle itself is drawn in <see cref="Color"/> unless that is clear.</summary>
    public Color IconColor { get; set; } = Color.White;
    /// <summary>Width of an outline in reference pixels, 0 for none.</summary>
    public float Outline { get; set; }
    public Color OutlineColor { get; set; } = new(0f, 0f, 0f, 0.6f);

    protected internal override string? CheckLoaded(Runtime runtime) => runtime.Ui.Icons.Check(nameof(Icon), Icon);

    // rounded and partly filled; radial fills and their outline are round
    protected internal override void Draw(UiPainter painter, UiRect r)
    {
        float scale = painter.Scale;
        float fill = FillAmount;
        if (Color.A > 0f && fill > 0f)
        {
            switch (FillMethod)
            {
                case FillMethod.Horizontal:
                    painter.Panel(new UiRect(r.X, r.Y, r.Width * fill, r.Height), CornerRadius * scale, Color);
                    break;
                case FillMethod.Vertical:
                    float h = r.Height * fill;
                    painter.Panel(new UiRect(r.X, r.Bottom - h, r.Width, h), CornerRadius * scale, Color);
                    break;
                case FillMethod.Radial:
                    float radius = MathF.Min(r.Width, r.Height) * 0.5f;
                    // clockwise from twelve o'clock
                    painter.Sector(r.Center, radius, -90f, -90f + 360f * fill, UiPainter.CircleSegments, Color);
                    break;
            }
        }
        if (Outline > 0f)
        {
            float t = MathF.Max(1f, Outline * scale);
            if (FillMethod == FillMethod.Radial)
            {
                float radius = MathF.Min(r.Width, r.Height) * 0.5f;
                painter.Ring(r.Center, radius - t, radius, 0f, 360f, UiPainter.CircleSegments, OutlineColor);
            }
            else painter.RoundedRectOutline(r, UiPainter.Roundness(r, CornerRadius * scale), UiPainter.CornerSegments, t, OutlineColor);
        }
        if (Icon.Length > 0) painter.Icon(Icon, UiPainter.Inset(r, 0.12f), IconColor);
    }
}
