using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// A panel that controls open and close (settings, the rate-us prompt): <see cref="Window"/> is what shows. The
/// holder itself stays active, so behaviours on it are created with the scene, not when the panel first opens.
/// </summary>
public sealed class Popup : Behaviour
{
    /// <summary>The part that shows; empty means the popup's own object.</summary>
    public SceneObject? Window;

    private SceneObject Shown => Window ?? SceneObject;

    public void Open() => Shown.SetActive(true);

    public void Close() => Shown.SetActive(false);
}
