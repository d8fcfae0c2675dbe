/*
 * Loads enemy groups and checks that each point's prefab decides which enemy is placed there. One
 * test activates a group and compares the copies with their points; the other expects the load
 * itself to fail on a point without a kind.
 */
using Torvan.Engine;
using Torvan.Game.Tests.Support;

namespace Torvan.Game.Tests.Npc;

/// <summary>An enemy group's points say their kind: the point's prefab, never its name.</summary>
[Collection(GameStatics.Name)]
public sealed class EnemyGroupTests
{
    /// <summary>
    /// The leading spaces make these lines items of a templates list.
    /// </summary>
    private const string Kinds = """
          - { prefab: people/Enemy, active: false }
          - { prefab: people/Shooter, active: false }
        """;

    [Fact]
    public void ReleasedGroup_PlacesTheKindEachPointsPrefabSays_WhateverThePointIsCalled()
    {
        // The names mislead on purpose: Shooter2 is a melee point, so choosing by name would place
        // the wrong enemy.
        using var scene = NpcSquare.Open("""
              - prefab: levels/EnemyGroup
                name: Group
                position: [0, 0, -20]
                addChildren:
                  - { prefab: levels/ShooterPoint, name: Shoter1, position: [-4, 0, 0] }
                  - { prefab: levels/MeleePoint, name: Shooter2, position: [0, 0, 0] }
                  - { prefab: levels/MeleePoint, name: Point3, position: [4, 0, 0] }
            """, templates: Kinds);
        SceneObject group = scene.Get("Group");
        Assert.Equal(3, group.Transform.ChildCount);

        group.SetActive(true);
        scene.Step();

        // the copies join the group after its three points, in the points' order
        var placed = group.Transform.Children.Skip(3).Select(c => c.SceneObject).ToList();
        Assert.Equal(3, placed.Count);
        Assert.Equal([true, false, false], placed.Select(e => e.GetComponent<ShootingAI>() is not null));
        Assert.Equal([false, true, true], placed.Select(e => e.GetComponent<Enemy_AI>() is not null));
        // Rounding absorbs any small move made during the frame.
        Assert.Equal([-4f, 0f, 4f], placed.Select(e => MathF.Round(e.Transform.Position.X)));
    }

    [Fact]
    public void APointThatSaysNoKind_FailsTheLoad_NamingIt()
    {
        // This test builds its own host instead of using NpcSquare.Open, so it resets the statics
        // itself.
        GameStatics.Reset();
        using var host = new HeadlessHost(GameAssemblies.All);
        // Point0 is valid and both kinds are present, leaving Shooter1, which has no prefab, as
        // the only cause.
        var e = Assert.Throws<SceneLoadException>(() => host.LoadYaml($$"""
            objects:
              - prefab: levels/EnemyGroup
                name: Group
                addChildren:
                  - { prefab: levels/MeleePoint, name: Point0 }
                  - { name: Shooter1, position: [4, 0, 0] }
            templates:
            {{Kinds}}
            """));

        Assert.Contains("Group EnemyGroup.points: 'Shooter1' is no EnemyPoint (place a levels/MeleePoint or levels/ShooterPoint)", e.Message);
    }
}
