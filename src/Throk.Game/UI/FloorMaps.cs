using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Throk.Engine.Content;
using Throk.Engine.Core;
using Throk.Engine.Geometry;
using Throk.Engine.Navigation;
using Throk.Engine.UI;

namespace Throk.Game.UI;

/// <summary>An interface mark placed on the map where a level object stands.</summary>
public sealed class MapMark
{
    /// <summary>The level object's name.</summary>
    public string target = "";

    /// <summary>The mark's name, an object inside the interface's map picture (<c>contentMap</c>).</summary>
    public string mark = "";
}

/// <summary>
/// Draws the map's three floors from the level as it stands when the level starts (its
/// shapes and doorways), so the map always shows the level that is played, and hands them
/// to the interface's map: one picture per floor layer, the areas' names over them, and the
/// marks of the map placed on their objects. The pictures span the interface's map extents.
/// </summary>
public sealed class FloorMaps : Component
{
    /// <summary>The names the pictures are drawn under, by layer.</summary>
    public static readonly string[] PictureNames = ["floor map lower", "floor map ground", "floor map upper"];

    /// <summary>Area labels are made by code under the map's layers with this prefix.</summary>
    public const string AreaLabelPrefix = "Area ";

    public float pixelsPerMetre = 4f;

    /// <summary>The floor height of each layer (lower, ground, upper), which walls are cut above.</summary>
    public List<float> floorHeights = [-3.5f, 0f, 3.5f];

    /// <summary>The height of the player's body above its feet: a floor belongs to the layer shown to a player standing on it.</summary>
    public float standingHeight = 0.9f;

    /// <summary>Walls are what crosses this height above a layer's floor.</summary>
    public float cutHeight = 1f;

    public Color outside = new(0.04f, 0.035f, 0.03f);
    public Color wall = new(0.85f, 0.8f, 0.7f);
    public Color door = new(0.8f, 0.5f, 0.15f);
    public Color stairs = new(0.85f, 0.8f, 0.7f);
    public Color label = new(0.9f, 0.85f, 0.75f, 0.8f);

    /// <summary>Floors are drawn in their material's colour times this.</summary>
    public float floorShade = 0.55f;

    /// <summary>How strongly the ground floor shows under the lower and upper maps (0 not at all, 1 fully).</summary>
    public float ghost = 0.3f;

    /// <summary>The level's areas, by object name, whose names are written on the maps where they have floors.</summary>
    public List<string> areas = [];

    /// <summary>An area with less floor than this on a layer is not named there (square metres).</summary>
    public float leastAreaNamed = 60f;

    public int labelSize = 56;

    public List<MapMark> marks = [];

    /// <summary>The object of the interface controller that shows the map.</summary>
    public string canvas = "Canvas";

