using System.Reflection;

namespace Torvan.Engine;

public enum ButtonArgument { None, Int, String }

/// <summary>
/// A clickable rectangle. A click calls the method <see cref="Method"/> of <see cref="Target"/>, with no argument
/// or the int or string argument bound in the scene. <see cref="Control"/> names the input control (a key or pad
/// button) that clicks it too, at its press or, with <see cref="HoldSeconds"/>, once it has been held that long.
/// A button takes clicks only while it is shown (enabled, its object active, on a shown canvas) and
/// <see cref="Interactable"/>.
/// </summary>
public sealed class Button : UiElement
{
    private const float Depth = 4f;        // reference pixels of the darker edge under a button
    private const float PressedSink = 3f;  // reference pixels a pressed button moves down
    private const float FocusGap = 5f;     // reference pixels between a focused button and its ring
    private const float FocusWidth = 3f;   // reference pixels of the ring's line

    private static readonly Color FocusRing = Color.FromBytes(255, 224, 120);

    private Delegate? _call;
    private Component? _boundTarget;
    private string _boundMethod = "";
    private ButtonArgument _boundArgument;
    private bool _bindingFailed;

    public bool Interactable { get; set; } = true;
    public Component? Target { get; set; }
    public string Method { get; set; } = "";
    public ButtonArgument Argument { get; set; }
    public int IntArgument { get; set; }
    public string StringArgument { get; set; } = "";
    public string Control { get; set; } = "";
    public Color Color { get; set; } = new(0.2f, 0.45f, 0.85f);
    public string Label { get; set; } = "";
    public Color LabelColor { get; set; } = Color.White;
    public float FontSize { get; set; } = 26f;     // reference pixels
    public float CornerRadius { get; set; } = 12f; // reference pixels
    /// <summary>Name of a built-in icon drawn left of the label (or centred without one), or empty.</summary>
    public string Icon { get; set; } = "";

    /// <summary>
    /// Seconds its control must be held down before the button is clicked, 0 to click at the press: for a skip, which
    /// a stray press must not set off. The hold counts real time from a press made while the button was shown and
    /// within reach; letting go starts it over. A pointer click clicks at once either way.
    /// </summary>
    public float HoldSeconds { get; set; }

    /// <summary>
    /// Whether the keyboard and pad focus stops on it (on a navigable canvas). Off for controls a player reaches by
    /// their own key or the pointer only: paging arrows pressed by Left and Right, test controls kept out of the way.
    /// </summary>
    public bool Focusable { get; set; } = true;

    [NotSerialized] public bool Hovered { get; internal set; }
    [NotSerialized] public bool Pressed { get; internal set; }

    /// <summary>Held down by the key or pad button it stands for (or, focused, by the submit control), as of this frame's input phase.</summary>
    [NotSerialized] public bool HeldByControl { get; internal set; }

    /// <summary>How far the hold of its control has come, 0 to 1, as of this frame's input phase; 0 when not held.</summary>
    [NotSerialized] public float HoldProgress { get; internal set; }

    /// <summary>Drawn pressed: held by the pointer or by its control.</summary>
    public bool ShowsPressed => Pressed || HeldByControl;

    /// <summary>Number of clicks that reached the bound operation (a bound method that does not exist counts none).</summary>
    [NotSerialized] public int ClickCount { get; private set; }

    internal long LastClickFrame = -1;

    // the frame in which the UI last listed it as shown, and since when (real time) it has been shown without a break
    internal long ListedFrame = -2;
    internal double ShownSince;

    // real time its control has been held in the current hold; negative while no hold runs
    internal float HoldElapsed = -1f;

    protected internal override bool HandlesPointer => true;

    /// <summary>Enabled, on an active object and on a shown canvas: drawn, and open to clicks if interactable.</summary>
    public bool IsShown => IsActiveAndEnabled && UiSystem.CanvasOf(this) is { } c && c.IsActiveAndEnabled;

    protected internal override string? CheckLoaded(Runtime runtime) => runtime.Ui.Icons.Check(nameof(Icon), Icon);

