using System.Numerics;
using Torvan.Engine;

namespace Torvan.Packages.TouchControls;

/// <summary>
/// The car's on-screen steering wheel: dragging sideways across it turns it, and without a drag the left and right
/// keys and the pad's left stick do. Hidden (its object deactivated), it steers nothing.
/// </summary>
public sealed class SteeringWheel : UiElement
{
    private static readonly Color TopMark = new(0.95f, 0.3f, 0.25f);

    private float _value;
    private long _frame = -1;

    /// <summary>Name by which driving code asks for this wheel ("Steer").</summary>
    public string WheelName { get; set; } = "Steer";
    /// <summary>How far the drawn wheel turns at full lock, degrees either way.</summary>
    public float MaxTurn { get; set; } = 120f;
    /// <summary>Drags from the centre shorter than this fraction of the half-width count as straight ahead.</summary>
    public float DeadZone { get; set; } = 0.08f;
    public Color RimColor { get; set; } = new(0.1f, 0.1f, 0.12f, 0.8f);
    public Color SpokeColor { get; set; } = new(0.85f, 0.85f, 0.9f, 0.9f);

    /// <summary>Steering asked for this frame, −1 full left to +1 full right; zero while hidden.</summary>
    public float Value => SceneObject?.Runtime is { } r && _frame == r.Clock.FrameCount && IsActiveAndEnabled ? _value : 0f;

    /// <summary>True while a pointer drag holds the wheel.</summary>
    [NotSerialized] public bool Dragging { get; private set; }

    protected override bool HandlesPointer => true;

    protected override void OnUiInput(UiSystem ui)
    {
        InputState input = Runtime.Input;
        _frame = Runtime.Clock.FrameCount;
        Dragging = ui.PointerCapture == this && input.PointerHeld;
        if (!Dragging)
        {
            _value = Math.Clamp(Controls.SteerFromKeys(input) + input.Move.X, -1f, 1f);
            return;
        }
        UiRect rect = ScreenRect(ui.ScreenSize);
        float half = MathF.Max(1f, rect.Width * 0.5f);
        float v = Math.Clamp((input.PointerPosition.X - rect.Center.X) / half, -1f, 1f);
        _value = MathF.Abs(v) < DeadZone ? 0f : v;
    }

    protected override void OnDisable()
    {
        _value = 0f;
        Dragging = false;
    }

    /// <summary>The shown wheel of that name in the runtime's UI, else null.</summary>
    public static SteeringWheel? Find(Runtime runtime, string wheelName = "Steer")
    {
        IReadOnlyList<UiElement> elements = runtime.Ui.Elements;
        for (int i = 0; i < elements.Count; i++)
            if (elements[i] is SteeringWheel w && w.WheelName == wheelName && w.IsActiveAndEnabled) return w;
        return null;
    }

    /// <summary>Angle the drawn wheel shows, degrees clockwise.</summary>
    public float DrawnAngle => Value * MaxTurn;

    // a rim and three spokes, turned as far as the wheel is turned
    protected override void Draw(UiPainter painter, UiRect r)
    {
        float scale = painter.Scale;
        float radius = MathF.Min(r.Width, r.Height) * 0.5f;
        Vector2 c = r.Center;
        float thickness = MathF.Max(6f, radius * 0.16f);
        painter.Circle(c, radius, RimColor.WithAlpha(RimColor.A * 0.35f));
        painter.Ring(c, radius - thickness, radius, 0f, 360f, UiPainter.CircleSegments, RimColor);
        painter.Ring(c, radius - thickness * 0.85f, radius - thickness * 0.15f, 0f, 360f, UiPainter.CircleSegments, SpokeColor);
        float turn = DrawnAngle;
        // spokes to the left, right and bottom; screen angles run clockwise from the right
        foreach (float at in (ReadOnlySpan<float>)[180f, 0f, 90f])
        {
            float a = MathUtil.Rad(at + turn);
            Vector2 end = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (radius - thickness * 0.5f);
            painter.Line(c, end, MathF.Max(3f, 7f * scale), SpokeColor);
        }
        painter.Circle(c, radius * 0.18f, RimColor);
        // the top of the wheel, so its turn reads at a glance
        float top = MathUtil.Rad(-90f + turn);
        painter.Circle(c + new Vector2(MathF.Cos(top), MathF.Sin(top)) * (radius - thickness * 0.5f), thickness * 0.45f, TopMark);
    }
}
