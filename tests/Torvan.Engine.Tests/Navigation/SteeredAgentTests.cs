/*
 * Drives walkers with a capsule, rigidbody, character motor and agent through the physics step,
 * and checks that they follow their plans, respect walls and other bodies, and come to rest. Each
 * test lays a floor, adds its obstacles and walkers, sets destinations, and then steps the host
 * and reads positions back. The agent's plan and the body's motion can differ, so the tests look
 * at both: remaining distance and desired velocity on one side, transform and actual velocity on
 * the other. The caller disposes the fixture returned by the floor helper.
 */
using System.Numerics;

namespace Torvan.Engine.Tests.Navigation;

/// <summary>Agents on character motors: the agent plans and steers, physics moves the body.</summary>
public class SteeredAgentTests
{
    /// <summary>The navigation fixture with a solid floor under it, so bodies stand on something.</summary>
    private static NavFixture WithFloor(float size = 40f)
    {
        var f = new NavFixture(size);
        SceneObject floor = f.Runtime.CreateObject("Floor");
        // The slab is 1 m thick, so a centre at -0.5 puts its top at y = 0, level with the
        // navigation surface.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        return f;
    }

    private static NavMeshAgent Walker(NavFixture f, Vector3 feet, string name = "Walker")
    {
        SceneObject o = f.Runtime.CreateObject(name);
        o.Transform.Position = feet;
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        // Half of the 1.8 m height, so the capsule's bottom is at the object's position and that
        // position can be read as the feet.
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        var body = o.AddComponent<Rigidbody>();
        body.Mass = 75f;
        body.FreezeRotation = true;
        o.AddComponent<CharacterMotor>();
        var agent = o.AddComponent<NavMeshAgent>();
        agent.Speed = 3.5f;
        // One frame runs before the agent is returned, so in a group the walkers made earlier have
        // already been stepped when the later ones appear.
        f.Host.Step();
        return agent;
    }

    // the capsule's footprint overlaps the box's by more than a few centimetres (contacts sink in a little)
    private static bool Inside(Vector3 p, Vector3 centre, Vector3 size, float radius)
    {
        // Distance from the capsule's axis to an unturned box, zero within its footprint. With a
        // 0.4 m radius the limit is 0.35 m: beside a wall face at z = -0.5, a body at z = -0.9 is
        // 0.4 m off and outside, one at z = -0.8 is 0.3 m off and counts as inside.
        float dx = MathF.Max(0f, MathF.Abs(p.X - centre.X) - size.X / 2f);
        float dz = MathF.Max(0f, MathF.Abs(p.Z - centre.Z) - size.Z / 2f);
        return dx * dx + dz * dz < (radius - 0.05f) * (radius - 0.05f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.4f)]
    public void SteeredBody_WalksRoundAWall_AndStopsWithinStoppingDistance(float stoppingDistance)
    {
        using var f = WithFloor();
        var wallCentre = new Vector3(0f, 1f, 0f);
        var wallSize = new Vector3(10f, 2f, 1f);
        f.Box(wallCentre, wallSize);
        NavMeshAgent agent = Walker(f, new Vector3(0f, 0f, -6f));
        agent.StoppingDistance = stoppingDistance;
        var target = new Vector3(1f, 0f, 6f);
        Assert.True(agent.SetDestination(target));
        float planned = agent.RemainingDistance;
        // The straight line to the target is about 12.04 m, so more than 13 m means that the plan
        // goes round the wall.
        Assert.True(planned > 13f, $"planned {planned} m round the wall");

        for (int frame = 0; frame < 600; frame++)
        {
            f.Host.Step();
            Vector3 p = agent.Transform.Position;
            // Checked on each frame, because a body that passed through the wall could still
            // finish at the right spot.
            Assert.False(Inside(p, wallCentre, wallSize, 0.4f), $"frame {frame}: the body at {p} is inside the wall");
            Assert.InRange(p.Y, -0.05f, 0.05f);
        }

        Assert.True(agent.HasArrived);
        // With a stopping distance of 0 the lower bound is negative and has no effect; with 1.4 it
        // also catches a body that walks on too close.
        Assert.InRange(NavFixture.FlatDistance(agent.Transform.Position, target), stoppingDistance - 0.15f, stoppingDistance + 0.15f);
        Assert.InRange(agent.RemainingDistance, stoppingDistance - 0.15f, stoppingDistance + 0.06f);
        Assert.True(agent.Velocity.Length() < 0.05f, $"still moving at {agent.Velocity}");
    }

    [Fact]
    public void SteeredBody_WhileWalking_ReportsItsRemainingPathAndTheBodysVelocity()
    {
        using var f = WithFloor();
        NavMeshAgent agent = Walker(f, new Vector3(0f, 0f, -10f));
        agent.SetDestination(new Vector3(0f, 0f, 10f));

        f.Host.AdvanceSeconds(2f);

        Vector3 p = agent.Transform.Position;
        // The way is straight along x = 0, so the path left is simply the Z still to go. Two
        // seconds at 3.5 m/s cover about 7 of the 20 m, well before any slowing down at the goal.
        Assert.Equal(10f - p.Z, agent.RemainingDistance, 1);
        Assert.Equal(3.5f, agent.Velocity.Z, 1);
        Assert.Equal(3.5f, agent.DesiredVelocity.Length(), 2);
        Assert.Equal(agent.Motor!.ActualVelocity.Z, agent.Velocity.Z, 3);
        Assert.False(agent.HasArrived);
    }

