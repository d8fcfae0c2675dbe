using Torvan.Engine;

namespace Torvan.Packages.Traffic;

/// <summary>What the traffic spawner needs of a car it places: to be set going on a path before its first frame.</summary>
public interface ITrafficVehicle
{
    /// <summary>Starts driving on <paramref name="pth"/>, a path object with a <see cref="WaypointsContainer"/>. Called once.</summary>
    void Init(SceneObject pth);
}
