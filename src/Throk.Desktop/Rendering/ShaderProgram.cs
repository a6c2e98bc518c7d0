/*
 * Compiles a vertex and fragment source pair into one raylib shader and sets its uniforms by name.
 * The Set overloads take their location from Location, which asks raylib on the first use of a
 * name and a dictionary afterwards. Construction, uniform writes and Dispose all need the live
 * OpenGL context.
 */
using System.Numerics;
using Raylib_cs;

namespace Throk.Desktop.Rendering;

/// <summary>A loaded shader with its uniform locations looked up once by name.</summary>
internal sealed unsafe class ShaderProgram : IDisposable
{
    /// <summary>
    /// Keeps -1 too, raylib's answer for a uniform the program lacks, so a missing name is looked
    /// up only once and setting it does nothing.
    /// </summary>
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    public ShaderProgram(string vertex, string fragment)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // After a failed compile raylib can hand back its default shader, which passes as valid,
        // so the id is compared as well.
        if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("A shader of the renderer did not compile; the graphics driver's log above says why");
        }
    }

    public Shader Shader { get; }

    public int Location(string name)
    {
        if (!_locations.TryGetValue(name, out var loc))
        {
            loc = Raylib.GetShaderLocation(Shader, name);
            _locations[name] = loc;
        }

        return loc;
    }

    public void Set(string name, float value) => Raylib.SetShaderValue(Shader, Location(name), value, ShaderUniformDataType.Float);

    public void Set(string name, int value) => Raylib.SetShaderValue(Shader, Location(name), value, ShaderUniformDataType.Int);

    public void Set(string name, Vector2 value) => Raylib.SetShaderValue(Shader, Location(name), value, ShaderUniformDataType.Vec2);

    public void Set(string name, Vector3 value) => Raylib.SetShaderValue(Shader, Location(name), value, ShaderUniformDataType.Vec3);

    public void Set(string name, Vector4 value) => Raylib.SetShaderValue(Shader, Location(name), value, ShaderUniformDataType.Vec4);

    /// <summary>A System.Numerics matrix, transposed into raylib's order.</summary>
    public void Set(string name, Matrix4x4 value) => Raylib.SetShaderValueMatrix(Shader, Location(name), Matrix4x4.Transpose(value));

    public void Set(string name, ReadOnlySpan<Vector3> values)
    {
        // Pinning an empty span gives a null pointer, so nothing is sent and the uniform keeps its
        // earlier values.
        if (values.Length == 0)
        {
            return;
        }

        fixed (Vector3* p = values)
        {
            // The count is in vectors, not floats: 8 positions send 24 floats.
            Raylib.SetShaderValueV(Shader, Location(name), p, ShaderUniformDataType.Vec3, values.Length);
        }
    }

    public void Set(string name, ReadOnlySpan<float> values)
    {
        if (values.Length == 0)
        {
            return;
        }

        fixed (float* p = values)
        {
            Raylib.SetShaderValueV(Shader, Location(name), p, ShaderUniformDataType.Float, values.Length);
        }
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
