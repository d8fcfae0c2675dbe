using System.Reflection;
using Torvan.Engine;

namespace Torvan.Packages.TouchControls;

/// <summary>
/// A named on-screen button that game code asks about ("was Laser pressed this frame?") instead of binding a
/// method, or that calls the parameterless operation <see cref="Method"/> of <see cref="Target"/> when it goes down.
/// Touching or clicking it presses it, and so does its control (a key or pad button) unless a panel covers it. A
/// hidden button is never pressed.
/// </summary>
public sealed class TouchButton : UiElement
{
    private long _downFrame = -1;
    private long _heldFrame = -1;
    private Action? _call;
    private Component? _boundTarget;
    private string _boundMethod = "";

    public string ButtonName { get; set; } = "";
    /// <summary>Control that presses the button too; empty means the control named like the button.</summary>
    public string Control { get; set; } = "";
    public string Label { get; set; } = "";
    /// <summary>Built-in icon drawn inside ("laser", "fist", ...) or empty.</summary>
    public string Icon { get; set; } = "";
    public Color Color { get; set; } = new(0.1f, 0.1f, 0.15f, 0.55f);
    public Color LabelColor { get; set; } = Color.White;
    public float FontSize { get; set; } = 22f; // reference pixels
    /// <summary>Drawn as a circle (the size's smaller side), else as a rounded rectangle.</summary>
    public bool Round { get; set; } = true;
    /// <summary>The behaviour whose operation a press calls (in the input phase, as a button click does), or none.</summary>
    public Component? Target { get; set; }
    /// <summary>Name of that operation: a public or private method without parameters.</summary>
    public string Method { get; set; } = "";

    public string EffectiveControl => Control.Length > 0 ? Control : ButtonName;

    /// <summary>True only in the frame in which the button went down, by touch, click or its control.</summary>
    public bool WasPressedThisFrame => IsCurrent(_downFrame);

    /// <summary>True while the button is held down (pointer on it or its control held).</summary>
    public bool IsHeld => IsCurrent(_heldFrame);

    protected override bool HandlesPointer => true;

    protected override void OnUiInput(UiSystem ui)
    {
        InputState input = Runtime.Input;
        long frame = Runtime.Clock.FrameCount;
        string control = EffectiveControl;
        // its key presses it only where a finger could: not under a panel
        bool keyed = control.Length > 0 && (input.WasPressed(control) || input.IsHeld(control)) && ui.IsReachable(this);
        bool down = ui.PointerDownTarget == this || (keyed && input.WasPressed(control));
        bool held = (ui.PointerCapture == this && input.PointerHeld) || (keyed && input.IsHeld(control)) || down;
        if (held) _heldFrame = frame;
        if (!down) return;
        _downFrame = frame;
        Resolve()?.Invoke();
    }

    // bound once per target and method name; a binding that cannot work says so once
    private Action? Resolve()
    {
        if (_boundTarget == Target && _boundMethod == Method) return _call;
        _boundTarget = Target;
        _boundMethod = Method;
        _call = null;
        if (Target is null || Method.Length == 0) return null;
        MethodInfo? method = null;
        for (Type? t = Target.GetType(); t is not null && method is null; t = t.BaseType)
            method = t.GetMethod(Method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
        if (method is null || method.ReturnType != typeof(void))
        {
            Runtime.Log.Error($"Touch button '{Transform.Path}': {Target.GetType().Name}.{Method}() is not an operation it can call; the press calls nothing.");
            return null;
        }
        _call = method.CreateDelegate<Action>(Target);
        return _call;
    }

    protected override string? CheckLoaded(Runtime runtime) => runtime.Ui.Icons.Check(nameof(Icon), Icon);

    // round or rounded, with a light rim; held, it brightens and shrinks a little
    protected override void Draw(UiPainter painter, UiRect r)
    {
        float scale = painter.Scale;
        bool held = IsHeld;
        Color face = held ? Color.Lerp(Color, Color.White.WithAlpha(Color.A), 0.25f) : Color;
        UiRect body = held ? UiPainter.Inset(r, 0.03f) : r;
        Color rim = Color.White.WithAlpha(held ? 0.9f : 0.55f);
        if (Round)
        {
            float radius = MathF.Min(body.Width, body.Height) * 0.5f;
            painter.Circle(body.Center, radius, face);
            painter.Ring(body.Center, radius - MathF.Max(1.5f, 2.5f * scale), radius, 0f, 360f, UiPainter.CircleSegments, rim);
            float side = radius * 2f;
            body = new UiRect(body.Center.X - radius, body.Center.Y - radius, side, side);
        }
        else
        {
            painter.Panel(body, 14f * scale, face);
            painter.RoundedRectOutline(body, UiPainter.Roundness(body, 14f * scale), UiPainter.CornerSegments, MathF.Max(1.5f, 2.5f * scale), rim);
        }
        painter.Label(Label, Icon, body, painter.FontPixels(FontSize), LabelColor);
    }

    private bool IsCurrent(long frame) => SceneObject?.Runtime is { } r && frame == r.Clock.FrameCount && IsActiveAndEnabled;
}
