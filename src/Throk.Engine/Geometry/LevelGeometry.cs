/*
 * Create picks a builder by the entry's "shape" text, after checking its keys against the list for
 * that shape. The builders follow one path: make the object, apply the common object keys, read
 * the measures, add shapes, and set the active state last. Wall and Room share BuildWall, which
 * works in metres along the wall, cuts the solid parts around the openings and then shifts them to
 * the wall's centre. Mistakes in the content go to the builder as problems with their place and
 * are not thrown, so work goes on with a fallback or without the faulty part. The number returned
 * counts the objects made.
 */
using System.Numerics;
using Throk.Engine.Content;
using Throk.Engine.Core;

namespace Throk.Engine.Geometry;

/// <summary>
/// The compact geometry entries of a scene ("shape": box, ramp, stairs, floor, wall, room)
/// turned into objects with a <see cref="LevelShape"/>. A wall with openings becomes one
/// object with a box for each solid piece around the openings; a room is a floor, four
/// such walls and a ceiling. An opening a door closes gets a <see cref="LevelDoorway"/>.
/// </summary>
internal sealed class LevelGeometry : ISceneEntryKind
{
    /// <summary>
    /// In metres. It is the fallback for a floor's and a wall's "thickness", and the fixed
    /// thickness of a room's floor and ceiling, whose "thickness" key sets the walls.
    /// </summary>
    private const float DefaultThickness = 0.2f;

    /// <summary>
    /// The key lists are what CheckKeys accepts for each shape. A key that a reader below starts to
    /// use has to be added to the matching list as well.
    /// </summary>
    private static readonly string[] CommonKeys = ["shape", "name", "tag", "layer", "active", "material", "walkable", "solid", "drawn", "repeat", "children"];
    private static readonly string[] BoxKeys = [.. CommonKeys, "size", "position", "rotation", "scale"];
    private static readonly string[] RampKeys = [.. BoxKeys, "steps"];
    private static readonly string[] FloorKeys = [.. BoxKeys, "thickness"];
    private static readonly string[] WallKeys = [.. CommonKeys, "from", "to", "height", "thickness", "openings"];
    // A room's floor is walked on and its walls and ceiling are not: it takes no "walkable".
    private static readonly string[] RoomKeys = [.. CommonKeys.Where(k => k != "walkable"), "size", "position", "rotation", "thickness", "floor", "ceiling", "north", "south", "east", "west"];
    private static readonly string[] OpeningKeys = ["at", "width", "height", "bottom", "door", "open"];

    public string Key => "shape";

    /// <summary>Creates the objects of one shape entry; returns how many it made.</summary>
    public int Create(ContentBuilder builder, ContentNode entry, Transform? parent, ContentBuilder.Repeat? repeat)
    {
        var where = entry.Where.WithObject(parent?.GameObject.Path ?? "");
        // Needs an entry that has a "shape" key. A value that is not a string becomes "", matches
        // no case and is reported as an unknown shape.
        var kindNode = entry.Get("shape")!;
        var kind = kindNode.Kind == NodeKind.String ? kindNode.Text : "";
        switch (kind)
        {
            case "box":
                // Keys are checked before any object exists, so these problems carry the parent's
                // path; later ones carry the new object's own.
                builder.CheckKeys(entry, BoxKeys, "a box", where);
                return Solid(builder, entry, parent, repeat, ShapeKind.Box, walkable: false, "Box") is null ? 0 : 1;
            case "ramp":
                builder.CheckKeys(entry, RampKeys, "a ramp", where);
                return Solid(builder, entry, parent, repeat, ShapeKind.Ramp, walkable: true, "Ramp") is null ? 0 : 1;
            case "stairs":
                builder.CheckKeys(entry, RampKeys, "stairs", where);
                // Stairs are a ramp with a step count, which is why they share the ramp's keys and
                // kind. A ramp may leave "steps" out, while stairs without at least one are
                // reported but still made.
                var stairs = Solid(builder, entry, parent, repeat, ShapeKind.Ramp, walkable: true, "Stairs");
                if (stairs is not null && stairs.Steps < 1)
                {
                    builder.Problem(where.WithObject(stairs.GameObject.Path).WithField("steps"), "stairs need \"steps\": the number of steps, 1 or more");
                }

                return stairs is null ? 0 : 1;
            case "floor":
                builder.CheckKeys(entry, FloorKeys, "a floor", where);
                return Floor(builder, entry, parent, repeat) ? 1 : 0;
            case "wall":
                builder.CheckKeys(entry, WallKeys, "a wall", where);
                return Wall(builder, entry, parent, repeat);
            case "room":
                builder.CheckKeys(entry, RoomKeys, "a room", where);
                return Room(builder, entry, parent, repeat);
            default:
                builder.Problem(where.At(kindNode.Line).WithField("shape"), $"unknown shape {kindNode.Describe()} (known: box, ramp, stairs, floor, wall, room)");
                return 0;
        }
    }

