using BenchmarkDotNet.Attributes;

namespace Torvan.Benchmarks;

/// <summary>Building the grid of the whole city (once per scene load).</summary>
[MemoryDiagnoser]
public class GridBuildBenchmarks
{
    private CityFixture _city = null!;

    [GlobalSetup]
    public void Setup() => _city = new CityFixture();

    [GlobalCleanup]
    public void Cleanup() => _city.Dispose();

    [Benchmark]
    public float Rebuild()
    {
        _city.Navigation.Rebuild();
        return _city.Navigation.CellSize;
    }
}
