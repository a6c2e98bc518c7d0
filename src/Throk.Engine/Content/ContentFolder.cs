namespace Throk.Engine.Content;

/// <summary>Finds the game's content folder: next to the program, or in a folder above it (a build from the repository).</summary>
public static class ContentFolder
{
    public const string Name = "content";

    /// <summary>The first "content" folder holding the tags file, from <paramref name="start"/> (the program's folder by default) upward.</summary>
    public static string Find(string? start = null)
    {
        var from = start ?? AppContext.BaseDirectory;
        for (var dir = new DirectoryInfo(from); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, Name);
            if (File.Exists(Path.Combine(candidate, ProjectSettings.FileName)))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException($"No \"{Name}\" folder with {ProjectSettings.FileName} was found in {from} or any folder above it");
    }
}
