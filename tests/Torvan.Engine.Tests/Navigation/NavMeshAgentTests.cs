/*
 * Tests the navigation agent on a flat surface: planning round walls, speed, turning and stopping
 * limits, pausing, warping and the path state it reports. Each test builds its own fixture, places
 * the boxes first, then the agent, gives it a destination and steps the host. SetDestination plans
 * at once, so path properties can be read before any step, while the position changes as frames
 * pass. A default step lasts 1/60 s, which is what the frame counts and limits are based on.
 */
using System.Numerics;

namespace Torvan.Engine.Tests.Navigation;

public class NavMeshAgentTests
{
    [Fact]
    public void RemainingDistance_AroundWall_ExceedsStraightLineDistance()
    {
        using var f = new NavFixture();
        f.Box(new Vector3(0f, 1f, 0f), new Vector3(10f, 2f, 1f));
        NavMeshAgent agent = f.Agent(new Vector3(0f, 0f, -4f));
        var target = new Vector3(0f, 0f, 4f);

        Assert.True(agent.SetDestination(target));

        Assert.True(agent.HasPath);
        // straight line 8 m; round an end of the 10 m wall it is at least 2 × √(5² + 4²) ≈ 12.8 m
        Assert.True(agent.RemainingDistance > 12.8f, $"remaining {agent.RemainingDistance}");
        // The distance before the first move is the sum of the path's segments, which ties the two
        // properties together.
        Assert.Equal(NavFixture.Length(agent.PathCorners), agent.RemainingDistance, 3);
    }