    /// <summary>A parked car is a body, not part of the grid: the steered body walks into it and is stopped, not passed through.</summary>
    [Fact]
    public void SteeredBody_IsStoppedByABodyOnItsWay()
    {
        using var f = WithFloor();
        SceneObject car = f.Runtime.CreateObject("Car");
        car.Transform.Position = new Vector3(0f, 0.75f, 0f);
        car.AddComponent<BoxCollider>().Size = new Vector3(6f, 1.5f, 2f);
        car.AddComponent<Rigidbody>().Mass = 20000f;
        NavMeshAgent agent = Walker(f, new Vector3(0f, 0f, -6f));
        agent.SetDestination(new Vector3(0f, 0f, 6f));

        // Four seconds at 3.5 m/s would cover 14 m, more than the 12 m route, so a body that falls
        // short was held by the car and not by lack of time.
        f.Host.AdvanceSeconds(4f);

        // the car is 2 m deep: the capsule's front stops at its face, 1 m before its centre
        Assert.InRange(agent.Transform.Position.Z, -1.5f, -1.3f);
        // From about z = -1.4 to the goal at 6 leaves some 7.4 m: being blocked must not shorten
        // the reported path.
        Assert.True(agent.RemainingDistance > 7f);
    }

    [Fact]
    public void SteeredGroup_SentToOneSpot_KeepsApart()
    {
        using var f = WithFloor();
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 4; i++)
        {
            NavMeshAgent a = Walker(f, new Vector3(-3f + 2f * i, 0f, -10f), "Walker" + i);
            a.StoppingDistance = 1.4f;
            agents.Add(a);
        }
        var target = new Vector3(0f, 0f, 8f);
        foreach (NavMeshAgent a in agents) a.SetDestination(target);

        // The walkers start about 18 m away, a little over five seconds at full speed, which
        // leaves the rest of the time for the group to settle.
        f.Host.AdvanceSeconds(10f);