    protected override void Start()
    {
        var ui = Engine.Scenes.Find(canvas)?.GetComponent<UImanager>();
        if (ui is null)
        {
            Engine.Log.Warning($"{this}: the floor maps need the interface on \"{canvas}\"; the map stays blank");
            return;
        }

        if (ui.maxMapValues.X <= ui.minMapValues.X || ui.maxMapValues.Y <= ui.minMapValues.Y)
        {
            Engine.Log.Error($"{this}: the map's extents {ui.minMapValues} to {ui.maxMapValues} hold nothing; the map stays blank");
            return;
        }

        var watch = Stopwatch.StartNew();
        var plans = Draw(ui.minMapValues, ui.maxMapValues);
        var pictures = Engine.GetSystem<DrawnPictures>();
        for (var layer = 0; layer < plans.Length; layer++)
        {
            pictures.Put(Picture.Compact(PictureNames[layer], plans[layer].Width, plans[layer].Height, plans[layer].Rgba));
            if (layer < ui.mapLayers.Count && ui.mapLayers[layer].GameObject.GetComponent<Image>() is { } image)
            {
                image.Sprite = PictureNames[layer];
                image.Color = Color.White;
            }
        }

        NameAreas(ui);
        PlaceMarks(ui);
        Engine.Log.Info("Floor maps drawn: " + plans[0].Width.ToString(CultureInfo.InvariantCulture) + " x " + plans[0].Height.ToString(CultureInfo.InvariantCulture)
            + " pixels, " + watch.Elapsed.TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture) + " ms");
    }

    /// <summary>The three maps of the level in this object's scene, over the given world extents.</summary>
    internal FloorPlan[] Draw(Vector2 min, Vector2 max)
    {
        var materials = Engine.FindSystem<ContentSystem>()?.Library.Assets.Find<MaterialCatalog>();
        var objects = GameObject.Scene?.AllObjects().Where(o => o.ActiveInHierarchy).ToList() ?? [];
        var shapes = objects.SelectMany(o => o.GetComponents<LevelShape>()).ToList();
        var doors = objects.SelectMany(o => o.GetComponents<NavDoor>()).ToList();
        return FloorMapDrawing.Draw(shapes, doors, name => materials is not null && materials.TryGet(name, out var m) ? m as Material : null, Style(), min, max);
    }

    private FloorMapStyle Style() => new(pixelsPerMetre, floorHeights, standingHeight, cutHeight, outside, wall, door, stairs, floorShade, ghost);

    private void NameAreas(UImanager ui)
    {
        foreach (var layer in ui.mapLayers)
        {
            foreach (var child in layer.Transform.Children.ToList())
            {
                if (child.GameObject.Name.StartsWith(AreaLabelPrefix, StringComparison.Ordinal))
                {
                    child.GameObject.DestroyNow();
                }
            }
        }

        foreach (var name in areas)
        {
            var area = GameObject.Scene?.Roots.FirstOrDefault(o => o.Name == name);
            if (area is null)
            {
                Engine.Log.Warning($"{this}: the level has no area \"{name}\" to name on the map");
                continue;
            }

            var places = FloorMapDrawing.LabelPlaces(area.GetComponentsInChildren<LevelShape>(), Style(), leastAreaNamed);
            for (var layer = 0; layer < places.Length && layer < ui.mapLayers.Count; layer++)
            {
                if (places[layer] is { } at)
                {
                    AddLabel(ui.mapLayers[layer], name, MapPoint(ui, at));
                }
            }
        }
    }

    private void AddLabel(RectTransform layer, string name, Vector2 mapPoint)
    {
        var labelObject = Engine.CreateObject(AreaLabelPrefix + name, layer.Transform);
        var rect = labelObject.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = mapPoint;
        rect.SizeDelta = new Vector2(labelSize * 12f, labelSize * 1.6f);
        var text = labelObject.AddComponent<TextLabel>();
        text.Text = name.ToUpperInvariant();
        text.FontSize = labelSize;
        text.Color = label;
        text.Alignment = Alignment.MiddleCenter;
        text.Wrap = false;
    }

    private void PlaceMarks(UImanager ui)
    {
        foreach (var entry in marks)
        {
            var target = Engine.Scenes.Find(entry.target);
            var mark = FindMark(ui, entry.mark);
            if (target is null || mark is null || ui.contentMap is null)
            {
                Engine.Log.Warning($"{this}: the map mark \"{entry.mark}\" of \"{entry.target}\" cannot be placed: one of them is missing");
                continue;
            }

            // On the map of the floor it stands on; the layers span the whole map, so its
            // anchors mean the same place there.
            var position = target.Transform.Position;
            var layer = UImanager.FloorLayerAt(position.Y);
            if (layer < ui.mapLayers.Count)
            {
                mark.Transform.SetParent(ui.mapLayers[layer].Transform, worldPositionStays: false);
            }

            mark.AnchorMin = mark.AnchorMax = MapPoint(ui, new Vector2(position.X, position.Z));
            mark.AnchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>A mark of the map, under the map itself or (placed before) under one of its layers.</summary>
    private static RectTransform? FindMark(UImanager ui, string name)
    {
        var found = ui.contentMap?.Transform.Find(name);
        foreach (var layer in ui.mapLayers)
        {
            found ??= layer.Transform.Find(name);
        }

        return found?.GameObject.GetComponent<RectTransform>();
    }

    /// <summary>A world point of the ground plane as a fraction of the map (0,0 its bottom-left corner).</summary>
    private static Vector2 MapPoint(UImanager ui, Vector2 world) => (world - ui.minMapValues) / (ui.maxMapValues - ui.minMapValues);
}
