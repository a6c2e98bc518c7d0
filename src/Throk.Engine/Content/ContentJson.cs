using System.Text.Json;

namespace Throk.Engine.Content;

/// <summary>
/// Turns a value the content reader has read into an object of a plain type with the JSON
/// serializer, for asset files whose shape a type describes (sound recipes, the sound
/// table, the mixer). What the serializer refuses becomes a content problem at the line
/// of the value it refused, in the content's words where it has some.
/// </summary>
public static class ContentJson
{
    private const string Unmapped = "could not be mapped to any .NET member";
    private const string Unconverted = "The JSON value could not be converted to ";

    /// <summary>The value as a <typeparamref name="T"/>; null, with the problem added, when it cannot be one.</summary>
    public static T? Read<T>(ContentNode node, JsonSerializerOptions options, ContentWhere where, ContentProblems problems)
        where T : class
    {
        try
        {
            var value = node.ToJsonElement().Deserialize<T>(options);
            if (value is null)
            {
                problems.Add(where.At(node.Line), $"expected {{ ... }}, not {node.Describe()}");
            }

            return value;
        }
        catch (JsonException ex)
        {
            var place = string.IsNullOrEmpty(ex.Path) || ex.Path == "$" ? "" : ex.Path.TrimStart('$', '.');
            var field = where.Field.Length > 0 && place.Length > 0 ? $"{where.Field}.{place}" : where.Field + place;
            problems.Add(where.At(node.Nearest(place).Line).WithField(field), Explain(ex, typeof(T), options));
            return null;
        }
    }

    private static string Explain(JsonException ex, Type type, JsonSerializerOptions options)
    {
        var message = ex.Message;
        var end = message.IndexOf(" Path:", StringComparison.Ordinal);
        message = end > 0 ? message[..end] : message;
        if (message.Contains(Unmapped, StringComparison.Ordinal))
        {
            var quoted = message.Split('\'');
            return quoted.Length >= 3 ? $"unknown field \"{quoted[1]}\"" : "unknown field";
        }

        if (message.StartsWith(Unconverted, StringComparison.Ordinal)
            && type.Assembly.GetType(message[Unconverted.Length..].TrimEnd('.')) is { IsEnum: true } kind)
        {
            var names = Enum.GetNames(kind).Select(n => options.PropertyNamingPolicy?.ConvertName(n) ?? n);
            return $"expected one of {string.Join(", ", names)}";
        }

        return message;
    }
}