        for (int i = 0; i < agents.Count; i++)
        {
            for (int j = i + 1; j < agents.Count; j++)
            {
                float gap = NavFixture.FlatDistance(agents[i].Transform.Position, agents[j].Transform.Position);
                // Two 0.4 m capsules touch at 0.8 m, so 1.1 m asks for clear space between them
                // and not mere lack of overlap.
                Assert.True(gap >= 1.1f, $"walkers {i} and {j} stand {gap} m apart");
            }
            // The limit is wider than the 1.4 m stopping distance, since walkers that keep apart
            // can't be expected to stand equally close to one spot.
            Assert.True(NavFixture.FlatDistance(agents[i].Transform.Position, target) < 4f, $"walker {i} did not close in: {agents[i].Transform.Position}");
        }
    }

    [Fact]
    public void SteeredBody_ShovedAside_IsMovedThenWalksOnToItsDestination()
    {
        using var f = WithFloor();
        NavMeshAgent agent = Walker(f, new Vector3(0f, 0f, -10f));
        var target = new Vector3(0f, 0f, 10f);
        agent.SetDestination(target);
        f.Host.AdvanceSeconds(1f);
        float xBefore = agent.Transform.Position.X;

        // An 8 m/s push fading at 8 /s travels 8 / 8 × (1 - e^-4), about 0.98 m, in the half
        // second that follows; the range below leaves room for the walker steering back.
        agent.Motor!.Push(new Vector3(8f, 0f, 0f));
        f.Host.AdvanceSeconds(0.5f);

        // 8 m/s fading at 8 /s carries it about a metre sideways
        Assert.InRange(agent.Transform.Position.X - xBefore, 0.7f, 1.1f);
        // Eight seconds allow up to 28 m of walking, ample for the rest of the 20 m route.
        f.Host.AdvanceSeconds(8f);
        Assert.True(agent.HasArrived);
        Assert.True(NavFixture.FlatDistance(agent.Transform.Position, target) < 0.2f);
    }

    [Fact]
    public void SteeredBody_ShovedBehindAWall_PlansAgainRoundIt()
    {
        using var f = WithFloor();
        var wallCentre = new Vector3(3f, 1f, 0f);
        var wallSize = new Vector3(1f, 2f, 12f);
        f.Box(wallCentre, wallSize);
        // walking along the wall's west side towards the north
        NavMeshAgent agent = Walker(f, new Vector3(1.5f, 0f, -4f));
        var target = new Vector3(1.5f, 0f, 10f);
        agent.SetDestination(target);
        // The wall spans x = 2.5 to 3.5, so the line along x = 1.5 is open and the first plan has
        // no bend.
        Assert.Equal(2, agent.PathCorners.Count);
        f.Host.AdvanceSeconds(0.5f);

        // a shove over to the east side: the straight line to the target is blocked now
        agent.Transform.Position = new Vector3(5f, 0f, agent.Transform.Position.Z);
        // No destination is set after the move, so arriving depends on the agent planning again by
        // itself.
        f.Host.AdvanceSeconds(10f);

        Assert.True(agent.HasArrived, $"stuck at {agent.Transform.Position}, remaining {agent.RemainingDistance}");
        Assert.True(NavFixture.FlatDistance(agent.Transform.Position, target) < 0.2f);
    }

    [Fact]
    public void AgentOnAKinematicBody_LeavesItWhereItIs()
    {
        using var f = WithFloor();
        NavMeshAgent agent = Walker(f, new Vector3(0f, 0f, -10f));
        agent.SetDestination(new Vector3(0f, 0f, 10f));
        f.Host.AdvanceSeconds(1f);

        agent.GetComponent<Rigidbody>()!.IsKinematic = true;
        Vector3 held = agent.Transform.Position;
        f.Host.AdvanceSeconds(2f);

        // Compared exactly: on a kinematic body the agent may not cause even a small drift. The
        // path is kept all the same.
        Assert.Equal(held, agent.Transform.Position);
        Assert.True(agent.HasPath);
    }

    [Fact]
    public void SteeredBody_SteppedAt30And144Hz_IsInTheSamePlaceAfterThreeSeconds()
    {
        Vector3 Run(float frameTime)
        {
            using var f = WithFloor();
            f.Box(new Vector3(0f, 1f, 0f), new Vector3(10f, 2f, 1f));
            NavMeshAgent agent = Walker(f, new Vector3(0f, 0f, -6f));
            agent.SetDestination(new Vector3(0f, 0f, 6f));
            // Three seconds are 90 long frames or 432 short ones. At full speed that is up to 10.5
            // m of a route of more than 16 m, so the walker is compared in mid-walk, where a
            // difference in timing shows, and not at rest on the goal.
            f.Host.AdvanceSeconds(3f, frameTime);
            return agent.Transform.Position;
        }

        Vector3 slow = Run(1f / 30f), fast = Run(1f / 144f);

        Assert.True(Vector3.Distance(slow, fast) < 0.3f, $"{slow} vs {fast}");
    }

    [Fact]
    public void SteeredGroup_AfterWarmUp_AllocatesNothingPerFrame()
    {
        using var f = WithFloor();
        f.Box(new Vector3(0f, 1f, 0f), new Vector3(10f, 2f, 1f));
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 5; i++) agents.Add(Walker(f, new Vector3(-4f + 2f * i, 0f, -8f), "Walker" + i));

        void Work()
        {
            for (int k = 0; k < 30; k++)
            {
                // A new goal for each walker on each frame keeps planning inside the measured
                // work, along with steering and physics.
                foreach (NavMeshAgent a in agents) a.SetDestination(new Vector3(0.05f * k, 0f, 8f));
                f.Host.Step();
            }
        }

        Work();
        // Read after the first run, so one-time costs such as growing buffers are left out. The
        // counter covers this thread only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Work();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// A body chasing a quicker target round a building's corner ends up inside the margin the grid keeps from the
    /// wall; set towards the target every frame, it walks on from there (not back onto the grid first), arrives and
    /// comes to rest.
    /// </summary>
    [Fact]
    public void SteeredBody_ChasingRoundACorner_ChasedEveryFrame_ArrivesAndComesToRest()
    {
        using var f = WithFloor();
        f.Box(new Vector3(0f, 1f, 0f), new Vector3(6f, 2f, 6f));
        NavMeshAgent agent = Walker(f, new Vector3(-4f, 0f, -6f));
        agent.Speed = 3.2f;
        agent.StoppingDistance = 1.4f;
        var target = new Vector3(-4f, 0f, -4.4f);
        // The target runs north past the building's west face at x = -3, then turns east behind
        // its north face at z = 3.
        Vector3[] legs = [new(-4f, 0f, 4f), new(-1f, 0f, 4f)];
        var rest = new List<Vector3>();

        int leg = 0;
        for (int frame = 0; frame < 600; frame++)
        {
            if (leg < legs.Length)
            {
                Vector3 to = legs[leg] - target;
                // The target moves at 3.8 m/s against the walker's 3.2, so it pulls ahead and the
                // walker cuts the corner after it.
                float step = 3.8f / 60f;
                // Landing exactly on the end of the leg avoids overshooting, and avoids
                // normalising a zero vector.
                if (to.Length() <= step) { target = legs[leg]; leg++; }
                else target += Vector3.Normalize(to) * step;
            }
            agent.SetDestination(target);
            f.Host.Step();
            // The target covers its 11.4 m in about three seconds, so the last 60 of the 600
            // frames should show a body long at rest.
            if (frame >= 540) rest.Add(agent.Transform.Position);
        }

        Assert.True(agent.HasArrived, $"at {agent.Transform.Position}, {agent.RemainingDistance} m to go");
        // Measures the largest distance from the final position over that last second, which
        // catches swaying that a low speed on a single frame could hide.
        Assert.True(rest.Max(p => Vector3.Distance(p, rest[^1])) < 0.02f, "the body keeps moving to and fro");
    }
}
