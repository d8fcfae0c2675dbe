using System.Numerics;

namespace Torvan.Engine;

/// <summary>
/// One primitive to draw: its renderer; <paramref name="World"/>, the unit primitive to world with
/// <see cref="MeshRenderer.Size"/>, <see cref="MeshRenderer.Rotation"/> and <see cref="MeshRenderer.Offset"/>
/// included (row vectors); and the centre and radius of a sphere around it, for culling.
/// </summary>
public readonly record struct MeshDraw(MeshRenderer Renderer, Matrix4x4 World, Vector3 Center, float Radius);
