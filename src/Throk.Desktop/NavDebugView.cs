using System.Numerics;
using Raylib_cs;
using Throk.Engine.Navigation;
using Throk.Engine.Rendering;

namespace Throk.Desktop;

/// <summary>
/// The navigation debug view: the mesh's rectangles (doorways green when open, red when
/// closed) and each agent's path in yellow, drawn through walls from the main camera over
/// the picture. Off by default; <see cref="ToggleKey"/> switches it.
/// </summary>
internal sealed class NavDebugView
{
    public const KeyboardKey ToggleKey = KeyboardKey.F3;

    private readonly List<NavDebugLine> _lines = [];
    private readonly DesktopHost _host;

    private NavDebugView(DesktopHost host) => _host = host;

    public bool Visible { get; set; }

    /// <summary>Adds the view to the window's overlays.</summary>
    public static NavDebugView Attach(DesktopHost host)
    {
        var view = new NavDebugView(host);
        host.AddOverlay(view.Frame);
        return view;
    }

    private void Frame()
    {
        if (Raylib.IsKeyPressed(ToggleKey))
        {
            Visible = !Visible;
            _host.Engine.Log.Info($"Navigation view {(Visible ? "on" : "off")}");
        }

        var navigation = _host.Engine.FindSystem<NavigationSystem>();
        var camera = _host.Graphics.MainCamera;
        if (!Visible || navigation?.Mesh is null || camera is null)
        {
            return;
        }

        NavDebugLines.Collect(navigation, _lines);
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        var aspect = Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetRenderHeight());
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix(aspect)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.ViewMatrix));
        Rlgl.DisableDepthTest();
        foreach (var line in _lines)
        {
            Raylib.DrawLine3D(line.From, line.To, ColorOf(line.Kind));
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedView);
    }

    private static Color ColorOf(NavDebugKind kind) => kind switch
    {
        NavDebugKind.OpenDoorway => Color.Green,
        NavDebugKind.ClosedDoorway => Color.Red,
        NavDebugKind.Path => Color.Yellow,
        _ => new Color(60, 140, 255, 255),
    };
}
