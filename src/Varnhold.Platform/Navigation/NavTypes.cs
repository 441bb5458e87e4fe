using System.Numerics;

namespace Varnhold.Platform;

/// <summary>How a path request turned out.</summary>
public enum NavPathStatus
{
    /// <summary>The path ends at the requested goal.</summary>
    Complete,
    /// <summary>The goal can't be reached; the path ends at the reachable cell nearest to it.</summary>
    Partial,
    /// <summary>No path: the grid has no walkable cell to start from.</summary>
    Invalid,
}

/// <summary>What a walkable grid is baked from: its area and the agent it is baked for.</summary>
public sealed class NavBuildSettings
{
    /// <summary>Minimum corner of the area (x, z); y is the height of cells that have no terrain.</summary>
    public Vector3 Origin { get; init; }
    public float CellSize { get; init; } = 0.5f;
    /// <summary>Cells along x.</summary>
    public int Width { get; init; }
    /// <summary>Cells along z.</summary>
    public int Depth { get; init; }
    /// <summary>Obstacles are grown by this much, so an agent's centre can stand on any walkable cell.</summary>
    public float AgentRadius { get; init; } = 0.5f;
    /// <summary>Cells steeper than this are not walkable.</summary>
    public float MaxSlopeDegrees { get; init; } = 45f;
}

/// <summary>
/// A box that blocks the cells under it: centre, half extents and rotation, as a collider
/// would have them. Only its footprint on the ground counts, whatever its height.
/// </summary>
public readonly struct NavObstacle
{
    public NavObstacle(Vector3 center, Vector3 halfExtents, Quaternion rotation)
    {
        Center = center;
        HalfExtents = Vector3.Abs(halfExtents);
        Rotation = rotation;
    }

    /// <summary>An upright box turned about the vertical axis by <paramref name="yawDegrees"/>.</summary>
    public NavObstacle(Vector3 center, Vector3 halfExtents, float yawDegrees = 0f)
        : this(center, halfExtents, MathX.Euler(0f, yawDegrees, 0f)) { }

    public Vector3 Center { get; }
    public Vector3 HalfExtents { get; }
    public Quaternion Rotation { get; }
}
