using System.Reflection;
using Throk.Engine.Content;
using Throk.Game.Interaction;

namespace Throk.Game.Game;

/// <summary>The game's content folder, read with the game's component classes and asset catalogs.</summary>
public static class GameContent
{
    private static readonly Lazy<ContentLibrary> SharedLibrary = new(() => Load(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// The content folder found next to the program (or above it), read once for the whole
    /// process: a library is not changed once read, so any number of games may share it.
    /// </summary>
    public static ContentLibrary Shared => SharedLibrary.Value;

    /// <summary>Reads the content (found next to the program or above it when <paramref name="folder"/> is null); problems are collected, not thrown.</summary>
    public static ContentLibrary Open(string? folder = null, params Assembly[] more) =>
        ContentLibrary.Open(folder ?? ContentFolder.Find(), [typeof(GameContent).Assembly, .. more]);

    /// <summary>Reads the content and throws a <see cref="ContentException"/> listing every problem, if there is any.</summary>
    public static ContentLibrary Load(string? folder = null, params Assembly[] more) =>
        ContentLibrary.Load(folder ?? ContentFolder.Find(), [typeof(GameContent).Assembly, .. more]);

    /// <summary>The content check with the game's own rules across the content: every problem, file by file.</summary>
    public static IReadOnlyList<ContentProblem> Check(ContentLibrary library) => ContentCheck.Run(library, new ObjectTableRule());
}