    /// <summary>
    /// Shared by box, ramp and stairs. The walkable argument is only the default, and the entry's
    /// own "walkable" wins over it.
    /// </summary>
    private static LevelShape? Solid(ContentBuilder builder, ContentNode entry, Transform? parent, ContentBuilder.Repeat? repeat, ShapeKind kind, bool walkable, string defaultName)
    {
        var obj = NewObject(builder, entry, parent, defaultName);
        builder.ApplyObjectKeys(entry, obj, repeat);
        var shape = AddShape(builder, entry, obj, kind, walkable);
        var where = entry.Where.WithObject(obj.Path);
        var size = entry.Get("size");
        // A missing or unreadable size leaves the shape with the size it was created with; the
        // object is kept either way and counts as made.
        if (size is null)
        {
            builder.Problem(where, $"a {entry.Get("shape")!.Text} needs a \"size\": [x, y, z] in metres");
        }
        else if (builder.Values.TryReadVector3(size, where.WithField("size"), out var extents))
        {
            shape.Size = CheckPositive(builder, extents, where.At(size.Line).WithField("size"));
        }

        if (entry.Get("steps") is { } steps)
        {
            // The Floor comparison admits whole numbers only: 12 passes, 12.5 is reported. The
            // range check keeps the cast to int exact.
            if (steps.Kind == NodeKind.Number && steps.Number == Math.Floor(steps.Number) && steps.Number is >= 0 and <= 1000)
            {
                shape.Steps = (int)steps.Number;
            }
            else
            {
                builder.Problem(where.At(steps.Line).WithField("steps"), $"expected a number of steps from 0 to 1000, not {steps.Describe()}");
            }
        }

        builder.ApplyActive(entry, obj);
        return shape;
    }

    /// <summary>A floor: "size" [x, z] with a "thickness" (or [x, y, z]); "position" is the middle of its top.</summary>
    private static bool Floor(ContentBuilder builder, ContentNode entry, Transform? parent, ContentBuilder.Repeat? repeat)
    {
        var obj = NewObject(builder, entry, parent, "Floor");
        builder.ApplyObjectKeys(entry, obj, repeat);
        var shape = AddShape(builder, entry, obj, ShapeKind.Box, walkable: true);
        var where = entry.Where.WithObject(obj.Path);
        // This also decides how far the box is lowered at the end: an unrotated floor written at
        // height 3 with the default 0.2 has its centre at 2.9 and its top at 3.
        var thickness = ReadPositive(builder, entry, "thickness", DefaultThickness, where);
        var size = entry.Get("size");
        // The two-number form is tested first because its middle value comes from "thickness": [4,
        // 6] becomes (4, 0.2, 6) by default. Any other form has to read as three numbers.
        if (size is not null && size.Kind == NodeKind.Array && size.Items.Count == 2)
        {
            if (builder.Values.TryReadFloat(size.Items[0], where.WithField("size"), out var x) && builder.Values.TryReadFloat(size.Items[1], where.WithField("size"), out var z))
            {
                shape.Size = CheckPositive(builder, new Vector3(x, thickness, z), where.At(size.Line).WithField("size"));
            }
        }
        else if (size is not null && builder.Values.TryReadVector3(size, where.WithField("size"), out var extents))
        {
            // With three numbers the thickness is already the middle one; a separate "thickness"
            // is reported and the one in "size" is used.
            if (entry.Has("thickness"))
            {
                builder.Problem(where.WithField("thickness"), "a floor's thickness is given once: \"size\": [x, z] with \"thickness\", or \"size\": [x, y, z]");
            }

            shape.Size = CheckPositive(builder, extents, where.At(size.Line).WithField("size"));
        }
        else if (size is null)
        {
            builder.Problem(where, "a floor needs a \"size\": [x, z] (or [x, y, z]) in metres");
        }

        // The written position is the walking surface; the box hangs below it.
        obj.Transform.LocalPosition -= Vector3.Transform(new Vector3(0f, shape.Size.Y / 2f, 0f), obj.Transform.LocalRotation);
        builder.ApplyActive(entry, obj);
        return true;
    }

