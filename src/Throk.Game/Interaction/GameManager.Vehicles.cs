using System.Globalization;
using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Rendering;
using Throk.Game.Game;
using Throk.Game.UI;

namespace Throk.Game;

/// <summary>
/// Seats in the vehicles: boarding the truck, the aircraft or the boat moves the view onto
/// a camera mount of the vehicle, holds the player and the Throk, hides most of the
/// heads-up display and opens up the fog for the ride. The aircraft and the boat have four
/// mounts to look from ("CAMAircraft0" to "3", "CAMBoat0" to "3"); the truck's ride is short
/// and gives the player their feet back where they boarded.
/// </summary>
public sealed partial class GameManager
{
    public const string Truck = "Truck";
    public const string Aircraft = "Aircraft";
    public const string Boat = "Boat";

    /// <summary>Mounts of a vehicle with a choice of views; the number ending a mount's name is its place in the cycle.</summary>
    public const int CameraMounts = 4;

    private const string AircraftMounts = "CAMAircraft";
    private const string BoatMounts = "CAMBoat";

    /// <summary>How each vehicle's seat looks: the mount it boards on, the fog it thins to, how far the view reaches, and whether its lamp button goes and its views can change.</summary>
    private static readonly Dictionary<string, (string Mount, float Fog, float FarClip, bool HidesLight, bool Angles)> Seats = new(StringComparer.Ordinal)
    {
        [Truck] = ("CAMTruck", 0.1f, 50f, true, false),
        [Aircraft] = (AircraftMounts + "2", 0.005f, 20000f, true, true),
        [Boat] = (BoatMounts + "2", 0.005f, 20000f, false, true),
    };

    /// <summary>Seats the player in "Truck", "Aircraft" or "Boat": the view moves to the vehicle's mount, the player and the Throk are held.</summary>
    [Operation]
    public void VehicleCamera(string vehicle)
    {
        StopThrok(true);
        Canvas?.ShowUI(false, PanelOption.BasicGame, "inventoryxrayemfnoclipgunhintmap");
        if (!Seats.TryGetValue(vehicle, out var seat))
        {
            return;
        }

        var mount = Engine.Scenes.Find(seat.Mount)
            ?? throw new InvalidOperationException($"The camera mount \"{seat.Mount}\" of the {vehicle} is not in the scene");
        var camera = ViewCamera();
        if (seat.HidesLight)
        {
            Canvas?.ShowUI(false, PanelOption.BasicGame, "light");
        }

        RemoveFogProgressive(false, seat.Fog);
        camera.FarClipPlane = seat.FarClip;
        StopPlayer(true);
        camRelativePosition = camera.Transform.LocalPosition;
        camRelativeOrientation = camera.Transform.LocalRotation;
        Mount(camera.GameObject, mount);
        if (seat.Angles)
        {
            Canvas?.ShowUI(true, PanelOption.Once, Panel.CamChangeAngle);
        }
    }

    /// <summary>Off the truck: the view comes back to the player where they boarded, with the night's fog and the buttons of what they carry.</summary>
    [Operation]
    public void ExitVehicle()
    {
        ChangeFogDistance(true, normalFogValue, true);
        var camera = ViewCamera();
        var body = player is { IsDestroyed: false } ? player : Engine.Scenes.Find("Player")
            ?? throw new InvalidOperationException("The player (\"Player\") is not in the scene to come back to");
        camera.Transform.SetParent(body.Transform, false);
        camera.Transform.LocalPosition = camRelativePosition;
        camera.Transform.LocalRotation = camRelativeOrientation;
        StopPlayer(false);
        StopThrok(false);

        var buttons = "inventoryhintmap";
        if (objectsFound[0])
        {
            buttons += "light";
        }

        if (objectsFound[1])
        {
            buttons += "emf";
        }

        if (objectsFound[2])
        {
            buttons += "xray";
        }

        if (noClip)
        {
            buttons += "noclip";
        }

        Canvas?.ShowUI(true, PanelOption.BasicGame, buttons);
    }

    /// <summary>The camera-angle button: the view steps <paramref name="direction"/> mounts round the aircraft or the boat; elsewhere nothing.</summary>
    [Operation]
    public void ChangeCameraAngle(int direction)
    {
        var camera = ViewCamera();
        var mountName = camera.Transform.Parent?.GameObject.Name ?? "";
        var prefix = mountName.Contains(Aircraft, StringComparison.Ordinal) ? AircraftMounts
            : mountName.Contains(Boat, StringComparison.Ordinal) ? BoatMounts
            : null;
        if (prefix is null || !mountName.StartsWith(prefix, StringComparison.Ordinal)
            || !int.TryParse(mountName.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var current))
        {
            return;
        }

        var next = (((current + direction) % CameraMounts) + CameraMounts) % CameraMounts;
        var name = prefix + next.ToString(CultureInfo.InvariantCulture);
        var mount = Engine.Scenes.Find(name) ?? throw new InvalidOperationException($"The camera mount \"{name}\" is not in the scene");
        Mount(camera.GameObject, mount);
    }

    private Camera ViewCamera() =>
        (playerCamera is { IsDestroyed: false } ? playerCamera : Graphics.MainCamera)
        ?? throw new InvalidOperationException("There is no view camera to seat in a vehicle");

    private static void Mount(GameObject camera, GameObject mount)
    {
        camera.Transform.SetParent(mount.Transform, false);
        camera.Transform.LocalPosition = Vector3.Zero;
        camera.Transform.LocalRotation = Quaternion.Identity;
    }
}