    // in its normal, hover, pressed and disabled looks, with a ring while it holds the focus
    protected internal override void Draw(UiPainter painter, UiRect r)
    {
        float scale = painter.Scale;
        bool enabled = Interactable;
        bool pressed = enabled && ShowsPressed;
        Color face = Color;
        if (!enabled) face = Color.Lerp(face, new Color(0.45f, 0.45f, 0.48f, face.A), 0.7f).WithAlpha(face.A * 0.6f);
        else if (pressed) face = Shade(face, 0.78f);
        else if (Hovered) face = Color.Lerp(face, Color.White.WithAlpha(face.A), 0.15f);

        float depth = Depth * scale;
        float sink = pressed ? PressedSink * scale : 0f;
        float radius = CornerRadius * scale;
        if (face.A > 0f)
        {
            painter.Panel(new UiRect(r.X, r.Y + depth, r.Width, r.Height), radius, Shade(face, 0.6f));
            painter.Panel(new UiRect(r.X, r.Y + sink, r.Width, r.Height - (pressed ? sink : 0f)), radius, face);
        }
        var content = new UiRect(r.X, r.Y + sink, r.Width, r.Height - sink);
        Color label = enabled ? LabelColor : LabelColor.WithAlpha(LabelColor.A * 0.55f);
        painter.Label(Label, Icon, content, painter.FontPixels(FontSize), label);
        if (Runtime.Ui.Focused == this) DrawFocus(painter, r);
    }

    // a ring round the button, clear of its lower edge, so the focus shows on any colour
    private void DrawFocus(UiPainter painter, UiRect r)
    {
        float scale = painter.Scale;
        float gap = FocusGap * scale;
        var ring = new UiRect(r.X - gap, r.Y - gap, r.Width + 2 * gap, r.Height + 2 * gap + Depth * scale);
        float radius = (CornerRadius + FocusGap) * scale;
        painter.RoundedRectOutline(ring, UiPainter.Roundness(ring, radius), UiPainter.CornerSegments, MathF.Max(2f, FocusWidth * scale), FocusRing);
    }

    private static Color Shade(Color c, float factor) => new(c.R * factor, c.G * factor, c.B * factor, c.A);

    /// <summary>Calls the bound operation, as a click does: nothing happens while the button is hidden or not interactable.</summary>
    public void Click()
    {
        if (SceneObject?.Runtime is null || !IsShown || !Interactable) return;
        Invoke();
    }

    /// <summary>Calls the bound operation without asking whether the button is shown. Faults of the operation go to the runtime.</summary>
    internal void Invoke()
    {
        Delegate? call = Resolve();
        if (call is null) return;
        ClickCount++;
        try
        {
            switch (call)
            {
                case Action a: a(); break;
                case Action<int> ai: ai(IntArgument); break;
                case Action<string> s: s(StringArgument); break;
            }
        }
        catch (Exception e) when (e is not BehaviourException)
        {
            Runtime.ReportException(e, Target, $"Click of button '{SceneObject.Transform.Path}'");
        }
    }

    // resolved once per binding (target, method name, argument kind) and cached; a failed binding reports one line
    private Delegate? Resolve()
    {
        if (_boundTarget == Target && _boundMethod == Method && _boundArgument == Argument && (_call is not null || _bindingFailed))
            return _call;
        _boundTarget = Target;
        _boundMethod = Method;
        _boundArgument = Argument;
        _call = Bind(out string? problem);
        _bindingFailed = _call is null;
        if (problem is not null) Runtime.Log.Error($"Button '{SceneObject.Transform.Path}': {problem}; the click does nothing.");
        return _call;
    }

    private Delegate? Bind(out string? problem)
    {
        problem = null;
        if (Target is null)
        {
            if (Method.Length > 0) problem = $"no target for method '{Method}'";
            return null;
        }
        if (Method.Length == 0)
        {
            problem = $"no method named for target {Target.GetType().Name}";
            return null;
        }
        Type[] parameters = Argument switch
        {
            ButtonArgument.Int => [typeof(int)],
            ButtonArgument.String => [typeof(string)],
            _ => Type.EmptyTypes,
        };
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? method = null;
        for (Type? t = Target.GetType(); t is not null && method is null; t = t.BaseType)
            method = t.GetMethod(Method, Flags | BindingFlags.DeclaredOnly, null, parameters, null);
        string signature = $"{Target.GetType().Name}.{Method}({Argument switch { ButtonArgument.Int => "int", ButtonArgument.String => "string", _ => "" }})";
        if (method is null)
        {
            problem = $"{signature} does not exist";
            return null;
        }
        if (method.ReturnType != typeof(void))
        {
            problem = $"{signature} returns {method.ReturnType.Name}; a button calls methods that return nothing";
            return null;
        }
        return Argument switch
        {
            ButtonArgument.Int => method.CreateDelegate<Action<int>>(Target),
            ButtonArgument.String => method.CreateDelegate<Action<string>>(Target),
            _ => method.CreateDelegate<Action>(Target),
        };
    }
}