    [Fact]
    public void RemainingDistance_WhileWalking_IsThePlannedLengthLessTheWalkedDistance()
    {
        using var f = new NavFixture();
        f.Box(new Vector3(0f, 1f, 0f), new Vector3(10f, 2f, 1f));
        NavMeshAgent agent = f.Agent(new Vector3(0f, 0f, -4f));
        agent.SetDestination(new Vector3(0f, 0f, 4f));
        float planned = agent.RemainingDistance;
        float walked = 0f;

        for (int frame = 0; frame < 120; frame++)
        {
            Vector3 before = agent.Transform.Position;
            f.Host.Step();
            // Adds up the real movement per frame, so the bend round the wall counts in full and
            // not as a straight line from the start.
            walked += Vector3.Distance(before, agent.Transform.Position);
            Assert.Equal(planned - walked, agent.RemainingDistance, 2);
        }
        // An agent that never moved would pass the loop above, with walked at 0 and the remaining
        // distance unchanged.
        Assert.True(walked > 5f, $"walked only {walked} m in 2 s");
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(1.5f, true)]
    [InlineData(3f, true)]
    [InlineData(0f, false)]
    [InlineData(1.5f, false)]
    public void Agent_ReachesDestination_AndStopsWithinStoppingDistance(float stoppingDistance, bool autoBraking)
    {
        using var f = new NavFixture();
        f.Box(new Vector3(0f, 1f, 0f), new Vector3(10f, 2f, 1f));
        NavMeshAgent agent = f.Agent(new Vector3(0f, 0f, -6f));
        agent.StoppingDistance = stoppingDistance;
        agent.AutoBraking = autoBraking;
        var target = new Vector3(1f, 0f, 6f);
        agent.SetDestination(target);

        // Ten seconds are enough to arrive. The extra second after taking the position shows that
        // the agent really rests and does not creep on.
        f.Host.AdvanceSeconds(10f);
        Vector3 rest = agent.Transform.Position;
        f.Host.AdvanceSeconds(1f);

        // Together with the lower bound below, a stopping distance of 1.5 allows 1.4 to 1.51 m of
        // path to remain. At 0 the lower bound is negative and has no effect.
        Assert.True(agent.RemainingDistance <= stoppingDistance + 0.01f, $"remaining {agent.RemainingDistance}");
        // it does not stop early either: only within the last 10 cm before the stopping point
        Assert.True(agent.RemainingDistance >= stoppingDistance - 0.1f, $"remaining {agent.RemainingDistance}");
        // The straight line to the target is never longer than the path left, so the same upper
        // limit must hold for it.
        Assert.True(Vector3.Distance(agent.Transform.Position, target) <= stoppingDistance + 0.01f);
        Assert.Equal(rest, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // Arriving does not drop the path; it stays until something clears or replaces it.
        Assert.True(agent.HasPath);
    }

    [Fact]
    public void Agent_NeverExceedsSpeed_AndSpeedsUpAtItsAcceleration()
    {
        using var f = new NavFixture();
        NavMeshAgent agent = f.Agent(new Vector3(0f, 0f, -15f));
        agent.Speed = 4f;
        agent.Acceleration = 10f;
        agent.SetDestination(new Vector3(0f, 0f, 15f));

        for (int frame = 1; frame <= 120; frame++)
        {
            f.Host.Step();
            float speed = agent.Velocity.Length();
            Assert.True(speed <= 4f + 1e-3f, $"frame {frame}: {speed} m/s");
            // From rest, speed is at most acceleration × time: 1 m/s at frame 6, and the full 4
            // m/s from frame 24 at the earliest.
            Assert.True(speed <= 10f * frame / 60f + 1e-3f, $"frame {frame}: {speed} m/s is faster than 10 m/s² allows");
        }
        // After 2 s the agent has covered about 7 of its 30 m, 0.8 m of it speeding up, so it is
        // cruising and not yet braking.
        Assert.Equal(4f, agent.Velocity.Length(), 3);
    }

    [Fact]
    public void Agent_Turning_IsLimitedByAngularSpeed()
    {
        using var f = new NavFixture();
        // facing +Z with the target straight behind it
        NavMeshAgent agent = f.Agent(new Vector3(0f, 0f, 0f), yaw: 0f);
        agent.AngularSpeed = 90f;
        // The 0.5 m sideways offset makes the turn about 177° instead of exactly 180°, so one way
        // round is the shorter. At 90°/s that takes nearly 2 s, which keeps the agent turning at
        // its limit for the whole measured second.
        agent.SetDestination(new Vector3(0.5f, 0f, -10f));
        float previous = agent.Transform.EulerAngles.Y;
        float turned = 0f;

        for (int frame = 0; frame < 60; frame++)
        {
            f.Host.Step();
            float yaw = agent.Transform.EulerAngles.Y;
            // The signed difference between angles copes with the wrap at 360°, where plain
            // subtraction would show a jump of almost a full turn.
            float delta = MathF.Abs(MathUtil.DeltaAngle(previous, yaw));
            Assert.True(delta <= 90f / 60f + 1e-3f, $"frame {frame}: turned {delta}° in 1/60 s");
            turned += delta;
            previous = yaw;
        }
        // one second at 90°/s
        Assert.Equal(90f, turned, 1);
    }

    [Fact]
    public void Agent_FacingItsWay_EndsFacingTheDirectionOfMotion()
    {
        using var f = new NavFixture();
        NavMeshAgent agent = f.Agent(Vector3.Zero, yaw: 0f);
        agent.SetDestination(new Vector3(10f, 0f, 0f));

        f.Host.AdvanceSeconds(1f);

        // Yaw 0 faces +Z, so motion along +X means a yaw of 90°.
        Assert.Equal(90f, agent.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void SetDestination_Unreachable_ReturnsFalseAndClearsPath()
    {
        using var f = new NavFixture();
        // Four walls overlap at their corners and close off a court round (10, 10), about 7 m wide
        // inside. Its middle is open ground but has no way in.
        f.Box(new Vector3(10f, 1f, 6f), new Vector3(9f, 2f, 1f));
        f.Box(new Vector3(10f, 1f, 14f), new Vector3(9f, 2f, 1f));
        f.Box(new Vector3(6f, 1f, 10f), new Vector3(1f, 2f, 9f));
        f.Box(new Vector3(14f, 1f, 10f), new Vector3(1f, 2f, 9f));
        NavMeshAgent agent = f.Agent(new Vector3(-10f, 0f, -10f));
        // Gives the agent a valid path first, so the failed call below has something to clear.
        Assert.True(agent.SetDestination(new Vector3(-10f, 0f, 0f)));

        Assert.False(agent.SetDestination(new Vector3(10f, 0f, 10f)));

        Assert.False(agent.HasPath);
        Assert.Empty(agent.PathCorners);
        // Infinity, not 0, so a check such as "remaining <= stopping distance" cannot take a
        // missing path for an arrival.
        Assert.Equal(float.PositiveInfinity, agent.RemainingDistance);
        Vector3 before = agent.Transform.Position;
        f.Host.AdvanceSeconds(1f);
        // The agent must not carry on along the earlier, valid path after the failed request.
        Assert.Equal(before, agent.Transform.Position);
    }

    [Fact]
    public void SetDestination_EveryFrameWithMovingTarget_PathEndsAtTheTargetAndAvoidsTheWall()
    {
        using var f = new NavFixture();
        var wallCentre = new Vector3(0f, 1f, 0f);
        var wallSize = new Vector3(10f, 2f, 1f);
        f.Box(wallCentre, wallSize);
        NavMeshAgent agent = f.Agent(new Vector3(0f, 0f, -6f));
        var target = new Vector3(-3f, 0f, 6f);

        for (int frame = 0; frame < 240; frame++)
        {
            // the target strolls along +X at 3 m/s
            target += new Vector3(3f / 60f, 0f, 0f);
            // Replans in each of the 240 frames while the target moves 0.05 m a time, from x = -3
            // to x = 9, and the agent walks round the wall meanwhile. Every one of these plans has
            // to succeed.
            Assert.True(agent.SetDestination(target));
            IReadOnlyList<Vector3> corners = agent.PathCorners;
            // Exact equality: the path must end at the requested point itself, not at a nearby
            // one.
            Assert.Equal(target, corners[^1]);
            for (int i = 1; i < corners.Count; i++)
                Assert.False(NavFixture.CrossesBox(corners[i - 1], corners[i], wallCentre, wallSize), $"frame {frame}");
            // No path is shorter than the straight line; the 1e-3 allows for rounding.
            Assert.True(agent.RemainingDistance + 1e-3f >= Vector3.Distance(agent.Transform.Position, target));
            f.Host.Step();
        }
    }

    [Fact]
    public void IsStopped_HaltsTheAgentWithoutLosingThePath()
    {
        using var f = new NavFixture();
        NavMeshAgent agent = f.Agent(new Vector3(0f, 0f, -10f));
        agent.SetDestination(new Vector3(0f, 0f, 10f));
        f.Host.AdvanceSeconds(1f);

        agent.IsStopped = true;
        // Leaves time to come to a halt before the position is taken, so the comparison below
        // measures standing still and not braking.
        f.Host.AdvanceSeconds(2f);
        Vector3 halted = agent.Transform.Position;
        f.Host.AdvanceSeconds(1f);

        Assert.Equal(halted, agent.Transform.Position);
        Assert.True(agent.HasPath);
        agent.IsStopped = false;
        f.Host.AdvanceSeconds(1f);
        // The agent goes on without a new SetDestination, which shows that the path was kept and
        // is still followed.
        Assert.True(agent.Transform.Position.Z > halted.Z + 1f);
    }

    [Fact]
    public void Agent_AtTimeScaleZero_DoesNotMove()
    {
        using var f = new NavFixture();
        NavMeshAgent agent = f.Agent(new Vector3(0f, 0f, -10f));
        agent.SetDestination(new Vector3(0f, 0f, 10f));
        // The agent is already walking when time stops, so the test covers a halt in motion and
        // not just a start that never happens.
        f.Host.AdvanceSeconds(0.5f);
        Vector3 before = agent.Transform.Position;

        f.Runtime.Clock.TimeScale = 0f;
        f.Host.AdvanceSeconds(1f);

        Assert.Equal(before, agent.Transform.Position);
    }

    [Fact]
    public void Agent_SteppedAt30And144Hz_IsInTheSamePlaceAfterTwoSeconds()
    {
        // Builds a separate fixture per run so that nothing carries over, and reads the position
        // before the fixture is disposed.
        Vector3 Run(float frameTime)
        {
            using var f = new NavFixture();
            f.Box(new Vector3(0f, 1f, 0f), new Vector3(10f, 2f, 1f));
            NavMeshAgent agent = f.Agent(new Vector3(0f, 0f, -6f));
            agent.SetDestination(new Vector3(0f, 0f, 6f));
            f.Host.AdvanceSeconds(2f, frameTime);
            return agent.Transform.Position;
        }

        Vector3 slow = Run(1f / 30f), fast = Run(1f / 144f);

        // 60 long frames and 288 short ones round speed-up and corners differently, so a gap of up
        // to 0.15 m is accepted instead of equality.
        Assert.True(Vector3.Distance(slow, fast) < 0.15f, $"{slow} vs {fast}");
    }

    [Fact]
    public void Agent_WalksAtGroundHeightPlusBaseOffset()
    {
        using var f = new NavFixture(groundHeight: 2f);
        NavMeshAgent agent = f.Agent(new Vector3(0f, 5f, -5f));
        agent.BaseOffset = 1f;
        agent.SetDestination(new Vector3(0f, 2f, 5f));

        f.Host.AdvanceSeconds(0.5f);

        // Ground at 2 m plus the offset of 1 m gives 3 m. The agent was created at a height of 5
        // m, so the value comes from the surface and not from its start.
        Assert.Equal(3f, agent.Transform.Position.Y, 4);
    }

    [Fact]
    public void Warp_MovesOntoTheWalkableArea_AndReplansToTheDestination()
    {
        using var f = new NavFixture();
        f.Box(new Vector3(0f, 1f, 0f), new Vector3(10f, 2f, 1f));
        NavMeshAgent agent = f.Agent(new Vector3(0f, 0f, -6f));
        agent.SetDestination(new Vector3(0f, 0f, 6f));

        agent.Warp(new Vector3(0f, 0f, 4f));

        Assert.Equal(new Vector3(0f, 0f, 4f), agent.Transform.Position);
        // From z = 4 to z = 6 is 2 m in a straight line. The old path round the wall was far
        // longer, so this value needs a new plan, made without a step in between.
        Assert.Equal(2f, agent.RemainingDistance, 3);
    }

    [Fact]
    public void Agent_StartingTightAgainstAWall_StepsOffItAndWalksRoundWithoutEnteringIt()
    {
        using var f = new NavFixture();
        var wallCentre = new Vector3(0f, 1f, 0f);
        var wallSize = new Vector3(10f, 2f, 1f);
        f.Box(wallCentre, wallSize);
        // 0.1 m from the wall's face, well inside the distance agents keep
        NavMeshAgent agent = f.Agent(new Vector3(4.5f, 0f, -0.6f));
        Assert.True(agent.SetDestination(new Vector3(4.5f, 0f, 3f)));

        for (int frame = 0; frame < 360; frame++)
        {
            Vector3 before = agent.Transform.Position;
            f.Host.Step();
            // Tests the stretch moved in the frame and not just the end point, so a jump clean
            // through the wall would fail as well.
            Assert.False(NavFixture.CrossesBox(before, agent.Transform.Position, wallCentre, wallSize), $"frame {frame}");
        }
        // Six seconds later the agent must have arrived, so one that keeps clear of the wall by
        // staying put does not pass.
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(4.5f, 0f, 3f)) < 0.01f);
    }
}
