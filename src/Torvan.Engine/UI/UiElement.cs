using System.Numerics;

namespace Torvan.Engine;

/// <summary>
/// A rectangle of the UI, laid out in a 1280×720 reference frame that is scaled to the window. The rectangle is
/// placed in its parent element's rectangle (or the canvas) by an anchor point, a pivot and an offset.
/// </summary>
public abstract class UiElement : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    /// <summary>Point of the parent rectangle the element hangs from, (0,0) top left to (1,1) bottom right.</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);
    /// <summary>Point of the element that sits on the anchor.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Offset from the anchor in reference pixels (+Y down).</summary>
    public Vector2 Position { get; set; }
    /// <summary>Size in reference pixels; 0 on an axis stretches to the parent on that axis.</summary>
    public Vector2 Size { get; set; } = new(100f, 40f);
}

/// <summary>A layer of UI drawn over the 3D view; higher <see cref="SortOrder"/> on top.</summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }
}

public enum FillMethod { Horizontal, Vertical, Radial }

/// <summary>A coloured rectangle, optionally filled only in part (health bars, countdown rings).</summary>
public sealed class Image : UiElement
{
    public Color Color { get; set; } = Color.White;
    public float FillAmount { get; set; } = 1f;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Name of a built-in icon drawn inside ("heart", "coin", "lock", "star", ...) or empty.</summary>
    public string Icon { get; set; } = "";
    public float CornerRadius { get; set; }
}

public enum TextAlign { Left, Center, Right }

public sealed class Text : UiElement
{
    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 24f;     // reference pixels
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
}

public enum ButtonArgument { None, Int, String }

/// <summary>
/// A clickable rectangle. A click calls the method <see cref="Method"/> of <see cref="Target"/>, with no argument
/// or the int or string argument bound in the scene. <see cref="Control"/> names the input control (a key or pad
/// button) that clicks it too.
/// </summary>
public sealed class Button : UiElement
{
    public bool Interactable { get; set; } = true;
    public Component? Target { get; set; }
    public string Method { get; set; } = "";
    public ButtonArgument Argument { get; set; }
    public int IntArgument { get; set; }
    public string StringArgument { get; set; } = "";
    public string Control { get; set; } = "";
    public Color Color { get; set; } = new(0.2f, 0.45f, 0.85f);
    public string Label { get; set; } = "";

    [NotSerialized] public bool Hovered { get; internal set; }
    [NotSerialized] public bool Pressed { get; internal set; }

    /// <summary>Calls the bound operation, as a click does.</summary>
    public void Click() { }
}
