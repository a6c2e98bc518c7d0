/*
 * Converts records to and from JSON text, taking member names, kinds and accessors from
 * RecordSchema. ToJson walks the schema's members and hands each value to WriteValue, which picks
 * the JSON form from the value's runtime type. FromJson finds the schema by class name, creates a
 * record and fills it through ReadValue, which checks each JSON value against the member's
 * declared kind. Content that does not fit ends in a RecordJsonException, so a caller gets a whole
 * record or none.
 */
using System.Text;
using System.Text.Json;
using Throk.Game.Persistence;

namespace Throk.Records;

/// <summary>A record file's content that is not what it should be; the message names what and where.</summary>
public sealed class RecordJsonException(string message) : Exception(message);

/// <summary>
/// A record as JSON: the class under "record", then every member by name, in file order.
/// Reading JSON starts from the record's defaults, so a member left out keeps its default.
/// </summary>
public static class RecordJson
{
    /// <summary>
    /// Reserved at the top level: FromJson leaves this key out when it sets members, so a member of
    /// the same name could not be read back.
    /// </summary>
    public const string ClassKey = "record";

    public static string ToJson(RecordSchema schema, object record)
    {
        using var buffer = new MemoryStream();
        // The writer needs its own inner scope: disposing it flushes the last bytes into the
        // buffer, and reading the buffer earlier would cut the JSON short.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString(ClassKey, schema.ClassName);
            foreach (var member in schema.Members)
            {
                json.WritePropertyName(member.Name);
                WriteValue(json, member.Get(record));
            }

            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public static (RecordSchema Schema, object Record) FromJson(string text)
    {
        JsonDocument document;
        try
        {
            // Comments and trailing commas are let through because the text may be edited by hand.
            document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new RecordJsonException($"The JSON cannot be read: {ex.Message}");
        }

        // The elements read below are only valid while the document is open, so ReadValue turns
        // them into plain numbers, strings and new arrays before this scope ends.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new RecordJsonException("The JSON must be an object with \"record\" and the members");
            }

            var classes = string.Join(" or ", RecordSchema.All.Select(s => $"\"{s.ClassName}\""));
            if (!root.TryGetProperty(ClassKey, out var className) || className.ValueKind != JsonValueKind.String)
            {
                throw new RecordJsonException($"The JSON does not say which record it is: add \"{ClassKey}\": {classes}");
            }

            // The class name must match exactly, including upper and lower case.
            var schema = RecordSchema.All.FirstOrDefault(s => s.ClassName == className.GetString())
                ?? throw new RecordJsonException($"\"{ClassKey}\" is \"{className.GetString()}\"; it must be {classes}");
            var record = schema.CreateDefault();
            // Properties may come in a different order from the schema's. If a member is given
            // twice, both values are checked and set in turn, so the later one stays.
            foreach (var property in root.EnumerateObject().Where(p => p.Name != ClassKey))
            {
                var member = schema.Find(property.Name)
                    ?? throw new RecordJsonException($"{schema.ClassName} has no member \"{property.Name}\"; its members are {string.Join(", ", schema.Members.Select(m => m.Name))}");
                member.Set(record, ReadValue(member, property.Value));
            }

            return (schema, record);
        }
    }

    private static void WriteValue(Utf8JsonWriter json, object? value)
    {
        switch (value)
        {
            case null:
                json.WriteNullValue();
                break;
            case int i:
                json.WriteNumberValue(i);
                break;
            // This guarded case must stand before the plain float case, which then receives only
            // NaN and the infinities; WriteNumberValue throws on those. The lookup there uses
            // Equals because NaN == NaN is false while NaN.Equals(NaN) is true.
            case float f when float.IsFinite(f):
                json.WriteNumberValue(f);
                break;
            case float f:
                // JSON has no such numbers; a damaged file is shown as it is, by name.
                json.WriteStringValue(NamedSingles.First(n => n.Value.Equals(f)).Name);
                break;
            case bool b:
                json.WriteBooleanValue(b);
                break;
            case string s:
                json.WriteStringValue(s);
                break;
            // Arrays recurse item by item, so a NaN inside a float array is written as text just
            // as a single one is.
            case Array list:
                json.WriteStartArray();
                foreach (var item in list)
                {
                    WriteValue(json, item);
                }

                json.WriteEndArray();
                break;
        }
    }

    private static object? ReadValue(RecordMember member, JsonElement value)
    {
        // Null is settled first, whatever the kind, so the cases below never meet it.
        if (value.ValueKind == JsonValueKind.Null)
        {
            return member.KeepsNull ? null : throw Wrong(member, value);
        }

        switch (member.Kind)
        {
            case RecordMemberKind.Int32:
                // TryGetInt32 also turns away numbers that are no 32-bit integer, such as 1.5 or
                // 3000000000, instead of rounding or wrapping them.
                return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) ? i : throw Wrong(member, value);
            case RecordMemberKind.Single:
                return ReadSingle(member, value);
            case RecordMemberKind.Boolean:
                return value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean() : throw Wrong(member, value);
            case RecordMemberKind.String:
                return value.ValueKind == JsonValueKind.String ? value.GetString() : throw Wrong(member, value);
        }

        // The four scalar kinds have returned by now. What is left is read as a list: SingleArray
        // as floats, otherwise as booleans.
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw Wrong(member, value);
        }

        // A member without a FixedLength takes a list of whatever length, including an empty one.
        if (member.FixedLength is { } length && value.GetArrayLength() != length)
        {
            throw new RecordJsonException($"\"{member.Name}\" must have {length} values, not {value.GetArrayLength()}");
        }

        // New arrays, even when empty: a shared empty list would be written once and referenced.
        var items = value.EnumerateArray().ToList();
        if (member.Kind == RecordMemberKind.SingleArray)
        {
            var floats = new float[items.Count];
            for (var n = 0; n < floats.Length; n++)
            {
                floats[n] = ReadSingle(member, items[n]);
            }

            return floats;
        }

        var flags = new bool[items.Count];
        for (var n = 0; n < flags.Length; n++)
        {
            flags[n] = items[n].ValueKind is JsonValueKind.True or JsonValueKind.False ? items[n].GetBoolean() : throw Wrong(member, items[n]);
        }

        return flags;
    }

    /// <summary>The numbers JSON cannot hold, written as these texts (the game puts them back to defaults when it reads them).</summary>
    private static readonly (string Name, float Value)[] NamedSingles =
        [("NaN", float.NaN), ("Infinity", float.PositiveInfinity), ("-Infinity", float.NegativeInfinity)];

    /// <summary>
    /// Reads one float, for a single member or for one item of a list. A number such as 1e40 is
    /// valid JSON but beyond a float's range, and the IsFinite check refuses the infinity it can
    /// parse to. Infinity is accepted only when spelled out as one of the named texts.
    /// </summary>
    private static float ReadSingle(RecordMember member, JsonElement value)
    {
        // When no name matches, FirstOrDefault gives a default tuple whose Name is null, so the
        // pattern fails and the text is refused below as not a number.
        if (value.ValueKind == JsonValueKind.String && NamedSingles.FirstOrDefault(n => n.Name == value.GetString()) is { Name: not null } named)
        {
            return named.Value;
        }

        return value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) && float.IsFinite(f) ? f : throw Wrong(member, value);
    }

    /// <summary>
    /// Builds the exception but leaves the throwing to the caller, so that it fits in throw
    /// expressions. For a list item the message names the whole member and shows just that item.
    /// </summary>
    private static RecordJsonException Wrong(RecordMember member, JsonElement value)
    {
        var shown = value.GetRawText();
        // The offending JSON is cut to its first 40 characters plus "...", so a long list does not
        // flood the message.
        var canBeNull = member.KeepsNull ? " or null" : "";
        return new RecordJsonException($"\"{member.Name}\" must be {RecordReader.Describe(member.Kind)}{canBeNull}; it is {(shown.Length > 40 ? shown[..40] + "..." : shown)}");
    }
}
