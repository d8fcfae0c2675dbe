/*
 * Gets into the car in the play scene, accelerates for 2.5 seconds and writes every active
 * particle effect that has particles, with its count and position. It asserts nothing, so only an
 * exception makes it fail.
 */
using Torvan.Engine;
using Torvan.Game.Tests.Support;
using Torvan.Packages.TouchControls;
using Xunit.Abstractions;

namespace Torvan.Game.Tests.EndToEnd;

[Collection(GameStatics.Name)]
public sealed class ScratchTests(ITestOutputHelper output)
{
    [Fact]
    public void Scratch()
    {
        using var play = new PlaySession(heroLevel: 0, hero: 0, introShown: true).Start();
        play.WaitForControls();
        play.Host.Press(Controls.Car);
        play.Host.AdvanceSeconds(2f);
        play.Host.Hold(Controls.Accelerate, 2.5f);
        foreach (var e in play.Runtime.FindAllActive<ParticleEffect>())
            if (e.ParticleCount > 0) output.WriteLine($"{e.SceneObject} {e.ParticleCount} at {e.Transform.Position}");
    }
}
