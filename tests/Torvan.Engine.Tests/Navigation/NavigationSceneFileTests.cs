/*
 * Loads a scene from YAML text and checks that navigation and animation work together on it: the
 * agent plans round the wall while its animator swings a child bone. The two are driven
 * separately, the agent by a destination and the animator by its "walk" flag, and the same host
 * steps advance both.
 */
using System.Numerics;

namespace Torvan.Engine.Tests.Navigation;

public class NavigationSceneFileTests
{
    private const string Scene = """
        objects:
          - name: Ground
            components:
              - type: NavMeshSurface
                Size: [30, 0, 30]
                AgentRadius: 0.5
          - name: Wall
            position: [0, 1, 0]
            components:
              - type: BoxCollider
                Size: [10, 2, 1]
          - name: Enemy
            position: [0, 0, -5]
            components:
              - type: NavMeshAgent
                Speed: 2
                StoppingDistance: 1.5
                AngularSpeed: 180
              - type: Animator
                Controller: Walker
            children:
              - name: Body
                children:
                  - name: LegL
                    position: [-0.12, 0.9, 0]
        """;

    [Fact]
    public void SceneFile_WithSurfaceWallAndWalkingEnemy_WalksRoundTheWallInItsWalkPose()
    {
        using var host = new HeadlessHost(componentAssemblies: [typeof(Animation.TestContent).Assembly]);
        host.LoadYaml(Scene);
        SceneObject enemy = host.Runtime.Find("Enemy")!;
        var agent = enemy.GetComponent<NavMeshAgent>()!;
        var animator = enemy.GetComponent<Animator>()!;
        Transform leg = enemy.Transform.Find("Body/LegL")!;
        host.Step();

        Assert.True(agent.SetDestination(new Vector3(0f, 0f, 5f)));
        // The straight line is 10 m, so anything above 11 m shows that the plan bends round the 10
        // m wall.
        Assert.True(agent.RemainingDistance > 10f + 1f, $"remaining {agent.RemainingDistance}");
        animator.SetBool("walk", true);
        var legAngles = new HashSet<int>();
        for (int frame = 0; frame < 60; frame++)
        {
            host.Step();
            // Angles are cut to whole degrees, so the set counts distinct poses and a leg that
            // holds still adds a single entry.
            legAngles.Add((int)MathUtil.Angle(Quaternion.Identity, leg.LocalRotation));
        }

        Assert.Equal("walk", animator.CurrentState);
        Assert.True(legAngles.Count > 10, "the leg did not swing");
        // At 2 m/s the sixty frames cover only a small part of the detour, so the agent is still
        // at full speed here.
        Assert.Equal(2f, agent.Velocity.Length(), 2);
        // the wall's 0.5 m face plus the surface's 0.5 m agent radius
        Assert.True(MathF.Abs(agent.Transform.Position.X) >= 5f + 0.5f || MathF.Abs(agent.Transform.Position.Z) >= 0.5f + 0.5f);
    }
}
