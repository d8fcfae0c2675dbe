using Torvan.Engine;
using Torvan.Game;

// every runtime given this assembly's components gets the game's content before its first scene
[assembly: RegistersContent(typeof(GameContent))]

namespace Torvan.Game;

/// <summary>What the game registers in every runtime: its characters' animation graphs and its sound clips.</summary>
public sealed class GameContent : IContentRegistrar
{
    public void Register(Runtime runtime)
    {
        AnimationGraphs.Register(runtime.AnimatorControllers);
        SoundClips.Register(runtime.Audio.Clips);
    }
}
