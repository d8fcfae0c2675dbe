namespace Torvan.Engine;

/// <summary>
/// The actions the game registered and the keys and pad buttons bound to them, two slots per device. At the top of
/// every frame it turns the keys and buttons the host wrote into held and tapped controls of the
/// <see cref="InputState"/>, so the keyboard, the pad, the on-screen buttons they press, their pressed shades, the
/// random-input soak and the recordings all go through it. A rebinding never leaves two actions of one context on
/// the same key: the other action takes the slot's old key, or the change is refused. While a page waits for a new
/// key (<see cref="Listen"/>), the keys and buttons go to that page and to no control.
/// </summary>
public sealed class ActionMap
{
    public const int SlotsPerDevice = 2;
    private const int Devices = 2;
    private const int SlotsPerAction = Devices * SlotsPerDevice;

    private readonly List<InputAction> _actions = new();
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    // per action: keyboard slots, then pad slots
    private readonly List<InputBinding?> _slots = new();

    /// <summary>Raised after every change of a binding (not while a file is read back).</summary>
    public event Action? Changed;

    public IReadOnlyList<InputAction> Actions => _actions;

    /// <summary>Grows with every change of a binding: a prompt that shows a key redraws when it moves on.</summary>
    public int Version { get; private set; }

    /// <summary>Adds an action with its default bindings. Registered once, before the first scene.</summary>
    public void Register(InputAction action)
    {
        if (_index.ContainsKey(action.Name)) throw new InvalidOperationException($"The action {action.Name} is registered twice.");
        _index[action.Name] = _actions.Count;
        _actions.Add(action);
        for (int i = 0; i < SlotsPerAction; i++) _slots.Add(null);
        SetDefaults(_actions.Count - 1, InputDevice.Keyboard);
        SetDefaults(_actions.Count - 1, InputDevice.Gamepad);
        Version++;
    }

    public InputAction? Find(string name) => _index.TryGetValue(name, out int i) ? _actions[i] : null;

    /// <summary>What slot <paramref name="slot"/> of the action holds on the device; null when it is empty.</summary>
    public InputBinding? Get(string action, InputDevice device, int slot) => _slots[SlotIndex(IndexOf(action), device, slot)];

    /// <summary>The first key or button the action is bound to on the device, else null: what a prompt shows.</summary>
    public InputBinding? First(string action, InputDevice device)
    {
        if (!_index.TryGetValue(action, out int a)) return null;
        for (int s = 0; s < SlotsPerDevice; s++)
            if (_slots[SlotIndex(a, device, s)] is { } b) return b;
        return null;
    }

    /// <summary>Whether the action's bindings on the device are its defaults, slot for slot.</summary>
    public bool IsDefault(string action, InputDevice device)
    {
        int a = IndexOf(action);
        IReadOnlyList<InputBinding> defaults = _actions[a].Defaults(device);
        for (int s = 0; s < SlotsPerDevice; s++)
        {
            InputBinding? expected = s < defaults.Count ? defaults[s] : null;
            if (_slots[SlotIndex(a, device, s)] != expected) return false;
        }
        return true;
    }

    #region Changes

    /// <summary>
    /// Binds slot <paramref name="slot"/> of the action to <paramref name="binding"/>. An action sharing a context
    /// that held it takes the slot's old key or button instead (or none, where that one would clash in its own
    /// contexts); refused when that would leave a required action without any key or button on the device.
    /// </summary>
    public BindResult Bind(string action, InputDevice device, int slot, InputBinding binding)
    {
        int a = IndexOf(action);
        CheckSlot(slot);
        if (binding.Device != device) throw new ArgumentException($"{binding} is not a binding of the {device}.", nameof(binding));
        InputAction target = _actions[a];
        int at = SlotIndex(a, device, slot);
        InputBinding? previous = _slots[at];
        if (!target.Rebindable) return Refuse(target, device, slot, binding, previous, [], $"{target.Label} cannot be changed");
        if (previous == binding) return new BindResult(BindOutcome.Unchanged, action, device, slot, binding, previous, []);

        // the action's own other slot: the two change places
        int other = SlotIndex(a, device, 1 - slot);
        if (_slots[other] == binding)
        {
            _slots[other] = previous;
            _slots[at] = binding;
            return Done(new BindResult(BindOutcome.Bound, action, device, slot, binding, previous, []));
        }

        // whoever holds it where this action is live too
        var holders = new List<(int Action, int Slot)>();
        for (int b = 0; b < _actions.Count; b++)
        {
            if (b == a || !_actions[b].SharesContextWith(target)) continue;
            for (int s = 0; s < SlotsPerDevice; s++)
                if (_slots[SlotIndex(b, device, s)] == binding) holders.Add((b, s));
        }
        var names = new List<string>(holders.Count);
        var given = new List<InputBinding?>(holders.Count);
        foreach (var (b, s) in holders)
        {
            InputAction holder = _actions[b];
            names.Add(holder.Name);
            if (!holder.Rebindable)
                return Refuse(target, device, slot, binding, previous, [holder.Name], $"{Label(binding)} is {holder.Label}'s, which cannot be changed");
            // the old key goes to the holder unless it would clash there with a third action
            InputBinding? back = previous is { } p && !Clashes(b, device, p, except: a) ? p : null;
            if (back is null && holder.Required && Count(b, device) == 1)
                return Refuse(target, device, slot, binding, previous, [holder.Name], $"{Label(binding)} is the only one {holder.Label} has");
            given.Add(back);
        }
        for (int i = 0; i < holders.Count; i++) _slots[SlotIndex(holders[i].Action, device, holders[i].Slot)] = given[i];
        _slots[at] = binding;
        return Done(new BindResult(holders.Count > 0 ? BindOutcome.Swapped : BindOutcome.Bound, action, device, slot, binding, previous, names));
    }

