using System.Globalization;
using System.Text.Json;

namespace Throk.Engine.Content;

public enum NodeKind
{
    Object,
    Array,
    String,
    Number,
    Bool,
    Null,
}

/// <summary>A named field of a content object, with the line of its name.</summary>
public readonly record struct ContentField(string Name, int Line, ContentNode Value);

/// <summary>
/// One value of a content file, with the line it starts on: what the loaders read, so every
/// message can say where the value is. Object fields keep the order of the file.
/// </summary>
public sealed class ContentNode
{
    private static readonly IReadOnlyList<ContentNode> NoItems = [];
    private static readonly IReadOnlyList<ContentField> NoFields = [];
    private readonly ContentDocument _document;
    private readonly int _start;
    private readonly int _end;

    internal ContentNode(ContentDocument document, NodeKind kind, int line, int start, int end)
    {
        _document = document;
        Kind = kind;
        Line = line;
        _start = start;
        _end = end;
    }

    public NodeKind Kind { get; }

    public int Line { get; }

    /// <summary>The content file's path, relative to the content folder.</summary>
    public string File => _document.Name;

    /// <summary>A string's text, or a number as written.</summary>
    public string Text { get; internal init; } = "";

    public double Number { get; internal init; }

    public bool Bool { get; internal init; }

    public IReadOnlyList<ContentNode> Items { get; internal set; } = NoItems;

    public IReadOnlyList<ContentField> Fields { get; internal set; } = NoFields;

    public ContentWhere Where => new(File, Line);

    public ContentNode? Get(string name)
    {
        foreach (var field in Fields)
        {
            if (field.Name == name)
            {
                return field.Value;
            }
        }

        return null;
    }

    public bool Has(string name) => Get(name) is not null;

    /// <summary>
    /// The value at a place below this one, written as messages write places
    /// ("layers[1].filters[0].cutoff"), or the nearest value around it that the file writes
    /// (a field left to its default): what a message about that place points at.
    /// </summary>
    public ContentNode Nearest(string place)
    {
        var node = this;
        foreach (var step in place.Split('.', StringSplitOptions.RemoveEmptyEntries))
        {
            var bracket = step.IndexOf('[');
            var next = node.Get(bracket < 0 ? step : step[..bracket]);
            for (var at = bracket; next is not null && at >= 0; at = step.IndexOf('[', at + 1))
            {
                var close = step.IndexOf(']', at);
                next = close > at && int.TryParse(step.AsSpan(at + 1, close - at - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var index) && index < next.Items.Count
                    ? next.Items[index]
                    : null;
            }

            if (next is null)
            {
                break;
            }

            node = next;
        }

        return node;
    }

    /// <summary>The same value as a System.Text.Json element, for loaders that prefer it.</summary>
    public JsonElement ToJsonElement()
    {
        using var document = JsonDocument.Parse(_document.Bytes.AsMemory(_start, _end - _start), ContentReader.DocumentOptions);
        return document.RootElement.Clone();
    }

    public string Describe() => Kind switch
    {
        NodeKind.Object => "an object",
        NodeKind.Array => Items.Count == 1 ? "a list of 1 value" : $"a list of {Items.Count} values",
        NodeKind.String => $"the text \"{Text}\"",
        NodeKind.Number => $"the number {Text}",
        NodeKind.Bool => Bool ? "true" : "false",
        _ => "null",
    };

    public override string ToString() => Describe();
}

/// <summary>A read content file: its name (relative to the content folder) and its bytes.</summary>
internal sealed class ContentDocument(string name, byte[] bytes)
{
    public string Name { get; } = name;

    public byte[] Bytes { get; } = bytes;
}

/// <summary>
/// Reads JSON with comments and trailing commas into <see cref="ContentNode"/>s that know
/// their lines. A duplicate field name in one object is a problem (the second one is dropped).
/// </summary>
public static class ContentReader
{
    internal static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    /// <summary>Reads a file; <paramref name="name"/> is how messages call it. Null when it cannot be read.</summary>
    public static ContentNode? ReadFile(string path, string name, ContentProblems problems)
    {
        byte[] bytes;
        try
        {
            bytes = System.IO.File.ReadAllBytes(path);
        }
        catch (IOException ex)
        {
            problems.Add(new ContentWhere(name, 0), $"cannot be read: {ex.Message}");
            return null;
        }

        return Parse(bytes, name, problems);
    }

