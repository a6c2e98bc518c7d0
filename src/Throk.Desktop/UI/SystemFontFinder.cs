/*
 * Picks one font file path for the interface, which `UiFont.Load` then loads. `Find` asks
 * fontconfig first, except on Windows, and otherwise walks a fixed list of candidate paths in
 * order. Both sources pass through the same check, so a fontconfig answer of the wrong file type
 * falls through to the list instead of ending the search. No state is kept, so each call repeats
 * the whole search.
 */
using System.Runtime.InteropServices;

namespace Throk.Desktop.UI;

/// <summary>
/// Finds a TrueType or OpenType sans-serif font installed on the machine: fontconfig's best
/// match on Linux and other Unix systems, then the usual files of the system font folders.
/// Only a font file raylib can read (.ttf, .otf) is taken.
/// </summary>
public static partial class SystemFontFinder
{
    /// <summary>
    /// Order is preference: the first entry that exists wins. Windows never reads this list, as
    /// `Candidates` builds its own names there.
    /// </summary>
    private static readonly string[] KnownFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    ];

    /// <summary>The path of a usable font file, or null when the machine has none we can read.</summary>
    public static string? Find()
    {
        var matched = OperatingSystem.IsWindows() ? null : FromFontconfig("sans-serif");
        // Fontconfig may well answer with a collection such as a `.ttc`; that fails the check and
        // the search goes on below.
        if (matched is not null && IsReadableFont(matched))
        {
            return matched;
        }

        foreach (var candidate in Candidates())
        {
            if (IsReadableFont(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>
    /// Lazy: paths are produced one at a time, so nothing after the accepted one is built or looked
    /// up.
    /// </summary>
    private static IEnumerable<string> Candidates()
    {
        if (OperatingSystem.IsWindows())
        {
            var fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            foreach (var name in new[] { "segoeui.ttf", "arial.ttf", "tahoma.ttf", "verdana.ttf" })
            {
                yield return Path.Combine(fonts, name);
            }

            yield break;
        }

        foreach (var path in KnownFiles)
        {
            yield return path;
        }
    }

    /// <summary>
    /// Judges by extension, in any letter case, and existence only; the contents are not opened. A
    /// damaged `.ttf` passes here and is caught by the validity test in `UiFont.Load`.
    /// </summary>
    private static bool IsReadableFont(string path)
    {
        var extension = Path.GetExtension(path);
        return (extension.Equals(".ttf", StringComparison.OrdinalIgnoreCase) || extension.Equals(".otf", StringComparison.OrdinalIgnoreCase))
            && File.Exists(path);
    }

    /// <summary>Asks fontconfig for the file of its best match for a pattern; null when fontconfig is absent or finds nothing.</summary>
    private static string? FromFontconfig(string pattern)
    {
        // The native library is bound at the first call into it, so that call must stay inside
        // this try for a missing library to become null.
        try
        {
            var config = FcInitLoadConfigAndFonts();
            if (config == IntPtr.Zero)
            {
                return null;
            }

            var query = FcNameParse(pattern);
            if (query == IntPtr.Zero)
            {
                return null;
            }

            try
            {
                // Both substitutions edit the query in place and must precede the match, which
                // expects a pattern already completed by the configuration's rules and the
                // defaults.
                FcConfigSubstitute(config, query, 0);
                FcDefaultSubstitute(query);
                var match = FcFontMatch(config, query, out _);
                if (match == IntPtr.Zero)
                {
                    return null;
                }

                try
                {
                    // The returned pointer refers to memory owned by `match`, so the string is
                    // copied to a managed one before the finally block destroys that pattern.
                    return FcPatternGetString(match, "file", 0, out var file) == 0 && file != IntPtr.Zero
                        ? Marshal.PtrToStringUTF8(file)
                        : null;
                }
                finally
                {
                    FcPatternDestroy(match);
                }
            }
            finally
            {
                FcPatternDestroy(query);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    private const string Fontconfig = "libfontconfig.so.1";

    [LibraryImport(Fontconfig)]
    private static partial IntPtr FcInitLoadConfigAndFonts();

    [LibraryImport(Fontconfig, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr FcNameParse(string name);

    [LibraryImport(Fontconfig)]
    private static partial int FcConfigSubstitute(IntPtr config, IntPtr pattern, int kind);

    [LibraryImport(Fontconfig)]
    private static partial void FcDefaultSubstitute(IntPtr pattern);

    [LibraryImport(Fontconfig)]
    private static partial IntPtr FcFontMatch(IntPtr config, IntPtr pattern, out int result);

    [LibraryImport(Fontconfig, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int FcPatternGetString(IntPtr pattern, string property, int index, out IntPtr value);

    [LibraryImport(Fontconfig)]
    private static partial void FcPatternDestroy(IntPtr pattern);
}