    /// <summary>A wall from "from" to "to" (its base line), "height" high, with "openings" for doors and windows.</summary>
    private static int Wall(ContentBuilder builder, ContentNode entry, Transform? parent, ContentBuilder.Repeat? repeat)
    {
        var wall = NewObject(builder, entry, parent, "Wall");
        builder.ApplyObjectKeys(entry, wall, repeat);
        var where = entry.Where.WithObject(wall.Path);
        var fromNode = entry.Get("from");
        var toNode = entry.Get("to");
        // The order of these tests matters: the missing nodes are ruled out before the reads, and
        // getting past the whole condition means both ends hold values.
        if (fromNode is null || toNode is null
            || !builder.Values.TryReadVector3(fromNode, where.WithField("from"), out var from)
            || !builder.Values.TryReadVector3(toNode, where.WithField("to"), out var to))
        {
            if (fromNode is null || toNode is null)
            {
                builder.Problem(where, "a wall needs \"from\" and \"to\": the two ends of its base, [x, y, z]");
            }

            // The wall object exists by now, so it is counted even though it gets no pieces; the
            // two returns below do the same.
            return 1;
        }

        // The fallback of 0 is deliberately no usable height: it sends a missing one into the
        // check below, whereas thickness has a real default.
        var height = ReadPositive(builder, entry, "height", 0f, where);
        var thickness = ReadPositive(builder, entry, "thickness", DefaultThickness, where);
        if (height <= 0f)
        {
            builder.Problem(where.WithField("height"), "a wall needs a \"height\" above 0");
            return 1;
        }

        // Length is measured on the ground plane, with Z held in the vector's Y. Ends that differ
        // only in height therefore count as the same place, since they give the wall no direction.
        var run = new Vector2(to.X - from.X, to.Z - from.Z);
        var length = run.Length();
        if (length < 1e-4f)
        {
            builder.Problem(where.At(toNode.Line).WithField("to"), "a wall's ends are at the same place");
            return 1;
        }

        // The object keys left it at the copy's offset of a repeat; the wall stands that far from its line.
        var made = BuildWall(builder, entry, wall, from, to, height, thickness, entry.Get("openings"), 0f, checkMaterial: true, where);
        builder.ApplyActive(entry, wall);
        return made;
    }

