using System.Runtime.InteropServices;
using Raylib_cs;

namespace Throk.Desktop.UI;

/// <summary>
/// Font atlases kept one byte a pixel. raylib packs glyphs as grey and alpha, the grey always
/// white, so half of every atlas says nothing; the coverage alone is uploaded and the texture
/// told to read it as white with that alpha (a texture swizzle, core OpenGL since 3.3), which
/// draws the same pixels with half the texture memory. Where OpenGL's own library cannot be
/// reached, atlases go up as raylib made them.
/// </summary>
internal static unsafe class CoverageTextures
{
    private const int Texture2D = 0x0DE1;
    private const int TextureSwizzleRgba = 0x8E46;
    private const int One = 1;
    private const int Red = 0x1903;

    private static readonly delegate* unmanaged<int, int, int*, void> TexParameteriv = Find();

    /// <summary>Whether atlases can be kept as coverage alone.</summary>
    public static bool Available => TexParameteriv is not null;

    /// <summary>
    /// The grey-and-alpha atlas as its alpha bytes alone (CPU work, any thread): the image is
    /// replaced in place and the old pixels freed.
    /// </summary>
    public static void KeepCoverage(ref Image atlas)
    {
        if (!Available || atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Data is null)
        {
            return;
        }

        var count = atlas.Width * atlas.Height;
        var source = (byte*)atlas.Data;
        var coverage = (byte*)Raylib.MemAlloc((uint)count);
        for (var i = 0; i < count; i++)
        {
            coverage[i] = source[(i * 2) + 1];
        }

        Raylib.MemFree(atlas.Data);
        atlas.Data = coverage;
        atlas.Format = PixelFormat.UncompressedGrayscale;
    }

    /// <summary>Uploads an atlas (main thread): coverage alone reads as white with that alpha.</summary>
    public static Texture2D Upload(Image atlas)
    {
        var texture = Raylib.LoadTextureFromImage(atlas);
        if (atlas.Format == PixelFormat.UncompressedGrayscale && texture.Id != 0)
        {
            var swizzle = stackalloc int[] { One, One, One, Red };
            Rlgl.EnableTexture(texture.Id);
            TexParameteriv(Texture2D, TextureSwizzleRgba, swizzle);
            Rlgl.DisableTexture();
        }

        return texture;
    }

    private static delegate* unmanaged<int, int, int*, void> Find()
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        return NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, "glTexParameteriv", out var function)
            ? (delegate* unmanaged<int, int, int*, void>)function
            : null;
    }
}
