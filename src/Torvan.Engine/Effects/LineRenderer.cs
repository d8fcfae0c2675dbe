/*
 * Keeps the line in one array, sized through PositionCount then filled by index, or replaced whole
 * through Points.
 */
using System.Numerics;

namespace Torvan.Engine;

/// <summary>A polyline through world points (route guide, laser beam).</summary>
public sealed class LineRenderer : Component
{
    private Vector3[] _points = [];

    public float Width { get; set; } = 0.2f;       // m
    public Color Color { get; set; } = Color.White;
    public bool Emissive { get; set; } = true;

    public int PositionCount
    {
        get => _points.Length;
        // Growing from 2 to 4 appends two zero vectors; changing the length detaches any array
        // taken from Points earlier.
        set => Array.Resize(ref _points, Math.Max(0, value));
    }

    /// <summary>
    /// Shares the array itself both ways, so later element writes show here.
    /// </summary>
    public Vector3[] Points { get => _points; set => _points = value ?? []; }

    public void SetPosition(int index, Vector3 position) => _points[index] = position;
    public Vector3 GetPosition(int index) => _points[index];
}
