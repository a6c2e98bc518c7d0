using System.Text;
using System.Text.Json;

namespace Throk.Engine.Animation;

/// <summary>
/// Finds the line of a value in a JSON text from its place, written as the reader writes
/// places ("states.Open.clip", "transitions[2].when"), so a message can point at the line.
/// </summary>
internal static class JsonLines
{
    /// <summary>The 1-based line of the value at <paramref name="where"/>, or of the nearest enclosing value found; 0 when none is.</summary>
    public static int Find(string json, string where)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        var starts = new Dictionary<string, long>(StringComparer.Ordinal);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });

        // One entry per open object or array: its place, and the next index for an array.
        var open = new Stack<(string Place, bool IsArray, int Next)>();
        var pending = "";
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.PropertyName)
                {
                    var parent = open.Peek().Place;
                    pending = parent.Length == 0 ? reader.GetString()! : $"{parent}.{reader.GetString()}";
                    continue;
                }

                if (reader.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray)
                {
                    open.Pop();
                    continue;
                }

                var place = pending;
                if (open.TryPeek(out var top) && top.IsArray)
                {
                    open.Pop();
                    place = $"{top.Place}[{top.Next}]";
                    open.Push(top with { Next = top.Next + 1 });
                }

                starts.TryAdd(place, reader.TokenStartIndex);
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                {
                    open.Push((place, reader.TokenType == JsonTokenType.StartArray, 0));
                }
            }
        }
        catch (JsonException)
        {
            // The places read before the mistake still count.
        }

        for (var place = where; ; place = Parent(place))
        {
            if (starts.TryGetValue(place, out var offset))
            {
                return 1 + bytes.AsSpan(0, (int)offset).Count((byte)'\n');
            }

            if (place.Length == 0)
            {
                return 0;
            }
        }
    }

    private static string Parent(string place)
    {
        var cut = Math.Max(place.LastIndexOf('.'), place.LastIndexOf('['));
        return cut < 0 ? "" : place[..cut];
    }
}