    /// <summary>
    /// Places <paramref name="wall"/> on its base line (<paramref name="from"/> to <paramref name="to"/>,
    /// moved by where the object already is) and gives it a box for each piece around its openings,
    /// whose "at" is measured from <paramref name="openingShift"/> metres along the wall.
    /// </summary>
    private static int BuildWall(ContentBuilder builder, ContentNode entry, GameObject wall, Vector3 from, Vector3 to, float height, float thickness, ContentNode? openingsNode, float openingShift, bool checkMaterial, ContentWhere where)
    {
        var run = new Vector2(to.X - from.X, to.Z - from.Z);
        var length = run.Length();
        var middle = (from + to) / 2f;
        // Added, not assigned, to keep an offset the object already has. The base takes its height
        // from the first end; a different height at the other end does not tilt the wall.
        wall.Transform.LocalPosition += new Vector3(middle.X, from.Y, middle.Z);
        // Turns the object's +X along the wall. From (0, 0, 0) to (0, 0, 4) the run is (0, 4) and
        // the angle -90 degrees, which carries +X onto +Z.
        wall.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-run.Y, run.X));

        var openings = ReadOpenings(builder, openingsNode, length, height, openingShift, where);
        var pieces = new List<(Vector3 Centre, Vector3 Size)>();
        // The end of the last opening handled, in metres from the wall's start. The sweep relies
        // on ReadOpenings giving openings in order and without overlap.
        var cursor = 0f;
        foreach (var (at, width, openingHeight, bottom, _, _) in openings)
        {
            // Each opening yields the full-height wall before it, the part above and the part
            // below. In a wall 6 long and 3 high, a door at 2, 1 wide and 2 high, gives 0 to 1.5
            // at full height, 1.5 to 2.5 from 2 up to 3, nothing below, and 2.5 to 6 after the
            // loop.
            var left = at - (width / 2f);
            var right = at + (width / 2f);
            AddPiece(pieces, cursor, left, 0f, height, length);
            AddPiece(pieces, left, right, bottom + openingHeight, height, length);
            AddPiece(pieces, left, right, 0f, bottom, length);
            cursor = right;
        }

        AddPiece(pieces, cursor, length, 0f, height, length);

        // Starts at 1 for the wall object and doubles as the number in the piece names, so the
        // first piece of "Wall" is "Wall 1". The example above ends at 4, or 5 if its opening
        // names a door.
        var made = 1;
        foreach (var (centre, size) in pieces)
        {
            var piece = builder.Scene.CreateObject($"{wall.Name} {made}", wall.Transform);
            // The object keys were applied to the wall object alone, so the pieces get its tag and
            // layer copied here.
            piece.Tag = wall.Tag;
            piece.Layer = wall.Layer;
            piece.Transform.LocalPosition = centre;
            // All pieces use the same material, so checking it on the first keeps a wrong name
            // from being reported once for each piece.
            var shape = AddShape(builder, entry, piece, ShapeKind.Box, walkable: false, checkMaterial: checkMaterial && made == 1);
            // AddPiece leaves the depth at 0 because it knows nothing of the wall's thickness.
            shape.Size = size with { Z = thickness };
            made++;
        }

        // A second pass, so that doorways do not take numbers out of the run of piece names.
        foreach (var (at, width, openingHeight, bottom, door, open) in openings)
        {
            if (door is null)
            {
                continue;
            }

            // Not the door's own name: the door object is found by that name.
            var marker = builder.NewObject($"{door} doorway", wall.Transform);
            // The same shift to the wall's centre as in AddPiece: the door at 2 in a 6 metre wall
            // lies at x = -1, and at y = 1 when it is 2 high from the ground.
            marker.Transform.LocalPosition = new Vector3(at - (length / 2f), bottom + (openingHeight / 2f), 0f);
            var doorway = (LevelDoorway)marker.AddComponent(typeof(LevelDoorway));
            doorway.Door = door;
            doorway.Size = new Vector3(width, openingHeight, thickness);
            doorway.StartsOpen = open;
            made++;
        }

        return made;
    }

    /// <summary>
    /// A room: "size" [width, height, depth] with its floor's top at "position"; a floor (the
    /// "floor" material, or false for none), walls of "material" on the four sides (each side
    /// a list of openings, or false for no wall) and a ceiling when "ceiling" names a material.
    /// North is +Z; north and south openings are measured from the west end, east and west
    /// ones from the south end.
    /// </summary>
    private static int Room(ContentBuilder builder, ContentNode entry, Transform? parent, ContentBuilder.Repeat? repeat)
    {
        var room = NewObject(builder, entry, parent, "Room");
        builder.ApplyObjectKeys(entry, room, repeat);
        var where = entry.Where.WithObject(room.Path);
        var sizeNode = entry.Get("size");
        // Without a size nothing can be placed, so only the bare room object is left, and counted.
        if (sizeNode is null || !builder.Values.TryReadVector3(sizeNode, where.WithField("size"), out var size))
        {
            if (sizeNode is null)
            {
                builder.Problem(where, "a room needs a \"size\": [width, height, depth] in metres");
            }

            return 1;
        }

        size = CheckPositive(builder, size, where.At(sizeNode.Line).WithField("size"));
        var thickness = ReadPositive(builder, entry, "thickness", DefaultThickness, where);
        // Width and depth are halved because the room is centred on its object in X and Z; the
        // height stays whole because it rises from the floor's top at y = 0.
        var (w, h, d) = (size.X / 2f, size.Y, size.Z / 2f);
        var made = 1;

        // Without a "floor" key a room still gets a concrete floor, while a ceiling appears only
        // when a material is named.
        if (SurfaceMaterial(builder, entry, "floor", "concrete", where) is { } floorMaterial)
        {
            // Lowered by half its thickness so that its top lies at the room's y = 0.
            made += Slab(builder, entry, room, "Floor", floorMaterial, new Vector3(0f, -DefaultThickness / 2f, 0f), new Vector3(size.X, DefaultThickness, size.Z), walkable: true);
        }

        if (SurfaceMaterial(builder, entry, "ceiling", null, where) is { } ceilingMaterial)
        {
            // Its underside rests at the room's height. The walls stand centred on the room's
            // edges, so the extra thickness, half on each side, takes the ceiling to their outer
            // faces.
            made += Slab(builder, entry, room, "Ceiling", ceilingMaterial, new Vector3(0f, h + (DefaultThickness / 2f), 0f), new Vector3(size.X + thickness, DefaultThickness, size.Z + thickness), walkable: false);
        }

        // North and south run past the corners, so east and west fit between them.
        var t = thickness / 2f;
        (string Side, Vector3 From, Vector3 To, float Shift)[] sides =
        [
            ("North", new(-w - t, 0f, d), new(w + t, 0f, d), t),
            ("South", new(-w - t, 0f, -d), new(w + t, 0f, -d), t),
            ("East", new(w, 0f, -d + t), new(w, 0f, d - t), -t),
            ("West", new(-w, 0f, -d + t), new(-w, 0f, d - t), -t),
        ];
        var first = true;
        // The shift turns a position measured from the room's edge into one along the wall. With a
        // width of 6 and thickness 0.2 the north wall is 6.2 long and an opening at 3 moves to
        // 3.1, its middle; with a depth of 4 the east wall is 3.8 long and one at 2 moves to 1.9.
        foreach (var (side, from, to, shift) in sides)
        {
            var key = side.ToLowerInvariant();
            var openings = entry.Get(key);
            // Three outcomes: false leaves the side open, a missing key gives a wall without
            // openings, and a list gives a wall cut by it. Anything else is reported and the side
            // is left out.
            if (openings is { Kind: NodeKind.Bool, Bool: false })
            {
                continue;
            }

            if (openings is not null && openings.Kind != NodeKind.Array)
            {
                builder.Problem(where.At(openings.Line).WithField(key), $"a side of a room is a list of openings, or false for no wall, not {openings.Describe()}");
                continue;
            }

            var wall = builder.NewObject($"{side} Wall", room.Transform);
            wall.Tag = room.Tag;
            wall.Layer = room.Layer;
            // The four sides share the room's material, so only the first one built checks it. The
            // side's key goes along as the field, so that problems with an opening name "north"
            // and not "openings".
            made += BuildWall(builder, entry, wall, from, to, h, thickness, openings, shift, checkMaterial: first, where.WithField(key));
            first = false;
        }

        builder.ApplyActive(entry, room);
        return made;
    }

    /// <summary>A room's floor or ceiling material: a name, false for none, or the fallback when not given.</summary>
    private static string? SurfaceMaterial(ContentBuilder builder, ContentNode entry, string key, string? fallback, ContentWhere where)
    {
        var node = entry.Get(key);
        switch (node)
        {
            case null:
                if (fallback is not null)
                {
                    builder.CheckMaterial(fallback, where.WithField(key));
                }

                return fallback;
            // A written false means no slab, even where a fallback exists; a missing key is what
            // brings the fallback in.
            case { Kind: NodeKind.Bool, Bool: false }:
                return null;
            case { Kind: NodeKind.String } when node.Text.Length > 0:
                builder.CheckMaterial(node.Text, where.At(node.Line).WithField(key));
                return node.Text;
            // Reached by true, an empty string, a number and the like; the null result means the
            // slab is not made.
            default:
                builder.Problem(where.At(node.Line).WithField(key), $"expected a material's name, or false for none, not {node.Describe()}");
                return null;
        }
    }

    /// <summary>
    /// The caller's material replaces the one AddShape reads from the entry, which is meant for the
    /// walls. SurfaceMaterial has checked it already, so the check is turned off here.
    /// </summary>
    private static int Slab(ContentBuilder builder, ContentNode entry, GameObject room, string name, string material, Vector3 centre, Vector3 size, bool walkable)
    {
        var slab = builder.NewObject(name, room.Transform);
        slab.Tag = room.Tag;
        slab.Layer = room.Layer;
        slab.Transform.LocalPosition = centre;
        var shape = AddShape(builder, entry, slab, ShapeKind.Box, walkable, checkMaterial: false);
        shape.Material = material;
        shape.Size = size;
        return 1;
    }

    /// <summary>
    /// Takes its ranges in metres from the wall's start and from its base, and stores a centre
    /// relative to the middle of the base line, where the wall object stands.
    /// </summary>
    private static void AddPiece(List<(Vector3, Vector3)> pieces, float x0, float x1, float y0, float y1, float length)
    {
        const float Smallest = 1e-3f;
        // Drops slivers under a millimetre as well as empty and slightly negative spans, so
        // BuildWall may ask for a part that is not there, such as the one below a door with bottom
        // 0.
        if (x1 - x0 < Smallest || y1 - y0 < Smallest)
        {
            return;
        }

        var centre = new Vector3(((x0 + x1) / 2f) - (length / 2f), (y0 + y1) / 2f, 0f);
        pieces.Add((centre, new Vector3(x1 - x0, y1 - y0, 0f)));
    }

    private static List<(float At, float Width, float Height, float Bottom, string? Door, bool Open)> ReadOpenings(ContentBuilder builder, ContentNode? list, float length, float wallHeight, float shift, ContentWhere where)
    {
        var openings = new List<(float At, float Width, float Height, float Bottom, string? Door, bool Open)>();
        // A room passes the name of the side in the place; a plain wall passes no field, and its
        // problems then point to "openings".
        var field = where.Field.Length > 0 ? where.Field : "openings";
        if (list is null)
        {
            return openings;
        }

        if (list.Kind != NodeKind.Array)
        {
            builder.Problem(where.At(list.Line).WithField(field), $"expected a list of openings {{ \"at\", \"width\", \"height\", \"bottom\" }}, not {list.Describe()}");
            return openings;
        }

        foreach (var item in list.Items)
        {
            var at = where.At(item.Line).WithField(field);
            if (item.Kind != NodeKind.Object)
            {
                builder.Problem(at, $"an opening is {{ \"at\": metres from \"from\" to its middle, \"width\", \"height\", \"bottom\" }}, not {item.Describe()}");
                continue;
            }

            builder.CheckKeys(item, OpeningKeys, "an opening", at);
            // NaN stands for a missing "at", since 0 would look like a real position, and it
            // survives adding the shift. The check below then catches it with the sizes.
            var centre = ReadNumber(builder, item, "at", float.NaN, at) + shift;
            var width = ReadPositive(builder, item, "width", 0f, at);
            var height = ReadPositive(builder, item, "height", 0f, at);
            var bottom = ReadNumber(builder, item, "bottom", 0f, at);
            if (float.IsNaN(centre) || width <= 0f || height <= 0f)
            {
                builder.Problem(at, "an opening needs \"at\", and a \"width\" and a \"height\" above 0");
                continue;
            }

            // The small tolerance lets an opening reach exactly to the wall's end or top despite
            // rounding. One that does not fit is left out, not trimmed, and the wall is solid
            // there.
            if (centre - (width / 2f) < -1e-4f || centre + (width / 2f) > length + 1e-4f || bottom < 0f || bottom + height > wallHeight + 1e-4f)
            {
                // The shift is taken back out so that the numbers match what was written: the 6.2
                // metre north wall of the 6 metre room is reported as 6 metres long.
                builder.Problem(at, $"the opening at {centre - shift} m, {width} m wide and {height} m high, does not fit in the wall ({length - (2f * shift):0.###} m long, {wallHeight} m high)");
                continue;
            }

            // Stays null when the key is missing or not a usable name; the opening is still cut,
            // but BuildWall puts no doorway in it.
            string? door = null;
            if (item.Get("door") is { } doorNode)
            {
                if (doorNode.Kind == NodeKind.String && doorNode.Text.Length > 0)
                {
                    door = builder.Values.Substitute(doorNode.Text);
                }
                else
                {
                    builder.Problem(at.At(doorNode.Line), $"\"door\" is the name of the door that closes the opening, not {doorNode.Describe()}");
                }
            }

            var open = ReadBool(builder, item, "open", false, null);
            openings.Add((centre, width, height, bottom, door, open));
        }

        // Sorted by middle, so each opening needs comparing only with the one before it, and
        // BuildWall can sweep from start to end.
        openings.Sort((a, b) => a.At.CompareTo(b.At));
        for (var i = 1; i < openings.Count; i++)
        {
            // Openings may touch but not overlap. With middles 1, 1.5 and 3, each 1 wide, the
            // second is removed; stepping the index back then compares the third with the first,
            // the one that was kept.
            if (openings[i].At - (openings[i].Width / 2f) < openings[i - 1].At + (openings[i - 1].Width / 2f) - 1e-4f)
            {
                builder.Problem(where.At(list.Line).WithField(field), $"the openings at {openings[i - 1].At - shift} m and {openings[i].At - shift} m overlap");
                openings.RemoveAt(i);
                i--;
            }
        }

        return openings;
    }

    /// <summary>
    /// Makes the entry's own top object and records it as EntryRoot. Wall pieces, slabs, room sides
    /// and doorway markers are made without coming through here.
    /// </summary>
    private static GameObject NewObject(ContentBuilder builder, ContentNode entry, Transform? parent, string defaultName)
    {
        var name = entry.Get("name");
        // An empty name quietly takes the default, while a name that is not a string takes it and
        // is reported as well.
        var text = name is { Kind: NodeKind.String } && name.Text.Length > 0 ? builder.Values.Substitute(name.Text) : defaultName;
        if (name is not null && name.Kind != NodeKind.String)
        {
            builder.Problem(entry.Where.At(name.Line).WithField("name"), $"expected a name, not {name.Describe()}");
        }

        var root = builder.NewObject(text, parent);
        builder.EntryRoot = root;
        return root;
    }

    private static LevelShape AddShape(ContentBuilder builder, ContentNode entry, GameObject obj, ShapeKind kind, bool walkable, bool checkMaterial = true)
    {
        var shape = (LevelShape)obj.AddComponent(typeof(LevelShape));
        shape.Kind = kind;
        shape.Walkable = ReadBool(builder, entry, "walkable", walkable, obj);
        shape.Solid = ReadBool(builder, entry, "solid", true, obj);
        shape.Drawn = ReadBool(builder, entry, "drawn", true, obj);
        if (!shape.Solid && !shape.Drawn)
        {
            builder.Problem(new ContentWhere(entry.File, entry.Get("drawn")?.Line ?? entry.Line, obj.Path, "drawn"), "a shape neither solid nor drawn is nothing: drop it, or keep one of the two");
        }
        // Without a usable "material" the shape keeps the one it was created with, and the check
        // below is run on that name too.
        if (entry.Get("material") is { } material)
        {
            if (material.Kind != NodeKind.String || material.Text.Length == 0)
            {
                builder.Problem(new ContentWhere(entry.File, material.Line, obj.Path, "material"), $"expected a material's name, not {material.Describe()}");
            }
            else
            {
                shape.Material = material.Text;
            }
        }

        if (checkMaterial)
        {
            builder.CheckMaterial(shape.Material, new ContentWhere(entry.File, entry.Get("material")?.Line ?? entry.Line, obj.Path, "material"));
        }

        return shape;
    }

    /// <summary>
    /// A value of the wrong kind is reported and treated as if it were missing. The object only
    /// supplies the path for the report, so null is fine.
    /// </summary>
    private static bool ReadBool(ContentBuilder builder, ContentNode entry, string key, bool fallback, GameObject? obj)
    {
        var node = entry.Get(key);
        if (node is null)
        {
            return fallback;
        }

        if (node.Kind == NodeKind.Bool)
        {
            return node.Bool;
        }

        builder.Problem(new ContentWhere(entry.File, node.Line, obj?.Path ?? "", key), $"expected true or false, not {node.Describe()}");
        return fallback;
    }

    /// <summary>
    /// The fallback serves both a missing key and a value that cannot be read, so a caller cannot
    /// tell the two apart from the result.
    /// </summary>
    private static float ReadNumber(ContentBuilder builder, ContentNode entry, string key, float fallback, ContentWhere where)
    {
        var node = entry.Get(key);
        if (node is null)
        {
            return fallback;
        }

        return builder.Values.TryReadFloat(node, where.WithField(key), out var value) ? value : fallback;
    }

    private static float ReadPositive(ContentBuilder builder, ContentNode entry, string key, float fallback, ContentWhere where)
    {
        var value = ReadNumber(builder, entry, key, fallback, where);
        // Only a written key is judged, which lets callers pass 0 as the fallback and recognise a
        // missing value by it.
        if (value <= 0f && entry.Has(key))
        {
            builder.Problem(where.At(entry.Get(key)!.Line).WithField(key), $"\"{key}\" must be above 0");
            return fallback;
        }

        return value;
    }

    /// <summary>
    /// Reports without correcting: the size comes back as written, and callers go on with it.
    /// </summary>
    private static Vector3 CheckPositive(ContentBuilder builder, Vector3 size, ContentWhere where)
    {
        if (size.X <= 0f || size.Y <= 0f || size.Z <= 0f)
        {
            builder.Problem(where, $"every side of a size must be above 0, not [{size.X}, {size.Y}, {size.Z}]");
        }

        return size;
    }
}
