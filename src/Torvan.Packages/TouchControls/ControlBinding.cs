namespace Torvan.Packages.TouchControls;

/// <summary>The keys and pad buttons that hold a named control down.</summary>
public sealed record ControlBinding(string Control, IReadOnlyList<Key> Keys, IReadOnlyList<PadButton> PadButtons);
