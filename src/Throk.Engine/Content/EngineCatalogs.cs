using Throk.Engine.Animation;
using Throk.Engine.Audio;
using Throk.Engine.Audio.Synthesis;

namespace Throk.Engine.Content;

/// <summary>
/// The engine's asset kinds that read their own folders with their own readers: the sounds (<c>sounds/</c>: clips, mixer groups and
/// snapshots). A kind whose files have mistakes becomes a problem of the content, so the
/// check still reports everything else.
/// </summary>
internal static class EngineCatalogs
{
    public static void Register(ContentLibrary library)
    {
        Read(library, "sounds", () =>
        {
            var audio = AudioContent.Load(library.Root);
            library.Assets.Register(audio.Clips);
            library.Assets.Register(audio.Mixer.GroupCatalog);
            library.Assets.Register(audio.Mixer.SnapshotCatalog);
        });
    }

    private static void Read(ContentLibrary library, string folder, Action read)
    {
        if (!Directory.Exists(Path.Combine(library.Root, folder)))
        {
            return;
        }

        try
        {
            read();
        }
        catch (Exception ex) when (ex is AnimationContentException or SoundContentException or FormatException or IOException or System.Text.Json.JsonException)
        {
            library.Problems.Add(new ContentWhere(folder + "/", 0), ex.Message);
        }
    }
}
