using Torvan.Engine;
using Torvan.Game;
using Torvan.Packages.TouchControls;

// every runtime given this assembly's components gets the game's content before its first scene
[assembly: RegistersContent(typeof(GameContent))]

namespace Torvan.Game;

/// <summary>
/// What the game registers in every runtime: its characters' animation graphs, its sound clips (and the saved music
/// and sound switches over their groups), its icons, its actions with their default keys and pad buttons, and the
/// controls that move the focus through its menus and press the focused button.
/// </summary>
public sealed class GameContent : IContentRegistrar
{
    public void Register(Runtime runtime)
    {
        AnimationGraphs.Register(runtime.AnimatorControllers);
        SoundClips.Register(runtime.Audio.Clips);
        UiIcons.Register(runtime.Ui.Icons);
        Controls.Register(runtime.Actions);
        Setting.ApplySwitches(runtime);
        runtime.Settings.FullScreenControl = Controls.Fullscreen;
        runtime.Ui.Navigation = new UiNavigation(Controls.MenuUp, Controls.MenuDown, Controls.MenuLeft, Controls.MenuRight, Controls.Submit, Controls.Back);
    }
}
