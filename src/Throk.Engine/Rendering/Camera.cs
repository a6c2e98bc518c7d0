using System.Numerics;
using Throk.Engine.Core;

namespace Throk.Engine.Rendering;

/// <summary>How a camera draws the scene.</summary>
public enum CameraLook
{
    /// <summary>Textures, lights and fog.</summary>
    Normal,

    /// <summary>See-through walls in a cold glow, with the objects of the outlined tags drawn over them.</summary>
    XRay,
}

/// <summary>
/// A view into the scene from its object, looking along the object's forward axis. Every
/// enabled camera draws each frame, lowest <see cref="Depth"/> first, into the screen or
/// into its <see cref="TargetTexture"/>. The main camera is the first enabled camera on an
/// object tagged "MainCamera".
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.05f;

    /// <summary>Nothing farther is drawn; the game keeps it where its fog becomes complete.</summary>
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Drawing order: lower first, so a higher camera draws over it.</summary>
    public float Depth { get; set; }

    /// <summary>Draws into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public CameraLook Look { get; set; } = CameraLook.Normal;

    /// <summary>
    /// For the x-ray look: objects whose tag, or the tag of one of their parents, contains one
    /// of these words are outlined through walls (a prop's shapes hang under its tagged object).
    /// </summary>
    public List<string> OutlineTags { get; set; } = [];

    /// <summary>For the x-ray look: the colour of the outlines.</summary>
    public Color OutlineColor { get; set; } = new(1f, 0.25f, 0.15f);

    /// <summary>The colour behind everything; the fog colour is used when the scene has fog.</summary>
    public Color BackgroundColor { get; set; } = Color.Black;

    public Vector3 Position => Transform.Position;

    public Vector3 Forward => Transform.Forward;

    /// <summary>Whether an object's tag, or a parent's, makes it outlined in the x-ray look.</summary>
    public bool IsOutlined(GameObject obj)
    {
        if (OutlineTags.Count == 0)
        {
            return false;
        }

        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var tag = t.GameObject.Tag;
            foreach (var word in OutlineTags)
            {
                if (word.Length > 0 && tag.Contains(word, StringComparison.Ordinal))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// The view matrix in the engine's left-handed axes: after it, the camera looks along
    /// +Z with +X to the right and +Y up.
    /// </summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>A left-handed perspective projection onto OpenGL's −1..1 depth range, for an aspect of width / height.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        var f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        var n = NearClipPlane;
        var far = MathF.Max(FarClipPlane, n + 0.001f);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + n) / (far - n), 1f,
            0f, 0f, -2f * far * n / (far - n), 0f);
    }

    protected override void OnEnable() => Engine.GetSystem<Graphics>().Add(this);

    protected override void OnDisable() => Engine.GetSystem<Graphics>().Remove(this);
}
