using Torvan.Engine;
using Torvan.Engine.Tests.Animation;
using static Torvan.Engine.AnimatorControllerBuilder;

// the engine has no content of its own: hosts given this assembly get these
[assembly: RegistersContent(typeof(TestContent))]

namespace Torvan.Engine.Tests.Animation;

/// <summary>A walking figure's graph, a beep, a dot icon and three actions, for engine tests whose hosts are given this assembly.</summary>
internal sealed class TestContent : IContentRegistrar
{
    public const string Walker = "Walker";
    public const string Beep = "test-beep";
    public const string Dot = "test-dot";

    public void Register(Runtime runtime)
    {
        var b = new AnimatorControllerBuilder(Walker);
        int idle = b.State("idle", 2f, true, PoseKind.Idle);
        int walk = b.State("walk", 1f, true, PoseKind.Walk);
        b.From([idle], walk, On("walk"));
        b.From([walk], idle, Off("walk"));
        runtime.AnimatorControllers.Add(b.Build(idle));
        runtime.Audio.Clips.Add(new AudioClip(Beep, new float[AudioClip.DefaultSampleRate / 4]));
        runtime.Ui.Icons.Add(new UiIcon(Dot, static (p, box, c) => p.Circle(box.P(0.5f, 0.5f), box.Side * 0.5f, c)));
        // registered before the settings file is read, as a game's are
        runtime.Actions.Register(new InputAction("Jab", "Jab", ["Foot"], [Key.J], [PadButton.West]));
        runtime.Actions.Register(new InputAction("Kick", "Kick", ["Foot"], [Key.K], [PadButton.South]));
        runtime.Actions.Register(new InputAction("Confirm", "Confirm", ["Menu"], [Key.Enter], [PadButton.South]) { Required = true });
    }
}
