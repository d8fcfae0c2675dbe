/*
 * Builds a small city of three by two blocks with a SidewalkLoops component and checks the loops
 * and walkers it makes. The City helper takes the settings under test as YAML text, steps one
 * frame so that the components have run, and hands over a host that the caller disposes. One test
 * names its blocks and follows each walker's route, the other lets a seed choose them.
 */
using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;

namespace Torvan.Game.Tests.Npc;

[Collection(GameStatics.Name)]
public sealed class SidewalkLoopsTests
{
    private static HeadlessHost City(string loops)
    {
        // Statics outlive a host, so they are reset before a new one is made.
        GameStatics.Reset();
        var host = new HeadlessHost(GameAssemblies.All);
        host.LoadYaml($$"""
            objects:
              - name: City
                components:
                  - { type: CityGenerator, BlocksX: 3, BlocksZ: 2, Parks: [], BlockSize: 40, SidewalkWidth: 3 }
              - name: Civilians
                components:
                  - { type: SidewalkLoops, City: City, Looks: [$Civilian0, $Civilian1], Waypoint: $NextPoint, {{loops}} }
            templates:
              - prefab: people/Civilian0
              - prefab: people/Civilian1
              - prefab: waypoints/NextPoint
            """);
        host.Step();
        return host;
    }

    [Fact]
    public void NamedBlocks_GetALoopAtTheMiddleOfTheirSidewalk_AndThePeopleAreSharedOut()
    {
        using HeadlessHost host = City("Blocks: [1, 5], Civilians: 7");
        CityGenerator city = host.Runtime.Find("City")!.GetComponent<CityGenerator>()!;
        SidewalkLoops loops = host.Runtime.Find("Civilians")!.GetComponent<SidewalkLoops>()!;

        Assert.Equal(2, loops.Built.Count);
        // Block numbers run along X first: with three blocks a row, 5 is 1 * 3 + 2, so column 2 of
        // row 1.
        var centres = new[] { city.BlockCentre(1, 0), city.BlockCentre(2, 1) };
        for (int l = 0; l < 2; l++)
        {
            // the corners of a 37 m square: 1.5 m in from the kerb, in the middle of the 3 m sidewalk
            foreach (Transform point in loops.Built[l])
            {
                Vector3 d = point.Position - centres[l];
                // Half the 40 m block less half the 3 m sidewalk: 20 - 1.5 = 18.5.
                Assert.Equal(18.5f, MathF.Abs(d.X), 3);
                Assert.Equal(18.5f, MathF.Abs(d.Z), 3);
                Assert.Equal("NextPoint", point.SceneObject.Tag);
            }
        }

        var people = host.Runtime.Find("Civilians")!.GetComponentsInChildren<WaypoinController>();
        Assert.Equal(7, people.Length);
        // Seven people over two loops leave the odd one to the first.
        Assert.Equal(4, people.Count(p => loops.Built[0].Contains(p.waypoints[0])));
        Assert.Equal(3, people.Count(p => loops.Built[1].Contains(p.waypoints[0])));
        Assert.All(people, p => Assert.True(p.SceneObject.ActiveSelf));
        // each starts on its loop's side, facing the corner it walks to first, away from the corners' triggers
        foreach (WaypoinController p in people)
        {
            Vector3 to = p.waypoints[0].Position - p.Transform.Position;
            Assert.True(to.Length() >= 3f - 1e-3f);
            // Height is dropped so that only the heading counts; 0.999 allows about 2.6 degrees.
            Assert.True(Vector3.Dot(Vector3.Normalize(to with { Y = 0f }), p.Transform.Forward) > 0.999f);
            // the route is the loop itself, from that corner on, one way round or the other
            Transform[] loop = loops.Built.First(b => b.Contains(p.waypoints[0]));
            int first = Array.IndexOf(loop, p.waypoints[0]);
            int step = Array.IndexOf(loop, p.waypoints[1]) - first;
            // Going from corner 3 to corner 0 gives -3, which becomes 1; a jump to the opposite
            // corner would give 2 and fail.
            Assert.Contains((step + 4) % 4, new[] { 1, 3 });
            // The second modulo is needed because % keeps the sign in C#: first 1, step -1 and k 3
            // give -2, then 2.
            for (int k = 0; k < 4; k++) Assert.Same(loop[((first + k * step) % 4 + 4) % 4], p.waypoints[k]);
        }
        // Four of the seven go up the corner order, so the other three go down it.
        Assert.Equal(4, people.Count(p => Array.IndexOf(LoopOf(loops, p), p.waypoints[1]) == (Array.IndexOf(LoopOf(loops, p), p.waypoints[0]) + 1) % 4));
    }

    [Fact]
    public void WithoutNamedBlocks_TheLoopsAreDrawn_TheSameForTheSameSeed()
    {
        static List<Vector3> Corners(int seed)
        {
            using HeadlessHost host = City($"Loops: 3, Civilians: 6, Seed: {seed}");
            // The positions are read into a list before the host is disposed on return.
            return host.Runtime.Find("Civilians")!.GetComponent<SidewalkLoops>()!.Built.Select(l => l[0].Position).ToList();
        }

        List<Vector3> a = Corners(4);
        Assert.Equal(3, a.Distinct().Count());
        // A second host with the same seed has to give the same corners in the same order.
        Assert.Equal(a, Corners(4));
    }

    private static Transform[] LoopOf(SidewalkLoops loops, WaypoinController p) => loops.Built.First(b => b.Contains(p.waypoints[0]));
}
