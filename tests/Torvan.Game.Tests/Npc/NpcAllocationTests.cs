using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;

namespace Torvan.Game.Tests.Npc;

[Collection(GameStatics.Name)]
public sealed class NpcAllocationTests
{
    /// <summary>
    /// The first level with its first group out and fighting the hero, the passers-by walking and the guide line
    /// drawn: once everything has warmed up (pools filled, shots and swings played), a frame allocates nothing.
    /// </summary>
    [Fact]
    public void FightCiviliansAndGuideLine_AfterWarmUp_AllocateNothingPerFrame()
    {
        using var play = GameFixture.AfterTheMenu(heroLevel: 0).Open(SceneNames.GamePlay);
        SceneObject controls = play.Runtime.CreateObject("HeroControlsStandIn");
        controls.AddComponent<PlayerControl>().Playeranim = play.Manager.Players.Select(p => p.GetComponent<Animator>()!).ToArray();
        play.Hero.Transform.Position = new Vector3(0f, 0f, -108f);
        play.Get("Levels/Level1/EnemiesA").SetActive(true);
        play.AdvanceSeconds(10f);
        Animator[] enemies = play.Get("Levels/Level1/EnemiesA").GetComponentsInChildren<Animator>();
        Assert.Contains(enemies, a => a.GetBool("attack") || a.GetBool("attack2"));
        Assert.Contains(enemies, a => a.CurrentState is "shoot" or "idle" && a.Controller == "ShootingEnemy");

        long allocated = Allocations.PerRound(() => play.Step(120));

        Assert.True(allocated == 0, $"{allocated} bytes in 120 frames");
    }
}
