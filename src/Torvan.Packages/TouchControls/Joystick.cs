using System.Numerics;
using Torvan.Engine;

namespace Torvan.Packages.TouchControls;

/// <summary>
/// The on-screen movement stick: dragging inside its circle gives a direction, and without a drag the keys and
/// the pad's left stick move it. Hiding it (deactivating its object) stops the hero: its value is then zero.
/// </summary>
public sealed class Joystick : UiElement
{
    private Vector2 _value;
    private long _frame = -1;

    /// <summary>Name by which movement code asks for this stick ("Move").</summary>
    public string JoystickName { get; set; } = "Move";
    /// <summary>Drags shorter than this fraction of the radius count as none.</summary>
    public float DeadZone { get; set; } = 0.1f;
    /// <summary>Diameter of the knob as a fraction of the stick's.</summary>
    public float KnobSize { get; set; } = 0.42f;
    public Color BaseColor { get; set; } = new(1f, 1f, 1f, 0.22f);
    public Color KnobColor { get; set; } = new(1f, 1f, 1f, 0.75f);

    /// <summary>Direction asked for this frame, X right and Y forward, at most 1 long; zero while hidden.</summary>
    public Vector2 Value => SceneObject?.Runtime is { } r && _frame == r.Clock.FrameCount && IsActiveAndEnabled ? _value : Vector2.Zero;

    /// <summary>True while a pointer drag holds the stick.</summary>
    [NotSerialized] public bool Dragging { get; private set; }

    protected override bool HandlesPointer => true;

    protected override void OnUiInput(UiSystem ui)
    {
        InputState input = Runtime.Input;
        _frame = Runtime.Clock.FrameCount;
        Dragging = ui.PointerCapture == this && input.PointerHeld;
        if (!Dragging)
        {
            _value = Controls.MoveFromInput(input);
            return;
        }
        UiRect rect = ScreenRect(ui.ScreenSize);
        float radius = MathF.Max(1f, MathF.Min(rect.Width, rect.Height) * 0.5f);
        Vector2 d = (input.PointerPosition - rect.Center) / radius;
        // screen Y grows downwards, forward is up
        Vector2 v = Controls.ClampLength(new Vector2(d.X, -d.Y));
        _value = v.Length() < DeadZone ? Vector2.Zero : v;
    }

    protected override void OnDisable()
    {
        _value = Vector2.Zero;
        Dragging = false;
    }

    // a ring with the knob where the stick points, brighter while dragged
    protected override void Draw(UiPainter painter, UiRect r)
    {
        float radius = MathF.Min(r.Width, r.Height) * 0.5f;
        Vector2 c = r.Center;
        painter.Circle(c, radius, BaseColor);
        painter.Ring(c, radius * 0.94f, radius, 0f, 360f, UiPainter.CircleSegments, KnobColor.WithAlpha(KnobColor.A * 0.5f));
        float knob = radius * Math.Clamp(KnobSize, 0.1f, 1f);
        Vector2 v = Value;
        Vector2 at = c + new Vector2(v.X, -v.Y) * (radius - knob);
        Color knobColor = Dragging ? Color.Lerp(KnobColor, Color.White, 0.3f) : KnobColor;
        painter.Circle(at, knob, knobColor);
    }
}
