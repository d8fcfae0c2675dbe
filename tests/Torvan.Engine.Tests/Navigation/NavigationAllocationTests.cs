/*
 * Runs path queries in both directions, a fresh destination and an engine step, twenty rounds to a
 * batch, across a field of nine blocks, and requires the shared allocation counter to report zero
 * bytes for that batch.
 */
using System.Numerics;

namespace Torvan.Engine.Tests.Navigation;

public class NavigationAllocationTests
{
    [Fact]
    public void PathQueriesAndAgentSteps_AfterWarmUp_AllocateNothing()
    {
        using var f = new NavFixture(size: 100f);
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                f.Box(new Vector3(-25f + i * 25f, 5f, -25f + j * 25f), new Vector3(18f, 10f, 18f));
        var corners = new List<Vector3>(64);
        NavMeshAgent agent = f.Agent(new Vector3(-45f, 0f, -45f));
        var from = new Vector3(-45f, 0f, -44f);
        var to = new Vector3(44f, 0f, 45f);

        void Work()
        {
            for (int k = 0; k < 20; k++)
            {
                Assert.True(f.Navigation.CalculatePath(from, to, corners));
                f.Navigation.CalculatePath(to, from, corners);
                // The goal moves 1 cm a round, so the agent receives a different destination each
                // time.
                agent.SetDestination(to + new Vector3(0.01f * k, 0f, 0f));
                f.Host.Step();
            }
        }

        Assert.Equal(0, Allocations.PerRound(Work));
    }
}
