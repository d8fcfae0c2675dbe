namespace Torvan.Engine;

/// <summary>
/// A layer of UI drawn over the 3D view; higher <see cref="SortOrder"/> on top (equal orders: the canvas that
/// appeared first lies below). Shown while the component is enabled and its object active; a hidden canvas
/// neither draws nor takes clicks.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }

    /// <summary>
    /// Menus and panels: its buttons take the keyboard and pad focus (see <see cref="UiSystem.Navigation"/>). Off
    /// for a HUD, whose keys press its controls directly and whose arrows move the player.
    /// </summary>
    public bool Navigable { get; set; }

    /// <summary>
    /// A panel that owns the screen while it shows anything (pause, settings, loading, a cutscene): the canvases
    /// below it are neither drawn nor take clicks or keys, so nothing of the layer beneath shows through its dim
    /// or answers a key meant for it. The 3D view still shows. A modal canvas with nothing active on it hides nothing.
    /// </summary>
    public bool Modal { get; set; }

    internal long ShownSequence;

    protected internal override void OnEnable() => Runtime.Ui.AddCanvas(this);

    protected internal override void OnDisable() => Runtime.Ui.RemoveCanvas(this);
}
