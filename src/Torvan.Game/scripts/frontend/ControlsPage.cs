using Torvan.Engine;
using Torvan.Packages.TouchControls;

namespace Torvan.Game;

/// <summary>
/// The controls page of the settings: the actions of one group (moving, fighting, driving, menus) with their two
/// keys, or their two pad buttons, per row. Choosing a slot waits for the next key or button (Esc calls it off, and
/// so does a wait of a few seconds); a key another action of the same context had is swapped between the two, or
/// the change is refused where it would leave that action without one, and the line under the rows says which. Each
/// device's keys go back to the defaults at one press. Every change holds at once and is kept in the settings file.
/// </summary>
public sealed class ControlsPage : Behaviour
{
    private const double WaitSeconds = 6;        // real seconds a chosen slot waits for its key before it gives up

    // the pages of actions, in the order of the group tabs
    private static readonly string[][] Groups =
    [
        [Controls.MoveForward, Controls.MoveBack, Controls.MoveLeft, Controls.MoveRight, Controls.Car, Controls.Pause, Controls.Fullscreen],
        [Controls.Punch, Controls.Kick, Controls.HeavyPunch, Controls.Smash, Controls.Shoot, Controls.Laser],
        [Controls.Accelerate, Controls.Brake, Controls.SteerLeft, Controls.SteerRight, Controls.Handbrake],
        [Controls.MenuUp, Controls.MenuDown, Controls.MenuLeft, Controls.MenuRight, Controls.Submit, Controls.Back, Controls.Skip],
    ];

    /// <summary>The rows, each with a Label text and two slot buttons, Slot1 and Slot2.</summary>
    public SceneObject[] Rows = [];
    /// <summary>What the last choice did, or what the page waits for.</summary>
    public Text? Status;
    /// <summary>The sticks, which are not bound (a line under the rows).</summary>
    public Text? Note;
    /// <summary>Marks of the keyboard and pad tabs, and of the group tabs.</summary>
    public SceneObject[] DeviceMarks = [];
    public SceneObject[] GroupMarks = [];

    private InputDevice _device = InputDevice.Keyboard;
    private int _group;
    private int _drawnVersion = -1;
    private (string Action, InputDevice Device, int Slot)? _waiting;
    private double _waitStarted;
    private BindResult? _lastShown;

    /// <summary>The device whose bindings the page shows.</summary>
    public InputDevice Device => _device;

    protected override void Awake() => Redraw();

    protected override void OnEnable()
    {
        _lastShown = Runtime.Actions.LastResult;
        if (Status is not null) Status.Value = "Choose a key to change it.";
        Redraw();
    }

    // a page that closes while it waits takes no key after all
    protected override void OnDisable()
    {
        if (_waiting is not null && Runtime.Actions.Listening == _waiting) Runtime.Actions.StopListening();
        _waiting = null;
    }

    protected override void Update()
    {
        ActionMap map = Runtime.Actions;
        if (_waiting is { } wait)
        {
            if (map.Listening == wait && Runtime.Clock.UnscaledTime - _waitStarted > WaitSeconds)
            {
                map.StopListening();
                Say("Nothing changed: no key came.");
                _waiting = null;
                Redraw();
            }
            else if (map.Listening != wait)
            {
                _waiting = null;
                if (map.LastResult is { } result && !ReferenceEquals(result, _lastShown))
                {
                    _lastShown = result;
                    Say(Describe(result));
                }
                Redraw();
            }
        }
        if (map.Version != _drawnVersion) Redraw();
    }

    #region Operations

    /// <summary>Shows the keyboard's keys (0) or the pad's buttons (1).</summary>
    public void ShowDevice(int device)
    {
        Stop();
        _device = device == 1 ? InputDevice.Gamepad : InputDevice.Keyboard;
        Redraw();
    }

    /// <summary>Shows the actions of group <paramref name="group"/>.</summary>
    public void ShowGroup(int group)
    {
        if (group < 0 || group >= Groups.Length) return;
        Stop();
        _group = group;
        Redraw();
    }

