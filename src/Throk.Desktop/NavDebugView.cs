using Raylib_cs;
using Throk.Engine.Navigation;

namespace Throk.Desktop;

/// <summary>
/// The navigation debug view: the mesh's rectangles (doorways green when open, red when
/// closed) and each agent's path, drawn over the level. Off by default; <see cref="ToggleKey"/>
/// switches it. Call <see cref="Update"/> once a frame and <see cref="Draw"/> inside the 3D pass.
/// </summary>
internal sealed class NavDebugView
{
    public const KeyboardKey ToggleKey = KeyboardKey.F3;

    private readonly List<NavDebugLine> _lines = [];

    public bool Visible { get; set; }

    public void Update()
    {
        if (Raylib.IsKeyPressed(ToggleKey))
        {
            Visible = !Visible;
        }
    }

    public void Draw(NavigationSystem navigation)
    {
        if (!Visible)
        {
            return;
        }

        NavDebugLines.Collect(navigation, _lines);
        foreach (var line in _lines)
        {
            Raylib.DrawLine3D(line.From, line.To, ColorOf(line.Kind));
        }
    }

    private static Color ColorOf(NavDebugKind kind) => kind switch
    {
        NavDebugKind.OpenDoorway => Color.Green,
        NavDebugKind.ClosedDoorway => Color.Red,
        NavDebugKind.Path => Color.Yellow,
        _ => new Color(60, 140, 255, 255),
    };
}
