using System.Numerics;
using Throk.Engine.Core;

namespace Throk.Engine.Rendering;

/// <summary>
/// Text painted in the world (a code chalked on a board, a number on a sheet): its letters
/// become the mesh of the <see cref="MeshRenderer"/> on the same object, drawn with that
/// renderer's material. The text lies in the object's X-Y plane, facing −Z like a
/// <see cref="PrimitiveShape.Quad"/>, read left to right along +X, centred on the object.
/// Letters are a 5 × 7 block font (digits, A to Z, lower case drawn as upper case, a few
/// marks); a line break starts a new line below.
/// </summary>
public sealed class WorldText : Component
{
    private string _text = "";
    private float _letterHeight = 0.1f;
    private bool _awake;

    /// <summary>The text painted; a character the font lacks leaves a gap.</summary>
    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value != _text)
            {
                _text = value;
                Rebuild();
            }
        }
    }

    /// <summary>Height of a capital letter in metres (before the object's scale).</summary>
    public float LetterHeight
    {
        get => _letterHeight;
        set
        {
            if (value != _letterHeight)
            {
                _letterHeight = value;
                Rebuild();
            }
        }
    }

    protected override void Awake()
    {
        // Content sets the fields before the object wakes, when its renderer may not be there yet.
        _awake = true;
        Rebuild();
    }

    private void Rebuild()
    {
        if (!_awake)
        {
            return;
        }

        var renderer = GameObject.GetComponent<MeshRenderer>();
        if (renderer is null)
        {
            Engine.Log.Warning($"{this}: a painted text needs a MeshRenderer on its object to be seen");
            return;
        }

        renderer.Mesh = BlockFont.Build(_text, _letterHeight, out var missing);
        if (missing.Length > 0)
        {
            Engine.Log.Warning($"{this}: the painted font has no \"{missing}\" (left as gaps in \"{_text}\")");
        }
    }
}

/// <summary>The 5 × 7 block letters of <see cref="WorldText"/>, built as quads facing −Z.</summary>
public static class BlockFont
{
    public const int Columns = 5;
    public const int Rows = 7;