    /// <summary>
    /// Reads one file on its own (for a tool or a test) with <paramref name="read"/>, which adds
    /// what it finds wrong to the problems; any problem throws a <see cref="ContentException"/>
    /// listing them under <paramref name="what"/>. Messages call the file by its name.
    /// </summary>
    public static T Load<T>(string path, string what, Func<ContentNode, ContentProblems, T?> read)
        where T : class
    {
        var problems = new ContentProblems();
        var value = ReadFile(path, System.IO.Path.GetFileName(path), problems) is { } root ? read(root, problems) : null;
        problems.ThrowIfAny(what);
        return value!;
    }

    public static ContentNode? Parse(string text, string name, ContentProblems problems) =>
        Parse(System.Text.Encoding.UTF8.GetBytes(text), name, problems);

    public static ContentNode? Parse(byte[] bytes, string name, ContentProblems problems)
    {
        var offset = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        var document = new ContentDocument(name, bytes);
        var lines = new LineIndex(bytes);
        var reader = new Utf8JsonReader(bytes.AsSpan(offset), ReaderOptions);
        try
        {
            if (!reader.Read())
            {
                problems.Add(new ContentWhere(name, 1), "the file is empty");
                return null;
            }

            var root = ReadValue(ref reader, document, lines, offset, problems);
            if (reader.Read())
            {
                problems.Add(new ContentWhere(name, lines.LineOf(offset + (int)reader.TokenStartIndex)), "more than one value in the file");
            }

            return root;
        }
        catch (JsonException ex)
        {
            var line = (int)(ex.LineNumber ?? 0) + 1;
            problems.Add(new ContentWhere(name, line), "not valid JSON: " + CleanJsonMessage(ex.Message));
            return null;
        }
    }

    private static ContentNode ReadValue(ref Utf8JsonReader reader, ContentDocument document, LineIndex lines, int offset, ContentProblems problems)
    {
        var start = offset + (int)reader.TokenStartIndex;
        var line = lines.LineOf(start);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                {
                    var fields = new List<ContentField>();
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                    {
                        var nameLine = lines.LineOf(offset + (int)reader.TokenStartIndex);
                        var fieldName = reader.GetString()!;
                        reader.Read();
                        var value = ReadValue(ref reader, document, lines, offset, problems);
                        if (fields.Exists(f => f.Name == fieldName))
                        {
                            problems.Add(new ContentWhere(document.Name, nameLine), $"\"{fieldName}\" is written twice in one object");
                            continue;
                        }

                        fields.Add(new ContentField(fieldName, nameLine, value));
                    }

                    var end = offset + (int)reader.TokenStartIndex + 1;
                    return new ContentNode(document, NodeKind.Object, line, start, end) { Fields = fields };
                }

            case JsonTokenType.StartArray:
                {
                    var items = new List<ContentNode>();
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    {
                        items.Add(ReadValue(ref reader, document, lines, offset, problems));
                    }

                    var end = offset + (int)reader.TokenStartIndex + 1;
                    return new ContentNode(document, NodeKind.Array, line, start, end) { Items = items };
                }

            case JsonTokenType.String:
                return new ContentNode(document, NodeKind.String, line, start, offset + (int)reader.BytesConsumed) { Text = reader.GetString()! };
            case JsonTokenType.Number:
                {
                    var raw = System.Text.Encoding.UTF8.GetString(reader.ValueSpan);
                    return new ContentNode(document, NodeKind.Number, line, start, offset + (int)reader.BytesConsumed)
                    {
                        Text = raw,
                        Number = double.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture),
                    };
                }

            case JsonTokenType.True:
            case JsonTokenType.False:
                return new ContentNode(document, NodeKind.Bool, line, start, offset + (int)reader.BytesConsumed)
                {
                    Bool = reader.TokenType == JsonTokenType.True,
                    Text = reader.TokenType == JsonTokenType.True ? "true" : "false",
                };
            default:
                return new ContentNode(document, NodeKind.Null, line, start, offset + (int)reader.BytesConsumed) { Text = "null" };
        }
    }

    private static string CleanJsonMessage(string message)
    {
        // The reader's own position note repeats what the problem already says.
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut].TrimEnd('.', ' ') : message;
    }

    /// <summary>Turns byte offsets into line numbers.</summary>
    private sealed class LineIndex
    {
        private readonly List<int> _lineStarts = [0];

        public LineIndex(byte[] bytes)
        {
            for (var i = 0; i < bytes.Length; i++)
            {
                if (bytes[i] == (byte)'\n')
                {
                    _lineStarts.Add(i + 1);
                }
            }
        }

        public int LineOf(int offset)
        {
            var index = _lineStarts.BinarySearch(offset);
            return (index >= 0 ? index : ~index - 1) + 1;
        }
    }
}
