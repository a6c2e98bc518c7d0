/*
 * Covers the way from a materials file to pixels: MaterialLibrary parses JSON into named
 * materials, some holding a texture recipe, and TextureGenerator turns such a recipe into an
 * image. The loading tests pass the JSON as a string along with a file name that serves for error
 * messages. The generator tests skip the library and build recipes directly, comparing whole
 * images or statistics over them instead of stored pictures.
 */
using Throk.Engine.Core;
using Throk.Engine.Rendering;

namespace Throk.Engine.Tests.Rendering;

public sealed class MaterialTests
{
    [Fact]
    public void A_materials_file_gives_named_materials_with_their_recipes()
    {
        var library = new MaterialLibrary();
        // The text holds a comment and trailing commas, one inside the exitSign object and one
        // after the last material, so the parser must accept both on top of strict JSON.
        library.Load(
            """
            { "materials": [
              // Walls of the cells.
              { "name": "concrete", "tiling": 2, "texture": { "pattern": "Concrete", "color": "#808080", "seed": 3 } },
              { "name": "exitSign", "color": "#103010", "emission": "#30FF60", },
            ] }
            """,
            "materials.json");

        var concrete = library.Find("concrete")!;
        Assert.Equal(2f, concrete.Tiling);
        Assert.Equal(TexturePattern.Concrete, concrete.Texture!.Pattern);
        Assert.Equal(3, concrete.Texture.Seed);
        Assert.True(library.TryGet("exitSign", out var sign));
        // TryGet hands back a more general type, hence the cast. The expected colour goes through
        // the same hex parser as the file's.
        Assert.Equal(Color.TryParseHex("#30FF60", out var glow) ? glow : default, ((Material)sign).Emission);
        Assert.Null(library.Find("wood"));
    }

    [Theory]
    [InlineData("""{ "materials": [ { "name": "a", "colour": "#FFFFFF" } ] }""", "materials.json: material \"a\": unknown field \"colour\"")]
    [InlineData("""{ "materials": [ { "name": "a", "color": "red" } ] }""", "material \"a\": color \"red\" is not a colour")]
    [InlineData("""{ "materials": [ { "name": "a", "texture": { "pattern": "Marble" } } ] }""", "material \"a\": texture.pattern \"Marble\" is not one of")]
    [InlineData("""{ "materials": [ { "name": "a", "texture": { "size": 100 } } ] }""", "texture.size 100 is not a power of two")]
    [InlineData("""{ "materials": [ { "name": "a", "tiling": 0 } ] }""", "tiling must be a number above 0")]
    [InlineData("""{ "materials": [ { "color": "#FFFFFF" } ] }""", "material #0 has no name")]
    [InlineData("""{ "things": [] }""", "expected an object with a \"materials\" list")]
    public void Mistakes_in_a_materials_file_name_the_file_the_material_and_the_field(string json, string expected)
    {
        var error = Assert.Throws<FormatException>(() => new MaterialLibrary().Load(json, "materials.json"));
        // The expected text is a fragment found anywhere in the message, so a row may leave out
        // the file name; the first row pins the whole prefix. A material without a name is
        // identified by its position from zero, "#0".
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(TexturePattern.Concrete)]
    [InlineData(TexturePattern.Wood)]
    [InlineData(TexturePattern.Metal)]
    [InlineData(TexturePattern.Carpet)]
    [InlineData(TexturePattern.Tiles)]
    [InlineData(TexturePattern.Grass)]
    [InlineData(TexturePattern.Water)]
    [InlineData(TexturePattern.Brick)]
    public void Generated_textures_repeat_the_same_pixels_vary_by_seed_and_have_a_pattern(TexturePattern pattern)
    {
        var recipe = new TextureRecipe { Pattern = pattern, Color = new Color(0.6f, 0.5f, 0.4f), SecondColor = new Color(0.1f, 0.1f, 0.1f), Size = 64, Seed = 1 };

        var first = TextureGenerator.Generate(recipe);
        var again = TextureGenerator.Generate(recipe);
        // The copy differs in its seed alone, so a difference in pixels can come from nothing
        // else.
        var other = TextureGenerator.Generate(recipe with { Seed = 2 });

        Assert.Equal(first.Pixels, again.Pixels);
        Assert.NotEqual(first.Pixels, other.Pixels);
        // Index i walks the image row by row: i = 130 is column 2, row 2.
        var distinct = Enumerable.Range(0, 64 * 64).Select(i => first.GetPixel(i % 64, i / 64)).Distinct().Count();
        Assert.True(distinct > 8, $"{pattern} has only {distinct} colours");
    }

    [Fact]
    public void Noise_textures_wrap_without_a_seam()
    {
        var image = TextureGenerator.Generate(new TextureRecipe { Pattern = TexturePattern.Concrete, Color = Color.White, SecondColor = Color.Black, Size = 128, Cells = 4 });

        // Across the wrap, neighbours differ no more than neighbours inside the texture do.
        float Step(int x0, int x1) => Enumerable.Range(0, 128).Average(y => MathF.Abs(image.GetPixel(x0, y).R - image.GetPixel(x1, y).R));
        // Averages the 127 neighbouring column pairs inside the image. The pair 127 and 0, which
        // meet when the texture repeats, may differ by up to three times that, which leaves room
        // for noise but not for a hard edge.
        var inside = Enumerable.Range(0, 127).Average(x => Step(x, x + 1));
        Assert.True(Step(127, 0) < inside * 3f, $"seam {Step(127, 0)} against {inside} inside");
    }

    [Fact]
    public void A_texture_size_that_is_not_a_power_of_two_is_refused()
    {
        Assert.Throws<ArgumentException>(() => TextureGenerator.Generate(new TextureRecipe { Size = 96 }));
    }
}