    /// <summary>Slot <paramref name="rowAndSlot"/> % 2 of row <paramref name="rowAndSlot"/> / 2 waits for its new key or button.</summary>
    public void Choose(int rowAndSlot)
    {
        int row = rowAndSlot / 2, slot = rowAndSlot % 2;
        string[] actions = Groups[_group];
        if (row < 0 || row >= actions.Length) return;
        string action = actions[row];
        Runtime.Actions.Listen(action, _device, slot, Runtime.Input);
        _waiting = (action, _device, slot);
        _waitStarted = Runtime.Clock.UnscaledTime;
        Say(_device == InputDevice.Keyboard
            ? $"Press the new key for {LabelOf(action)} (Esc cancels)."
            : $"Press the new pad button for {LabelOf(action)} (Esc cancels).");
        Redraw();
    }

    /// <summary>Every action's keys (or pad buttons, on the pad's tab) back to the defaults.</summary>
    public void ResetToDefaults()
    {
        Stop();
        Runtime.Actions.ResetToDefaults(_device);
        Say(_device == InputDevice.Keyboard ? "Every key is back to its default." : "Every pad button is back to its default.");
        Redraw();
    }

    #endregion

    private void Stop()
    {
        if (_waiting is not null && Runtime.Actions.Listening == _waiting) Runtime.Actions.StopListening();
        _waiting = null;
    }

    private void Say(string text)
    {
        if (Status is not null) Status.Value = text;
    }

    private string LabelOf(string action) => Runtime.Actions.Find(action)?.Label ?? action;

    private string Describe(BindResult r)
    {
        string action = LabelOf(r.Action);
        string key = r.Binding is { } b ? InputLabels.Label(b) : "";
        string old = r.Previous is { } p ? InputLabels.Label(p) : "";
        switch (r.Outcome)
        {
            case BindOutcome.Cancelled: return "Nothing changed.";
            case BindOutcome.Unchanged: return $"{action} keeps {key}.";
            case BindOutcome.Refused:
                string holder = r.Others.Count > 0 ? LabelOf(r.Others[0]) : "";
                return holder.Length > 0 ? $"{key} is the only one {holder} has: {action} keeps {(old.Length > 0 ? old : "what it had")}." : $"{action} cannot take {key}.";
            case BindOutcome.Swapped:
                string others = string.Join(" and ", r.Others.Select(LabelOf));
                return old.Length > 0 ? $"{action}: {key}. {others} had it and takes {old} instead." : $"{action}: {key}. {others} had it and gave it up.";
            default: return $"{action}: {key}.";
        }
    }

    private void Redraw()
    {
        if (SceneObject?.Runtime is null) return;
        ActionMap map = Runtime.Actions;
        _drawnVersion = map.Version;
        string[] actions = Groups[_group];
        for (int i = 0; i < Rows.Length; i++)
        {
            SceneObject row = Rows[i];
            bool used = i < actions.Length;
            row.SetActive(used);
            if (!used) continue;
            string action = actions[i];
            if (row.Transform.Find("Label")?.SceneObject.GetComponent<Text>() is { } label) label.Value = LabelOf(action);
            for (int slot = 0; slot < ActionMap.SlotsPerDevice; slot++)
            {
                if (row.Transform.Find($"Slot{slot + 1}")?.SceneObject.GetComponent<Button>() is not { } button) continue;
                bool waiting = _waiting is { } w && w.Action == action && w.Slot == slot && w.Device == _device;
                button.Label = waiting ? (_device == InputDevice.Keyboard ? "Press a key…" : "Press a button…")
                    : map.Get(action, _device, slot) is { } b ? InputLabels.Label(b) : "—";
            }
        }
        for (int i = 0; i < DeviceMarks.Length; i++) DeviceMarks[i].SetActive(i == (int)_device);
        for (int i = 0; i < GroupMarks.Length; i++) GroupMarks[i].SetActive(i == _group);
        if (Note is not null)
            Note.Value = _device == InputDevice.Keyboard
                ? "The camera turns with the mouse held down and dragged."
                : "The left stick moves, the right stick turns the camera.";
    }
}
