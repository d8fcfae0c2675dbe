using System.Numerics;
using Torvan.Engine;

namespace Torvan.Benchmarks;

/// <summary>
/// A 300 m square city of 6 × 6 blocks (50 m apart, 12 m streets), each block four 18 m buildings around 2 m
/// alleys, on one navigation surface: the size of the game's city, with more narrow passages than it has.
/// </summary>
internal sealed class CityFixture : IDisposable
{
    public const float Extent = 300f;       // m
    public const int Blocks = 6;
    public const float BlockPitch = 50f;    // m
    public const float Building = 18f;      // m
    public const float Alley = 2f;          // m

    public CityFixture()
    {
        Runtime = new Runtime();
        Runtime rt = Runtime;
        SceneObject ground = rt.CreateObject("Ground");
        ground.AddComponent<NavMeshSurface>().Size = new Vector3(Extent, 0f, Extent);
        SceneObject slab = rt.CreateObject("GroundSlab", ground.Transform);
        slab.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        slab.AddComponent<BoxCollider>().Size = new Vector3(Extent, 1f, Extent);

        var random = new Random(7);
        for (int bx = 0; bx < Blocks; bx++)
            for (int bz = 0; bz < Blocks; bz++)
            {
                float cx = -Extent / 2f + BlockPitch * (bx + 0.5f), cz = -Extent / 2f + BlockPitch * (bz + 0.5f);
                for (int q = 0; q < 4; q++)
                {
                    float height = 8f + (float)random.NextDouble() * 30f;
                    float offset = (Building + Alley) / 2f;
                    SceneObject house = rt.CreateObject($"House{bx}{bz}{q}");
                    house.Transform.Position = new Vector3(cx + (q % 2 == 0 ? -offset : offset), height / 2f, cz + (q < 2 ? -offset : offset));
                    house.AddComponent<BoxCollider>().Size = new Vector3(Building, height, Building);
                }
            }
        Runtime.Navigation.Rebuild();
    }

    public Runtime Runtime { get; }
    public NavigationWorld Navigation => Runtime.Navigation;

    /// <summary>A point in a street, away from the buildings.</summary>
    public static Vector3 StreetPoint(Random random)
    {
        // streets run along the block borders: x or z on a multiple of the pitch from the city edge
        float along = -Extent / 2f + 3f + (float)random.NextDouble() * (Extent - 6f);
        float across = -Extent / 2f + BlockPitch * random.Next(0, Blocks + 1);
        across = Math.Clamp(across, -Extent / 2f + 3f, Extent / 2f - 3f);
        return random.Next(2) == 0 ? new Vector3(along, 0f, across) : new Vector3(across, 0f, along);
    }

    public void Dispose() => Runtime.Dispose();
}
