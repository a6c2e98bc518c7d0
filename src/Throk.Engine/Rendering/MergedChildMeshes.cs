using Throk.Engine.Content;
using Throk.Engine.Core;

namespace Throk.Engine.Rendering;

/// <summary>
/// Draws the meshes of its object's children as one mesh per material, in its own axes, so a
/// door built of a dozen bars costs a draw call per material and still swings as one. The
/// children are merged once, when the object starts: their renderers are switched off and
/// renderers on this object draw the merged triangles, so a child moved, changed or switched
/// on later is not followed. A glyph material is left to its own renderers, because its
/// letter is centred on each face of the object it paints.
/// </summary>
public sealed class MergedChildMeshes : Component
{
    private readonly List<MeshRenderer> _merged = [];

    /// <summary>The renderers on this object that draw the merged meshes.</summary>
    public IReadOnlyList<MeshRenderer> Merged => _merged;

    protected override void Start()
    {
        var toLocal = Transform.WorldToLocal;
        var groups = new Dictionary<Material, List<MeshData>>();
        var order = new List<Material>();
        foreach (var renderer in GameObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (renderer.GameObject == GameObject || !renderer.Enabled || renderer.Material is not { Glyph.Length: 0 } material)
            {
                continue;
            }

            if (!groups.TryGetValue(material, out var meshes))
            {
                meshes = [new MeshData()];
                groups[material] = meshes;
                order.Add(material);
            }

            var mesh = renderer.DrawnMesh;
            if (!meshes[^1].CanTake(mesh))
            {
                meshes.Add(new MeshData());
            }

            meshes[^1].Append(mesh, renderer.Transform.LocalToWorld * toLocal);
            renderer.Enabled = false;
        }

        foreach (var material in order)
        {
            foreach (var mesh in groups[material])
            {
                var drawn = GameObject.AddComponent<MeshRenderer>();
                drawn.Material = material;
                drawn.Mesh = mesh;
                _merged.Add(drawn);
            }
        }
    }
}