    /// <summary>Every action back to its default keys (or pad buttons), with nothing else changed.</summary>
    public void ResetToDefaults(InputDevice device)
    {
        for (int a = 0; a < _actions.Count; a++) SetDefaults(a, device);
        Version++;
        Changed?.Invoke();
    }

    /// <summary>
    /// Puts bindings read back from a file in place of an action's defaults on the device: null slots stay empty.
    /// Returns what could not be taken, one line each: a key another action of a shared context was given first,
    /// or one that would take a required action's last key.
    /// </summary>
    public List<string> Restore(IReadOnlyList<(string Action, InputDevice Device, InputBinding?[] Slots)> saved)
    {
        var problems = new List<string>();
        var restored = new HashSet<(int, InputDevice)>();
        foreach (var (action, device, slots) in saved)
        {
            int a = IndexOf(action);
            restored.Add((a, device));
            for (int s = 0; s < SlotsPerDevice; s++) _slots[SlotIndex(a, device, s)] = null;
            for (int s = 0; s < SlotsPerDevice && s < slots.Length; s++)
            {
                if (slots[s] is not { } b) continue;
                // a file edited by hand may give one key twice: the first action named keeps it
                int clash = Holder(device, b, a, restoredOnly: restored);
                if (clash >= 0)
                {
                    problems.Add($"{action} {device} {b.Name}: {_actions[clash].Name} has it already");
                    continue;
                }
                _slots[SlotIndex(a, device, s)] = b;
            }
        }
        // an action left at its defaults gives up a default key a restored one now holds, unless it is required
        for (int a = 0; a < _actions.Count; a++)
            foreach (InputDevice device in (ReadOnlySpan<InputDevice>)[InputDevice.Keyboard, InputDevice.Gamepad])
            {
                if (restored.Contains((a, device))) continue;
                for (int s = 0; s < SlotsPerDevice; s++)
                {
                    if (_slots[SlotIndex(a, device, s)] is not { } b) continue;
                    int holder = Holder(device, b, a, restoredOnly: restored);
                    if (holder < 0) continue;
                    if (_actions[a].Required && Count(a, device) == 1)
                    {
                        // the required action keeps its key: the restored one loses it
                        for (int t = 0; t < SlotsPerDevice; t++)
                            if (_slots[SlotIndex(holder, device, t)] == b) _slots[SlotIndex(holder, device, t)] = null;
                        problems.Add($"{_actions[holder].Name} {device} {b.Name}: it is the only one {_actions[a].Name} has");
                        continue;
                    }
                    _slots[SlotIndex(a, device, s)] = null;
                }
            }
        Version++;
        return problems;
    }

    private BindResult Done(BindResult result)
    {
        Version++;
        Changed?.Invoke();
        return result;
    }

    private static BindResult Refuse(InputAction target, InputDevice device, int slot, InputBinding binding, InputBinding? previous, IReadOnlyList<string> others, string reason) =>
        new(BindOutcome.Refused, target.Name, device, slot, binding, previous, others, reason);

