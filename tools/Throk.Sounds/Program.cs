/*
 * Loads the sound content, picks clips by the names given, writes each through WavFile and prints
 * its length, loudness and table indices. The content folder is searched for from the current
 * directory upwards unless an option names it. Exit code 2 means no folder was found; 1 means the
 * content did not load or a named sound does not exist, and in the second case the sounds that do
 * exist are still written.
 */
using Throk.Engine.Audio;

namespace Throk.Sounds;

/// <summary>
/// Writes sounds of the game to WAV files so a designer can listen to them and tune their
/// recipes: every sound, or those named (a name ending in * takes all that start with it).
/// Usage: Throk.Sounds [--content DIR] [--out DIR] [name ...]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // May be null here: that is only an error once the arguments are read, so --help and
        // --content work outside the project's folders.
        var content = FindContent();
        var output = "sounds-out";
        var names = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length:
                    content = args[++i];
                    break;
                case "--out" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                case "-h" or "--help":
                    Console.WriteLine("Throk.Sounds [--content DIR] [--out DIR] [name or prefix* ...]");
                    return 0;
                default:
                    names.Add(args[i]);
                    break;
            }
        }

        if (content is null)
        {
            Console.Error.WriteLine("No content folder found; give one with --content");
            return 2;
        }

        AudioContent sounds;
        try
        {
            sounds = AudioContent.Load(content);
        }
        catch (Exception ex) when (ex is Throk.Engine.Audio.Synthesis.SoundContentException or Throk.Engine.Content.ContentException or IOException)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }

        // Filtering the catalog, not walking the arguments, keeps catalog order and takes a clip
        // once even if two arguments match it. p[..^1] drops the star, so "*" alone leaves an
        // empty prefix and takes every clip.
        var chosen = names.Count == 0
            ? sounds.Clips.Names.ToList()
            : sounds.Clips.Names.Where(n => names.Any(p => p.EndsWith('*') ? n.StartsWith(p[..^1], StringComparison.Ordinal) : n == p)).ToList();
        // Only full names are reported as unknown; a prefix that matches nothing passes silently.
        var unknown = names.Where(p => !p.EndsWith('*') && !sounds.Clips.Contains(p)).ToList();
        foreach (var name in unknown)
        {
            Console.Error.WriteLine($"There is no sound \"{name}\"");
        }

        Directory.CreateDirectory(output);
        // A name can stand at several places in the table, hence a lookup. Positions are taken
        // before the nulls are dropped, so they stay true table indices: a, null, a gives 0 and 2
        // for a. A name not in the table yields an empty sequence, not an exception.
        var indexOf = sounds.Table.Names.Select((n, i) => (n, i)).Where(p => p.n is not null).ToLookup(p => p.n!, p => p.i);
        foreach (var name in chosen)
        {
            var clip = sounds.Clips.Get(name);
            var path = Path.Combine(output, name + ".wav");
            WavFile.Write(path, clip);
            var indices = string.Join(",", indexOf[name]);
            Console.WriteLine($"{name,-28} {clip.Length,6:0.00} s  peak {Peak(clip):0.00}  rms {Rms(clip):0.000}  {(indices.Length > 0 ? "index " + indices : string.Empty)}");
        }

        return unknown.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Max throws on an empty sequence, so an empty clip answers 0 first; Rms guards its Average
    /// likewise.
    /// </summary>
    private static float Peak(AudioClip clip) => clip.Pcm.Length == 0 ? 0f : clip.Samples.Max(MathF.Abs);

    /// <summary>
    /// The root of the mean square: samples 0.5 and -0.5 both square to 0.25, which gives 0.5.
    /// </summary>
    private static float Rms(AudioClip clip) => clip.Pcm.Length == 0 ? 0f : MathF.Sqrt(clip.Samples.Average(s => s * s));

    /// <summary>
    /// Climbs to the root of the drive and returns null if nothing fits. It looks for
    /// content/sounds, so an unrelated "content" folder without sounds is passed over, but returns
    /// the content folder itself.
    /// </summary>
    private static string? FindContent()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "sounds");
            if (Directory.Exists(candidate))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        return null;
    }
}
