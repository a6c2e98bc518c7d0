using Raylib_cs;

namespace Throk.Desktop;

/// <summary>A plain screen of text in the open window, for when the game cannot start; it stays until the window closes.</summary>
public static class MessageScreen
{
    public static void Show(string title, IReadOnlyList<string> lines)
    {
        Raylib.EnableCursor();
        Raylib.SetTargetFPS(30);
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(12, 12, 16, 255));
            Raylib.DrawText(title, 40, 40, 30, new Color(230, 80, 60, 255));
            var y = 90;
            foreach (var line in lines.Take((Raylib.GetScreenHeight() - 130) / 22))
            {
                Raylib.DrawText(line, 40, y, 18, new Color(220, 220, 220, 255));
                y += 22;
            }

            Raylib.DrawText("Close the window to quit.", 40, Raylib.GetScreenHeight() - 40, 18, new Color(140, 140, 150, 255));
            Raylib.EndDrawing();
        }
    }
}