    private void SetDefaults(int a, InputDevice device)
    {
        IReadOnlyList<InputBinding> defaults = _actions[a].Defaults(device);
        for (int s = 0; s < SlotsPerDevice; s++) _slots[SlotIndex(a, device, s)] = s < defaults.Count ? defaults[s] : null;
    }

    // another action sharing a context with action a that holds b (among the restored ones only, when given), else -1
    private int Holder(InputDevice device, InputBinding b, int a, HashSet<(int, InputDevice)>? restoredOnly = null)
    {
        for (int o = 0; o < _actions.Count; o++)
        {
            if (o == a || !_actions[o].SharesContextWith(_actions[a])) continue;
            if (restoredOnly is not null && !restoredOnly.Contains((o, device))) continue;
            for (int s = 0; s < SlotsPerDevice; s++)
                if (_slots[SlotIndex(o, device, s)] == b) return o;
        }
        return -1;
    }

    private bool Clashes(int a, InputDevice device, InputBinding b, int except)
    {
        for (int o = 0; o < _actions.Count; o++)
        {
            if (o == a || o == except || !_actions[o].SharesContextWith(_actions[a])) continue;
            for (int s = 0; s < SlotsPerDevice; s++)
                if (_slots[SlotIndex(o, device, s)] == b) return true;
        }
        return false;
    }

    private int Count(int a, InputDevice device)
    {
        int n = 0;
        for (int s = 0; s < SlotsPerDevice; s++)
            if (_slots[SlotIndex(a, device, s)] is not null) n++;
        return n;
    }

    private static string Label(InputBinding b) => b.Name;

    #endregion

    #region Waiting for a new key

    /// <summary>The slot waiting for its new key or button, else null.</summary>
    public (string Action, InputDevice Device, int Slot)? Listening { get; private set; }

    /// <summary>What the last wait ended in (a rebinding, a refusal, Esc), else null.</summary>
    public BindResult? LastResult { get; private set; }

    /// <summary>
    /// From the next frame on, the next key (for the keyboard) or pad button (for the pad) goes to slot
    /// <paramref name="slot"/> of the action instead of to any control; Esc calls it off. The keys held as the
    /// wait starts (the one that chose the slot) count only once they were let go and pressed again.
    /// </summary>
    public void Listen(string action, InputDevice device, int slot, InputState input)
    {
        IndexOf(action);
        CheckSlot(slot);
        Listening = (action, device, slot);
        input.TakeHeldKeysAndButtons();
    }

    public void StopListening() => Listening = null;

    // at the top of a frame: the first press of the waited-for device ends the wait; true while the keys are the wait's
    internal bool Capture(InputState input)
    {
        if (Listening is not { } wait) return false;
        foreach (InputBinding press in input.DevicePresses)
        {
            if (press.Device == InputDevice.Keyboard && press.Code == (int)Key.Escape)
            {
                End(input, new BindResult(BindOutcome.Cancelled, wait.Action, wait.Device, wait.Slot, null, Get(wait.Action, wait.Device, wait.Slot), []));
                return true;
            }
            if (press.Device != wait.Device) continue;
            End(input, Bind(wait.Action, wait.Device, wait.Slot, press));
            return true;
        }
        return true;
    }

    private void End(InputState input, BindResult result)
    {
        Listening = null;
        LastResult = result;
        // the key that answered is held still: it presses nothing until it is let go
        input.TakeHeldKeysAndButtons();
    }

    #endregion

    #region Each frame

    // the keys and buttons held and tapped, turned into the controls they hold; allocates nothing
    internal void Map(InputState input)
    {
        for (int a = 0; a < _actions.Count; a++)
        {
            bool held = false, tapped = false;
            for (int i = 0; i < SlotsPerAction; i++)
            {
                if (_slots[a * SlotsPerAction + i] is not { } b) continue;
                held |= input.HoldsForMap(b);
                tapped |= input.TappedForMap(b);
            }
            if (held) input.MapHeld(_actions[a].Name);
            else if (tapped) input.MapTap(_actions[a].Name);
        }
    }

    #endregion

    private int IndexOf(string action) =>
        _index.TryGetValue(action, out int i) ? i : throw new ArgumentException($"There is no action {action}.", nameof(action));

    private static void CheckSlot(int slot)
    {
        if (slot is < 0 or >= SlotsPerDevice) throw new ArgumentOutOfRangeException(nameof(slot), slot, $"An action has slots 0 to {SlotsPerDevice - 1}.");
    }

    private static int SlotIndex(int action, InputDevice device, int slot) => action * SlotsPerAction + (int)device * SlotsPerDevice + slot;
}
