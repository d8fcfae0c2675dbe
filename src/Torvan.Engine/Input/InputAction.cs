namespace Torvan.Engine;

/// <summary>
/// Something the player does (punch, open the pause panel, move the menu focus up) that keys and pad buttons hold
/// down; the game registers its actions in <see cref="ActionMap"/>. Two actions that share a context are never bound
/// to the same key or button; an action without a context is live everywhere and shares one with every action.
/// </summary>
public sealed class InputAction
{
    public InputAction(string name, string label, IReadOnlyList<string> contexts, IReadOnlyList<Key> keys, IReadOnlyList<PadButton> buttons)
    {
        if (keys.Count > ActionMap.SlotsPerDevice || buttons.Count > ActionMap.SlotsPerDevice)
            throw new ArgumentException($"Action {name}: at most {ActionMap.SlotsPerDevice} keys and {ActionMap.SlotsPerDevice} pad buttons.");
        if (keys.Distinct().Count() != keys.Count || buttons.Distinct().Count() != buttons.Count)
            throw new ArgumentException($"Action {name}: a key or button named twice.");
        Name = name;
        Label = label;
        Contexts = contexts;
        DefaultKeys = keys;
        DefaultButtons = buttons;
    }

    /// <summary>The name input code asks for ("Punch") and the settings file keeps.</summary>
    public string Name { get; }

    /// <summary>What the player reads on the controls page ("Heavy punch").</summary>
    public string Label { get; }

    /// <summary>Where the action is live ("OnFoot", "Menus"); empty: everywhere.</summary>
    public IReadOnlyList<string> Contexts { get; }

    public IReadOnlyList<Key> DefaultKeys { get; }
    public IReadOnlyList<PadButton> DefaultButtons { get; }

    /// <summary>False for an action the player reads but cannot change.</summary>
    public bool Rebindable { get; init; } = true;

    /// <summary>
    /// The player must keep a way to do it on every device that has one by default (confirm, go back, pause): a
    /// change that would take its last key or button away is refused.
    /// </summary>
    public bool Required { get; init; }

    public IReadOnlyList<InputBinding> Defaults(InputDevice device)
    {
        var list = new List<InputBinding>(ActionMap.SlotsPerDevice);
        if (device == InputDevice.Keyboard) foreach (Key k in DefaultKeys) list.Add(InputBinding.Of(k));
        else foreach (PadButton b in DefaultButtons) list.Add(InputBinding.Of(b));
        return list;
    }

    /// <summary>Whether the two are ever live at the same moment.</summary>
    public bool SharesContextWith(InputAction other)
    {
        if (Contexts.Count == 0 || other.Contexts.Count == 0) return true;
        foreach (string c in Contexts)
            foreach (string o in other.Contexts)
                if (string.Equals(c, o, StringComparison.Ordinal)) return true;
        return false;
    }
}
