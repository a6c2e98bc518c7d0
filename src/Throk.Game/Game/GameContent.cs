using Throk.Engine.Content;

namespace Throk.Game.Game;

/// <summary>The game's content folder, read with the game's component classes and asset catalogs.</summary>
public static class GameContent
{
    /// <summary>Reads the content (found next to the program or above it when <paramref name="folder"/> is null); problems are collected, not thrown.</summary>
    public static ContentLibrary Open(string? folder = null) =>
        ContentLibrary.Open(folder ?? ContentFolder.Find(), [typeof(GameContent).Assembly]);

    /// <summary>Reads the content and throws a <see cref="ContentException"/> listing every problem, if there is any.</summary>
    public static ContentLibrary Load(string? folder = null) =>
        ContentLibrary.Load(folder ?? ContentFolder.Find(), [typeof(GameContent).Assembly]);
}
