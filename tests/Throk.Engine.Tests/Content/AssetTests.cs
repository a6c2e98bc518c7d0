/*
 * Tests named assets in content files: pictures, fonts and materials. The first test loads a good
 * picture into a running scene and reads its pixels through a component field. The second feeds in
 * one faulty file of each kind, and scene objects with wrong names, then looks for a message
 * giving file, line, asset and field. Both build their content folder with ContentFixture.
 */
using Throk.Engine.Content;
using Throk.Engine.Core;
using Throk.Engine.Geometry;

namespace Throk.Engine.Tests.Content;

public sealed class AssetTests
{
    private const string Icons = """
        { "pictures": {
          "key": { "palette": { "y": "#FFFF00", ".": "#00000040" }, "rows": [ "y.", ".y", "yy" ] },
          "bad": { "rows": [ "ab", "a" ] },
        } }
        """;

    [Fact]
    public void A_picture_is_read_from_its_rows_and_palette_and_bound_by_name()
    {
        // Cuts the faulty picture out so that the content loads. The text must match the entry in
        // Icons exactly, or Replace changes nothing and "bad" stays in.
        using var content = new ContentFixture(
            ("pictures/icons.jsonc", Icons.Replace("\"bad\": { \"rows\": [ \"ab\", \"a\" ] },", "", StringComparison.Ordinal)),
            ContentFixture.Scene("""[ { "name": "Slot", "components": [ { "type": "Probe", "icon": "key" } ] } ]"""));
        var (host, _) = content.Load();

        var picture = host.Get("Slot").GetComponent<Probe>()!.icon!;
        Assert.Equal(("key", 2, 3), (picture.Name, picture.Width, picture.Height));
        // The indexer takes the column first and then the row, counted from the top: [1, 0] is the
        // "." of "y.", and [1, 2] is the second "y" of "yy".
        Assert.Equal(new Color(1, 1, 0), picture[0, 0]);
        // The palette's last two digits are alpha: hexadecimal 40 is 64, out of 255.
        Assert.Equal(new Color(0, 0, 0, 64 / 255f), picture[1, 0]);
        Assert.Equal(new Color(1, 1, 0), picture[1, 2]);
    }

    [Fact]
    public void Asset_problems_say_which_asset_and_where()
    {
        using var content = new ContentFixture(
            ("pictures/icons.jsonc", Icons),
            ("pictures/more.jsonc", """{ "pictures": { "key": { "rows": ["."] } } }"""),
            ("fonts/f.jsonc", """{ "fonts": { "title": { "families": ["Serif"], "weight": 7 }, "body": { "bold": true } } }"""),
            ("materials/a.jsonc", """{ "materials": { "concrete": { "colour": "#FFFFFF", "pattern": "Marble" } } }"""),
            ContentFixture.Scene("""
                [
                  { "name": "Slot", "components": [ { "type": "Probe", "icon": "lock" } ] },
                  { "name": "Plate", "components": [ { "type": "LevelShape", "Material": "cheese" }, { "type": "Image", "Sprite": "lock" } ] },
                  { "name": "Blank", "components": [ { "type": "Image", "Sprite": "" } ] },
                ]
                """));
        var problems = content.Problems();

        // One picture yields two separate problems: the reader does not stop at the first.
        Assert.Contains(problems, p => p.StartsWith("pictures/icons.jsonc:3: \"bad\": rows", StringComparison.Ordinal) && p.Contains("the character 'a' (column 1) is not in the palette", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("pictures/icons.jsonc:3: \"bad\": rows", StringComparison.Ordinal) && p.Contains("every row is a text of the same width (2)", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("pictures/more.jsonc:1: \"key\"", StringComparison.Ordinal) && p.Contains("also defined in pictures/icons.jsonc", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("materials/a.jsonc:1: \"concrete\": colour", StringComparison.Ordinal) && p.Contains("unknown key", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("materials/a.jsonc:1: \"concrete\": pattern", StringComparison.Ordinal) && p.Contains("expected one of Plain, Concrete", StringComparison.Ordinal));
        // The message offers the names that do exist, and the faulty "bad" is not among them.
        Assert.Contains(problems, p => p.StartsWith("scenes/test.jsonc:2: \"Slot\": Probe.icon", StringComparison.Ordinal) && p.Contains("no Picture asset is named \"lock\" (known: \"key\")", StringComparison.Ordinal));

        Assert.Contains(problems, p => p.StartsWith("fonts/f.jsonc:1: \"title\": weight", StringComparison.Ordinal) && p.Contains("unknown key", StringComparison.Ordinal));
        // "body" sets only "bold", so the complaint is about the key that is absent.
        Assert.Contains(problems, p => p.StartsWith("fonts/f.jsonc:1: \"body\": families", StringComparison.Ordinal) && p.Contains("a font needs \"families\"", StringComparison.Ordinal));

        // Text fields that hold an asset's name are checked too; an empty name means none.
        Assert.Contains(problems, p => p.StartsWith("scenes/test.jsonc:3: \"Plate\": LevelShape.Material", StringComparison.Ordinal) && p.Contains("no Material asset is named \"cheese\"", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("scenes/test.jsonc:3: \"Plate\": Image.Sprite", StringComparison.Ordinal) && p.Contains("no Picture asset is named \"lock\"", StringComparison.Ordinal));
        Assert.DoesNotContain(problems, p => p.Contains("Blank", StringComparison.Ordinal));
    }
}
