using Torvan.Engine;

namespace Torvan.Packages.TouchControls;

/// <summary>
/// A text that names the player's own keys: its <see cref="Template"/>'s {Action} tokens show the key bound to the
/// action, or the pad button once the pad was the device used last, and the text follows at once when the player
/// picks up the other device or rebinds the action. With a <see cref="Badge"/> it is a key cap or a pad glyph (the
/// face buttons round and in their colours) that grows with its label. Rewritten only when something changed.
/// </summary>
public sealed class ControlPrompt : Behaviour
{
    private const float BadgeSidePadding = 12f;     // reference pixels beside the label inside the badge
    private const float CharWidth = 0.62f;          // of the font size: a label's mean letter, for the badge's width

    private int _version = -1;
    private InputDevice _device;

    /// <summary>"Hold {Skip} to skip", or just "{Punch}" for a badge.</summary>
    public string Template = "";

    /// <summary>The text shown instead once the pad was used last ("Move with the left stick"); empty: <see cref="Template"/>.</summary>
    public string PadTemplate = "";

    /// <summary>The text written; none: the text on the same object.</summary>
    public Text? Text;

    /// <summary>The badge behind the text, coloured and sized as the first action's key cap or pad glyph; none for a plain text.</summary>
    public Image? Badge;

    /// <summary>What the prompt shows now (written at the latest in the frame the device or a binding changed).</summary>
    public string Shown => Text?.Value ?? "";

    protected override void Awake()
    {
        Text ??= GetComponent<Text>();
        Refresh();
    }

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (SceneObject?.Runtime is not { } runtime) return;
        ActionMap map = runtime.Actions;
        InputDevice device = runtime.Input.LastDevice;
        if (map.Version == _version && device == _device) return;
        _version = map.Version;
        _device = device;
        string template = device == InputDevice.Gamepad && PadTemplate.Length > 0 ? PadTemplate : Template;
        string shown = InputLabels.Format(template, map, device);
        if (Text is not null) Text.Value = shown;
        if (Badge is null) return;
        // an action with nothing bound shows no badge; a text of no action (a stick) the device's plain look
        string? action = InputLabels.FirstAction(template);
        InputBinding? first = action is null ? null : map.First(action, device);
        if (action is not null && first is null)
        {
            Badge.Color = Badge.Color.WithAlpha(0f);
            if (Text is not null) Text.Value = "";
            return;
        }
        var (face, label, round) = first is { } b ? InputLabels.Glyph(b) : InputLabels.Plain(device);
        Badge.Color = face;
        if (Text is not null) Text.Color = label;
        float height = Badge.Size.Y;
        float width = MathF.Max(height, shown.Length * (Text?.FontSize ?? height * 0.6f) * CharWidth + BadgeSidePadding);
        Badge.Size = new System.Numerics.Vector2(round && shown.Length <= 1 ? height : width, height);
        Badge.CornerRadius = round ? height * 0.5f : height * 0.22f;
    }
}
