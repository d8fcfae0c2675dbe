using Torvan.Engine;
using Torvan.Packages.TouchControls;

namespace Torvan.Game;

/// <summary>
/// The skip control of the introduction and the cutscenes, on the button that skips: its prompt says which key to
/// hold (read from the skip control's binding, so it follows a rebinding), and its ring fills while the key is held.
/// The button is clicked when the hold is complete, or at once by the pointer.
/// </summary>
public sealed class SkipPrompt : Behaviour
{
    public Image? Ring;
    public Text? Prompt;

    private Button? _button;

    protected override void Awake()
    {
        _button = GetComponent<Button>()
            ?? throw new InvalidOperationException($"SkipPrompt on '{Transform.Path}' needs the skip Button on the same object.");
        if (Prompt is not null) Prompt.Value = Controls.HoldPrompt(Controls.Skip, "skip");
    }

    protected override void Update()
    {
        if (Ring is not null && _button is not null) Ring.FillAmount = _button.HoldProgress;
    }
}
