/*
 * Reads single fields of a parsed content node as numbers, texts, colours and enum values. A
 * missing key quietly gives the caller's fallback; a value of the wrong kind or outside its range
 * gives the fallback too, but also adds a problem to the shared list, so one bad value does not
 * stop the reading. ReadColor differs: it takes the value itself and answers with a bool, so a
 * caller that walks a palette can use it without a key.
 */
using Throk.Engine.Core;

namespace Throk.Engine.Content;

/// <summary>Reads the simple values of asset files (numbers, colours, names) with problems that say where.</summary>
public sealed class PlainValues(ContentProblems problems)
{
    public void CheckKeys(ContentNode node, IReadOnlyCollection<string> known, ContentWhere where)
    {
        // Only reports: an unknown field stays in the node, and each one gets its own problem with
        // its own line.
        foreach (var field in node.Fields)
        {
            if (!known.Contains(field.Name))
            {
                problems.Add(where.At(field.Line).WithField(Nested(where, field.Name)), $"unknown key \"{field.Name}\" (known: {string.Join(", ", known)})");
            }
        }
    }

    public float Number(ContentNode node, string key, float fallback, ContentWhere where, float least = float.MinValue, float most = float.MaxValue)
    {
        var value = node.Get(key);
        if (value is null)
        {
            return fallback;
        }

        // Both bounds are allowed values: with least 0 and most 1, a 1 passes and 1.5 gives the
        // fallback, not the nearest bound.
        if (value.Kind != NodeKind.Number || value.Number < least || value.Number > most)
        {
            problems.Add(where.At(value.Line).WithField(Nested(where, key)), $"expected a number from {least} to {most}, not {value.Describe()}");
            return fallback;
        }

        return (float)value.Number;
    }

    public string Text(ContentNode node, string key, string fallback, ContentWhere where)
    {
        var value = node.Get(key);
        if (value is null)
        {
            return fallback;
        }

        if (value.Kind != NodeKind.String)
        {
            problems.Add(where.At(value.Line).WithField(Nested(where, key)), $"expected a text, not {value.Describe()}");
            return fallback;
        }

        return value.Text;
    }

    public Color Color(ContentNode node, string key, Color fallback, ContentWhere where)
    {
        var value = node.Get(key);
        if (value is null)
        {
            return fallback;
        }

        return ReadColor(value, where.At(value.Line).WithField(Nested(where, key)), out var color) ? color : fallback;
    }

    public bool ReadColor(ContentNode value, ContentWhere where, out Color color)
    {
        // The type is written Core.Color because plain Color names the method above inside this
        // class.
        if (value.Kind == NodeKind.String && Core.Color.TryParseHex(value.Text, out color))
        {
            return true;
        }

        color = default;
        problems.Add(where, $"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", not {value.Describe()}");
        return false;
    }

    public T Enum<T>(ContentNode node, string key, T fallback, ContentWhere where)
        where T : struct, System.Enum
    {
        var value = node.Get(key);
        if (value is null)
        {
            return fallback;
        }

        // TryParse also takes digits, so "7" parses for any enum; IsDefined then refuses it unless
        // a member has the value 7. Names must match in case.
        if (value.Kind == NodeKind.String && System.Enum.TryParse<T>(value.Text, ignoreCase: false, out var parsed) && System.Enum.IsDefined(parsed))
        {
            return parsed;
        }

        problems.Add(where.At(value.Line).WithField(Nested(where, key)), $"expected one of {string.Join(", ", System.Enum.GetNames<T>())}, not {value.Describe()}");
        return fallback;
    }

    /// <summary>A field inside another is named "outer.inner".</summary>
    private static string Nested(ContentWhere where, string key) => where.Field.Length > 0 ? $"{where.Field}.{key}" : key;
}
