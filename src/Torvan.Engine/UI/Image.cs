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
}