    /// <summary>Cells from one letter's left edge to the next one's, and from one line's top to the next one's.</summary>
    public const int Advance = Columns + 1;
    public const int LineAdvance = Rows + 3;

    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        [' '] = [".....", ".....", ".....", ".....", ".....", ".....", "....."],
        ['0'] = [".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###."],
        ['1'] = ["..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###."],
        ['2'] = [".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####"],
        ['3'] = ["####.", "....#", "....#", ".###.", "....#", "....#", "####."],
        ['4'] = ["...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#."],
        ['5'] = ["#####", "#....", "####.", "....#", "....#", "#...#", ".###."],
        ['6'] = [".###.", "#....", "#....", "####.", "#...#", "#...#", ".###."],
        ['7'] = ["#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..."],
        ['8'] = [".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###."],
        ['9'] = [".###.", "#...#", "#...#", ".####", "....#", "....#", ".###."],
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['B'] = ["####.", "#...#", "#...#", "####.", "#...#", "#...#", "####."],
        ['C'] = [".###.", "#...#", "#....", "#....", "#....", "#...#", ".###."],
        ['D'] = ["####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####."],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['F'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#...."],
        ['G'] = [".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".####"],
        ['H'] = ["#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['I'] = [".###.", "..#..", "..#..", "..#..", "..#..", "..#..", ".###."],
        ['J'] = ["..###", "...#.", "...#.", "...#.", "...#.", "#..#.", ".##.."],
        ['K'] = ["#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#"],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['M'] = ["#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#"],
        ['N'] = ["#...#", "#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#"],
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['P'] = ["####.", "#...#", "#...#", "####.", "#....", "#....", "#...."],
        ['Q'] = [".###.", "#...#", "#...#", "#...#", "#.#.#", "#..#.", ".##.#"],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['S'] = [".####", "#....", "#....", ".###.", "....#", "....#", "####."],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['U'] = ["#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['V'] = ["#...#", "#...#", "#...#", "#...#", "#...#", ".#.#.", "..#.."],
        ['W'] = ["#...#", "#...#", "#...#", "#.#.#", "#.#.#", "#.#.#", ".#.#."],
        ['X'] = ["#...#", "#...#", ".#.#.", "..#..", ".#.#.", "#...#", "#...#"],
        ['Y'] = ["#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.."],
        ['Z'] = ["#####", "....#", "...#.", "..#..", ".#...", "#....", "#####"],
        ['.'] = [".....", ".....", ".....", ".....", ".....", ".##..", ".##.."],
        [','] = [".....", ".....", ".....", ".....", ".##..", "..#..", ".#..."],
        [':'] = [".....", ".##..", ".##..", ".....", ".##..", ".##..", "....."],
        ['-'] = [".....", ".....", ".....", "#####", ".....", ".....", "....."],
        ['!'] = ["..#..", "..#..", "..#..", "..#..", "..#..", ".....", "..#.."],
        ['?'] = [".###.", "#...#", "....#", "...#.", "..#..", ".....", "..#.."],
        ['\''] = ["..#..", "..#..", ".#...", ".....", ".....", ".....", "....."],
    };

    /// <summary>Whether the font draws <paramref name="c"/> (lower case counts as upper case).</summary>
    public static bool Has(char c) => Glyphs.ContainsKey(char.ToUpperInvariant(c));

    /// <summary>Whether the cell at <paramref name="column"/> (0 to 4 from the left) and <paramref name="row"/> (0 to 6 from the top) of a letter is lit; false outside it or for a letter the font lacks.</summary>
    public static bool IsLit(char c, int column, int row) =>
        column is >= 0 and < Columns && row is >= 0 and < Rows
        && Glyphs.TryGetValue(char.ToUpperInvariant(c), out var rows) && rows[row][column] == '#';

    /// <summary>
    /// The text as quads facing −Z, one per run of lit cells, centred on the origin;
    /// <paramref name="missing"/> lists the characters the font lacks, once each.
    /// </summary>
    public static MeshData Build(string text, float letterHeight, out string missing)
    {
        var mesh = new MeshData();
        var lacking = new List<char>();
        var lines = text.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        var cell = letterHeight / Rows;
        var height = ((lines.Length * LineAdvance) - 3) * cell;
        var quad = Primitives.Get(PrimitiveShape.Quad);
        for (var line = 0; line < lines.Length; line++)
        {
            var left = -((lines[line].Length * Advance) - 1) * cell / 2f;
            var top = (height / 2f) - (line * LineAdvance * cell);
            for (var i = 0; i < lines[line].Length; i++)
            {
                var c = char.ToUpperInvariant(lines[line][i]);
                if (!Glyphs.TryGetValue(c, out var rows))
                {
                    if (!lacking.Contains(lines[line][i]))
                    {
                        lacking.Add(lines[line][i]);
                    }

                    continue;
                }

                var x0 = left + (i * Advance * cell);
                for (var row = 0; row < Rows; row++)
                {
                    var pattern = rows[row];
                    var column = 0;
                    while (column < Columns)
                    {
                        if (pattern[column] != '#')
                        {
                            column++;
                            continue;
                        }

                        var start = column;
                        while (column < Columns && pattern[column] == '#')
                        {
                            column++;
                        }

                        var run = column - start;
                        var centre = new Vector3(x0 + ((start + (run / 2f)) * cell), top - ((row + 0.5f) * cell), 0f);
                        mesh.Append(quad, Matrix4x4.CreateScale(run * cell, cell, 1f) * Matrix4x4.CreateTranslation(centre));
                    }
                }
            }
        }

        missing = new string([.. lacking]);
        return mesh;
    }
}
