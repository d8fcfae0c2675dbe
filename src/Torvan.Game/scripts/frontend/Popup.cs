using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// A panel that controls open and close (settings, the rate-us prompt): <see cref="Window"/> is what shows. The
/// holder itself stays active, so behaviours on it are created with the scene, not when the panel first opens. What
/// the open panel covers whole may go while it is open (<see cref="HideWhileOpen"/>: the pause panel's rectangle
/// banner, which would otherwise lie over the settings).
/// </summary>
public sealed class Popup : Behaviour
{
    /// <summary>The part that shows; empty means the popup's own object.</summary>
    public SceneObject? Window;

    /// <summary>Objects switched off while the panel is open, and on again as it closes.</summary>
    public SceneObject[] HideWhileOpen = [];

    private SceneObject Shown => Window ?? SceneObject;

    public void Open()
    {
        Shown.SetActive(true);
        foreach (SceneObject o in HideWhileOpen) o.SetActive(false);
    }

    public void Close()
    {
        Shown.SetActive(false);
        foreach (SceneObject o in HideWhileOpen) o.SetActive(true);
    }
}
