/*
 * Checks that the rigged traffic cars stored with the scenes match what CarRigAuthoring generates
 * from their models, that they load with their parts in place, and that rigging again keeps a
 * moved ray origin. The first two tests read the scenes folder beside the test binaries; the last
 * one writes, so it works on a temporary copy.
 */
using Torvan.Engine;

namespace Torvan.Game.Tests.Npc;

public sealed class CarRigAuthoringTests
{
    private static readonly string Scenes = Path.Combine(AppContext.BaseDirectory, "scenes");

    public static TheoryData<string> Models() => new(CarRigAuthoring.Models(Scenes));

    [Theory]
    [MemberData(nameof(Models))]
    public void RiggedCarInTheRepository_IsWhatTheSetUpWritesFromItsModel(string model)
    {
        string file = CarRigAuthoring.RiggedFile(Scenes, model);

        Assert.True(File.Exists(file), $"no rigged car for {model}: run --rig-cars");
        // The comparison is exact text, so a change to the rigging code needs the stored cars to
        // be written again.
        Assert.Equal(File.ReadAllText(file), CarRigAuthoring.Rig(Scenes, model));
    }

    [Fact]
    public void EveryModelHasARiggedCar_AndEachDrivesOnFourColliders()
    {
        IReadOnlyList<string> models = CarRigAuthoring.Models(Scenes);
        // Naming two known models guards against an empty list, with which the loop below would
        // pass without checking a car.
        Assert.Contains("Sedan", models);
        Assert.Contains("Truck", models);
        using var host = new HeadlessHost(GameAssemblies.All);
        host.LoadYaml("objects:\n" + string.Join("\n", models.Select(m => $"  - {{ prefab: cars/traffic/{m} }}")));

        foreach (string model in models)
        {
            TrafficCar car = host.Runtime.Find(model)!.GetComponent<TrafficCar>()!;
            Assert.All(car.wCollider, c => Assert.NotNull(c));
            Assert.All(car.wheel, w => Assert.NotNull(w));
            Assert.NotNull(car.mRayC);
            Assert.True(car.GetComponent<Rigidbody>()!.Mass >= 4000f);
            // what the set-up works out in memory is not stored: a car in play starts with its own centre of mass
            Assert.Equal(new System.Numerics.Vector3(0f, -0.05f, 0f), car.shiftCentre);
        }
    }

    [Fact]
    public void RigAgain_KeepsARayOriginTheAuthorMoved_AndRebuildsTheColliders()
    {
        using var copy = new TempDir();
        foreach (string f in Directory.GetFiles(Scenes, "*.yaml", SearchOption.AllDirectories))
        {
            string to = Path.Combine(copy.Path, Path.GetRelativePath(Scenes, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        string rigged = CarRigAuthoring.RiggedFile(copy.Path, "Sedan");
        string text = File.ReadAllText(rigged);
        // Replace does nothing when its text is absent, so this first makes sure that the edit
        // below will take effect.
        Assert.Contains("  - name: RayC\n    position: [0, 0.5, 1.95]\n", text);
        // the author moved the ray origin, and someone edited a collider by hand
        File.WriteAllText(rigged, text
            .Replace("  - name: RayC\n    position: [0, 0.5, 1.95]\n", "  - name: RayC\n    position: [0, 0.8, 2.3]\n")
            .Replace("Spring: 25000", "Spring: 99999"));

        IReadOnlyList<string> report = CarRigAuthoring.RigAll(copy.Path);

        Assert.Contains("cars/traffic/Sedan: written", report);
        // Van was not edited, so its report shows that a car whose text already matches is not
        // rewritten.
        Assert.Contains("cars/traffic/Van: unchanged", report);
        string again = File.ReadAllText(rigged);
        Assert.Contains("  - name: RayC\n    position: [0, 0.8, 2.3]\n", again);
        Assert.DoesNotContain("99999", again);
        // Splitting gives one part more than there are matches: four springs make five parts. The
        // single collider name below shows that rebuilding replaces the old ones instead of adding
        // more.
        Assert.Equal(4, again.Split("Spring: 25000").Length - 1);
        Assert.Equal(1, again.Split("name: \"FR - WheelCollider\"").Length - 1);
    }
}
