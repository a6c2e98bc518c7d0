using System.Numerics;

namespace Throk.Engine.Navigation;

/// <summary>A path over the mesh: the polygons it crosses, in order, and its straight corners.</summary>
public sealed class NavPath
{
    /// <summary>The polygons from the start's to the end's.</summary>
    public List<int> Corridor { get; } = [];

    /// <summary>The turning points after the start, ending with the end point.</summary>
    public List<Vector3> Corners { get; } = [];

    public Vector3 Start { get; internal set; }

    /// <summary>Where the path ends: the destination on the mesh, or the reachable point nearest to it.</summary>
    public NavLocation End { get; internal set; } = NavLocation.None;

    /// <summary>The destination asked for, brought onto the mesh (it may lie on another island).</summary>
    public NavLocation Requested { get; internal set; } = NavLocation.None;

    /// <summary>The destination could not be reached; the path goes as near as it can.</summary>
    public bool IsPartial { get; internal set; }

    public bool IsEmpty => Corridor.Count == 0;

    /// <summary>The length of the path measured on the ground plane (stairs do not lengthen it).</summary>
    public float HorizontalLength => NavStringPuller.HorizontalLength(Start, Corners);

    public void Clear()
    {
        Corridor.Clear();
        Corners.Clear();
        End = NavLocation.None;
        Requested = NavLocation.None;
        IsPartial = false;
    }
}
