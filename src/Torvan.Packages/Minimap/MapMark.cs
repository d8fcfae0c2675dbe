using System.Numerics;
using Torvan.Engine;

namespace Torvan.Packages.Minimap;

/// <summary>What the minimap draws where: a marker's icon, a character's blip or the followed body itself.</summary>
public enum MapMarkKind { Icon, Blip, Followed }

/// <summary>
/// One mark on the minimap: its point in the map's square (0 to 1 across, 0 to 1 down, north up), its colour, and
/// for the followed body the way it faces (degrees clockwise from north). An icon beyond the map's edge is pinned
/// to the edge in its direction (<see cref="OnEdge"/>), so the player still sees where to go.
/// </summary>
public readonly record struct MapMark(MapMarkKind Kind, Vector2 Point, Color Color, float Heading, bool OnEdge);
