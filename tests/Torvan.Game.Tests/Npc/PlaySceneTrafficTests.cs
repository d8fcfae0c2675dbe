/*
 * Loads the play scene in free mode and checks its moving and parked cars against the city's road
 * grid. Seven road centre lines run along each axis, and a car's place is judged by its distance
 * from them: within half a road's width when driving, beyond it when parked.
 */
using System.Numerics;
using Torvan.Engine;
using Torvan.Game.Tests.Support;
using Torvan.Packages.Traffic;

namespace Torvan.Game.Tests.Npc;

/// <summary>The traffic of the real play scene, loaded headless as the game loads it.</summary>
[Collection(GameStatics.Name)]
public sealed class PlaySceneTrafficTests
{
    [Fact]
    public void Traffic_DrivesOnEveryRoadOfTheCity_InSeveralBodiesAndColours()
    {
        using var play = GameFixture.AfterTheMenu(freeMode: true).Open(SceneNames.GamePlay);
        TrafficSpawner spawner = play.Get("Traffic").GetComponent<TrafficSpawner>()!;
        CityGenerator city = play.Get("Environment/City").GetComponent<CityGenerator>()!;
        // The copy fixes which cars are measured, since the spawner's live set may change during
        // the ten seconds.
        IReadOnlyList<SceneObject> cars = spawner.LiveCars.ToList();
        Dictionary<SceneObject, Vector3> start = cars.ToDictionary(c => c, c => c.Transform.Position);

        play.AdvanceSeconds(10f);

        // a lane each way for every lane of the 14 roads between their junctions
        Assert.Equal(2 * 2 * 2 * 7 * 6, play.Get("Traffic/Network/Lanes").Transform.ChildCount);
        Assert.True(cars.Count >= 20, $"{cars.Count} cars");
        Assert.True(cars.Select(c => c.Name).Distinct().Count() >= 10, "cars of several kinds and colours");
        // A car destroyed meanwhile counts as not driven, and is ruled out before its position is
        // read. With 20 cars, 15 must pass.
        int driven = cars.Count(c => !c.IsDestroyed && Vector3.Distance(start[c], c.Transform.Position) > 20f);
        Assert.True(driven >= cars.Count * 3 / 4, $"only {driven} of {cars.Count} cars drove on");
        float half = city.RoadWidth / 2f;
        // This reads the live set afresh, so cars that joined after the snapshot are checked too.
        foreach (SceneObject car in spawner.LiveCars)
        {
            Vector3 p = car.Transform.Position;
            // Being close to one line on either axis is enough, which also covers junctions.
            bool onRoad = Enumerable.Range(0, 7).Any(i => MathF.Abs(p.X - city.RoadX(i)) < half || MathF.Abs(p.Z - city.RoadZ(i)) < half);
            Assert.True(onRoad, $"{car.Name} left the road at {p}");
            Assert.True(car.Transform.Up.Y > 0.95f, $"{car.Name} is not on its wheels");
        }
        Assert.Null(play.Runtime.LastException);
    }

    [Fact]
    public void ParkedCars_StandOnTheKerbs_EachWithItsWreckReady()
    {
        using var play = GameFixture.AfterTheMenu(freeMode: true).Open(SceneNames.GamePlay);
        CityGenerator city = play.Get("Environment/City").GetComponent<CityGenerator>()!;
        float half = city.RoadWidth / 2f;

        List<CarsDestroy> parked = play.Get("ParkedCars").GetComponentsInChildren<CarsDestroy>().ToList();

        Assert.True(parked.Count >= 10);
        foreach (CarsDestroy car in parked)
        {
            Assert.NotNull(car.ragdoll);
            // The wreck has to be one of the scene's templates, not an object already standing in
            // it.
            Assert.Contains(car.ragdoll, play.Runtime.Scenes.Templates.Values);
            Assert.NotNull(car.ragdoll!.GetComponent<Ragdoll>());
            // on the sidewalk beside a road, clear of its lanes
            Vector3 p = car.Transform.Position;
            // The smallest distance to the 14 centre lines picks the road the car is parked
            // beside.
            float fromRoad = Enumerable.Range(0, 7).Min(i => MathF.Min(MathF.Abs(p.X - city.RoadX(i)), MathF.Abs(p.Z - city.RoadZ(i))));
            Assert.InRange(fromRoad, half + 0.9f, half + city.SidewalkWidth - 0.9f);
        }
    }
}
