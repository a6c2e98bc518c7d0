using System.Numerics;
using Throk.Engine.Core;

namespace Throk.Engine.Physics;

/// <summary>
/// The first thing a ray met: the scene object, its collider (none for level geometry),
/// the point on the surface, the surface normal and the distance from the ray's origin.
/// </summary>
public readonly record struct RaycastHit(GameObject GameObject, Collider? Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Transform Transform => GameObject.Transform;

    public string Name => GameObject.Name;

    public string Tag => GameObject.Tag;
}
