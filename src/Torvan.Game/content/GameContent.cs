using Torvan.Engine;
using Torvan.Game;
using Torvan.Packages.TouchControls;

// every runtime given this assembly's components gets the game's content before its first scene
[assembly: RegistersContent(typeof(GameContent))]

namespace Torvan.Game;

/// <summary>
/// What the game registers in every runtime: its characters' animation graphs, its sound clips, its icons, and
/// the controls that move the focus through its menus (the movement keys and d-pad) and press the focused button.
/// </summary>
public sealed class GameContent : IContentRegistrar
{
    public void Register(Runtime runtime)
    {
        AnimationGraphs.Register(runtime.AnimatorControllers);
        SoundClips.Register(runtime.Audio.Clips);
        UiIcons.Register(runtime.Ui.Icons);
        runtime.Ui.Navigation = new UiNavigation(Controls.MoveForward, Controls.MoveBack, Controls.MoveLeft, Controls.MoveRight, Controls.Submit, Controls.Back);
    }
}
