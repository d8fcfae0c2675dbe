using System.Numerics;
using BenchmarkDotNet.Attributes;
using Torvan.Engine;

namespace Torvan.Benchmarks;

/// <summary>Path queries over the 300 m city: the cost the guide line and every chasing enemy pay each frame.</summary>
[MemoryDiagnoser]
public class PathQueryBenchmarks
{
    private const int Pairs = 64;

    private CityFixture _city = null!;
    private readonly List<Vector3> _corners = new();
    private readonly Vector3[] _from = new Vector3[Pairs];
    private readonly Vector3[] _to = new Vector3[Pairs];
    private NavMeshAgent _agent = null!;
    private Vector3 _target;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _city = new CityFixture();
        var random = new Random(11);
        for (int i = 0; i < Pairs; i++)
        {
            _from[i] = CityFixture.StreetPoint(random);
            _to[i] = CityFixture.StreetPoint(random);
        }
        SceneObject walker = _city.Runtime.CreateObject("Walker");
        walker.Transform.Position = new Vector3(-147f, 0f, -147f);
        _agent = walker.AddComponent<NavMeshAgent>();
        _target = new Vector3(147f, 0f, 147f);
        _agent.SetDestination(_target);
    }

    [GlobalCleanup]
    public void Cleanup() => _city.Dispose();

    /// <summary>The longest trip: one corner of the city to the opposite one, through blocks and alleys.</summary>
    [Benchmark(Baseline = true)]
    public int CornerToCorner()
    {
        _city.Navigation.CalculatePath(new Vector3(-147f, 0f, -147f), new Vector3(147f, 0f, 147f), _corners);
        return _corners.Count;
    }

    /// <summary>64 trips between random street points, reported per trip.</summary>
    [Benchmark(OperationsPerInvoke = Pairs)]
    public int RandomStreetTrips()
    {
        int total = 0;
        for (int i = 0; i < Pairs; i++)
        {
            _city.Navigation.CalculatePath(_from[i], _to[i], _corners);
            total += _corners.Count;
        }
        return total;
    }

    /// <summary>A chasing enemy's per-frame call: the target moved a few centimetres since the last frame.</summary>
    [Benchmark]
    public bool AgentFollowsMovingTarget()
    {
        _frame++;
        float wobble = 0.05f * MathF.Sin(_frame * 0.1f);
        return _agent.SetDestination(_target + new Vector3(wobble, 0f, -wobble));
    }
}
