using System.Numerics;

namespace Torvan.Game.Tests.Content;

public sealed class CityGeneratorTests
{
    /// <summary>
    /// A city of 2 × 2 blocks of 40 m with 14 m roads: the roads' middles run at −54, 0 and 54 m, the blocks lie
    /// from 7 to 47 m either side of the middle one. A point on a block tells its nearest kerb, pointing back to the road.
    /// </summary>
    [Theory]
    [InlineData(0f, 20f, false, 0f, 0f, 0f)]        // the middle road
    [InlineData(6.9f, 20f, false, 0f, 0f, 0f)]      // just off the kerb, on the road
    [InlineData(10f, 20f, true, -1f, 0f, 3f)]       // 3 m past the west kerb of the north-east block
    [InlineData(45f, 20f, true, 1f, 0f, 2f)]        // 2 m inside its east kerb
    [InlineData(20f, 8f, true, 0f, -1f, 1f)]        // 1 m inside its south kerb
    [InlineData(-30f, -46.5f, true, 0f, -1f, 0.5f)] // the south-west block, by its south kerb
    [InlineData(20f, 50f, false, 0f, 0f, 0f)]       // the road along the north edge
    [InlineData(70f, 20f, false, 0f, 0f, 0f)]       // beyond the city
    public void OnBlock_TellsBlocksFromRoads_AndTheNearestKerb(float x, float z, bool onBlock, float nx, float nz, float depth)
    {
        using var host = new HeadlessHost(GameAssemblies.All);
        host.LoadYaml("""
            objects:
              - name: City
                components:
                  - { type: CityGenerator, BlocksX: 2, BlocksZ: 2, Parks: [], BlockSize: 40, LanesPerDirection: 2, LaneWidth: 3.5 }
            """);
        CityGenerator city = host.Runtime.Find("City")!.GetComponent<CityGenerator>()!;

        Assert.Equal(onBlock, city.OnBlock(new Vector3(x, 0f, z), out Vector3 kerb, out float inside));

        Assert.Equal(new Vector3(nx, 0f, nz), kerb);
        Assert.Equal(depth, inside, 0.001f);
    }
}
