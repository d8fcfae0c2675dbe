using Torvan.Engine;
using Torvan.Packages.TouchControls;

namespace Torvan.Game;

/// <summary>
/// The skip control of the introduction and the cutscenes, on the button that skips: its ring fills while the key is
/// held (its prompt, a <see cref="ControlPrompt"/>, names the key or pad button bound to skipping). The button is
/// clicked when the hold is complete, or at once by the pointer.
/// </summary>
public sealed class SkipPrompt : Behaviour
{
    public Image? Ring;

    private Button? _button;

    protected override void Awake()
    {
        _button = GetComponent<Button>()
            ?? throw new InvalidOperationException($"SkipPrompt on '{Transform.Path}' needs the skip Button on the same object.");
    }

    protected override void Update()
    {
        if (Ring is not null && _button is not null) Ring.FillAmount = _button.HoldProgress;
    }
}
