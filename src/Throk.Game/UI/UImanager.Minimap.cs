using System.Globalization;
using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.UI;

namespace Throk.Game;

/// <summary>
/// The map: the floor the player stands on, shifted so the player is in the middle of the
/// screen, under an arrow turned the way the player looks. The player stands still while
/// it is open.
/// </summary>
public sealed partial class UImanager
{
    /// <summary>Below this height the lower floor is shown; above <see cref="UpperFloorFrom"/> the upper one.</summary>
    public const float MiddleFloorFrom = 0.5f;

    public const float UpperFloorFrom = 2.7f;

    /// <summary>Opens the map (freezes the player and places the map under it) or closes it (frees the player).</summary>
    [Operation]
    public void OpenMinimap(bool open)
    {
        if (!open)
        {
            manager?.StopPlayer(false);
            UIOnTop(-1);
            return;
        }

        manager?.StopPlayer(true);
        UIOnTop(1);
        PlaceMap();
    }

    /// <summary>The map's close button, and Escape or the map's key while it is open: hides it and frees the player.</summary>
    [Operation]
    public void CloseMinimap()
    {
        Show(mapPanel, false);
        OpenMinimap(false);
    }

    /// <summary>The layer of the floors drawn for a height: 0 lower, 1 middle, 2 upper.</summary>
    public static int FloorLayerAt(float height) => height < MiddleFloorFrom ? 0 : height > UpperFloorFrom ? 2 : 1;

    private void PlaceMap()
    {
        var body = manager?.player ?? Player()?.GameObject;
        if (body is null || contentMap is null)
        {
            Engine.Log.Warning($"{this}: the map needs the player and its picture (contentMap) to be placed");
            return;
        }

        var at = body.Transform.Position;
        var span = maxMapValues - minMapValues;
        var u = (at.X - minMapValues.X) / span.X;
        var v = (at.Z - minMapValues.Y) / span.Y;
        Engine.Log.Info("map u " + Text(u) + " v " + Text(v));

        foreach (var layer in mapLayers)
        {
            Show(layer, false);
        }

        var size = contentMap.Size;
        var shift = new Vector2((0.5f * size.X) - (u * size.X), (0.5f * size.Y) - (v * size.Y));
        contentMap.AnchoredPosition = shift;
        Engine.Log.Info("map anchored position " + Text(shift.X) + ", " + Text(shift.Y));

        if (playerMapHeading is not null)
        {
            playerMapHeading.LocalPosition = -shift;
            playerMapHeading.Transform.LocalEulerAngles = new Vector3(0f, 0f, -body.Transform.LocalEulerAngles.Y);
            Engine.Log.Info("map local positions " + Text(contentMap.LocalPosition.X) + ", " + Text(contentMap.LocalPosition.Y)
                + " / " + Text(playerMapHeading.LocalPosition.X) + ", " + Text(playerMapHeading.LocalPosition.Y));
        }

        var floor = FloorLayerAt(at.Y);
        if (floor < mapLayers.Count)
        {
            Show(mapLayers[floor], true);
        }
    }

    private static string Text(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
