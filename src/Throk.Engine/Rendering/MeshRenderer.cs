using Throk.Engine.Content;
using Throk.Engine.Core;

namespace Throk.Engine.Rendering;

/// <summary>
/// Draws its object as a primitive shape (scaled by the object) or as a mesh of its own,
/// with a material. Renderers move with their objects and are drawn one by one; the level's
/// fixed geometry is merged instead (see <see cref="StaticGeometry"/>).
/// </summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Box;

    /// <summary>Triangles of this renderer's own, drawn instead of <see cref="Shape"/>; set by code.</summary>
    [NotInContent]
    public MeshData? Mesh { get; set; }

    /// <summary>The material asset, by name in content; none draws the fallback grey.</summary>
    public Material? Material { get; set; }

    /// <summary>The triangles drawn: the own mesh, or the shared primitive.</summary>
    public MeshData DrawnMesh => Mesh ?? Primitives.Get(Shape);

    protected override void OnEnable() => Engine.GetSystem<Graphics>().Add(this);

    protected override void OnDisable() => Engine.GetSystem<Graphics>().Remove(this);
}
