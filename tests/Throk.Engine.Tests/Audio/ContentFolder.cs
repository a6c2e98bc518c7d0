/*
 * Walks up from the test's output folder to the first ancestor holding Throk.slnx and keeps its
 * content path for the process; without one, callers get a TypeInitializationException around the
 * error below.
 */
namespace Throk.Engine.Tests.Audio;

/// <summary>The repository's content folder, found from the test's own folder.</summary>
internal static class ContentFolder
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Throk.slnx")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new DirectoryNotFoundException("No Throk.slnx above " + AppContext.BaseDirectory);
    }
}
