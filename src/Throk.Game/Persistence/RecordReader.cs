using System.Formats.Nrbf;

namespace Throk.Game.Persistence;

/// <summary>What reading a record file gave: a record and its layout, or why the bytes are no record.</summary>
public readonly record struct RecordReadResult(object? Record, RecordSchema? Schema, string? Problem)
{
    public bool IsRecord => Record is not null;

    public static RecordReadResult Failed(string problem) => new(null, null, problem);
}

/// <summary>
/// Reads one record with the safe decoder (System.Formats.Nrbf), which only parses records
/// and never creates objects of the types a file names, so a crafted file cannot run code.
/// A root class with the record's class name is the record whatever library it names, so a
/// file from another build still loads; every member must be there with its type, and
/// nothing may follow the end of the message.
/// </summary>
public static class RecordReader
{
    /// <summary>Record files are a few hundred bytes; anything larger is refused before decoding.</summary>
    public const int MaximumFileBytes = 64 * 1024;

    public static RecordReadResult Read(ReadOnlySpan<byte> bytes, RecordSchema schema) => Read(bytes, [schema]);

    public static RecordReadResult Read(ReadOnlySpan<byte> bytes, IReadOnlyList<RecordSchema> accepted)
    {
        if (bytes.Length > MaximumFileBytes)
        {
            return RecordReadResult.Failed($"it is {bytes.Length} bytes long, more than the {MaximumFileBytes} a record file can be");
        }

        ClassRecord root;
        string className;
        using (var stream = new MemoryStream(bytes.ToArray(), writable: false))
        {
            try
            {
                if (NrbfDecoder.Decode(stream, leaveOpen: true) is not ClassRecord classRecord)
                {
                    return RecordReadResult.Failed("its root object is not a class");
                }

                root = classRecord;
                className = root.TypeName.FullName;
            }
            catch (Exception ex)
            {
                // The decoder reports bad data with several exception types (format, unsupported
                // records, invalid text, end of data); any of them means the bytes are no record.
                return RecordReadResult.Failed($"it is not a readable record ({ex.Message})");
            }

            if (stream.Position != stream.Length)
            {
                return RecordReadResult.Failed($"{stream.Length - stream.Position} bytes follow the end of the record");
            }
        }

        var schema = accepted.FirstOrDefault(s => s.ClassName == className);
        if (schema is null)
        {
            return RecordReadResult.Failed($"it holds a \"{className}\", not a {string.Join(" or ", accepted.Select(s => s.ClassName))}");
        }

        var record = schema.CreateDefault();
        foreach (var member in schema.Members)
        {
            var problem = ReadMember(root, member, record);
            if (problem is not null)
            {
                return RecordReadResult.Failed($"the member \"{member.Name}\" of {schema.ClassName} {problem}");
            }
        }

        return new RecordReadResult(record, schema, null);
    }

    private static string? ReadMember(ClassRecord root, RecordMember member, object record)
    {
        object? raw;
        try
        {
            if (!root.HasMember(member.Name))
            {
                return "is missing";
            }

            raw = root.GetRawValue(member.Name);
            // Each member gets a list of its own: the decoder hands out one shared instance
            // for every empty list and for a list two members reference, and a shared list
            // would be written once and referenced by the next save.
            raw = raw switch
            {
                SZArrayRecord<float> floats when member.Kind == RecordMemberKind.SingleArray => floats.GetArray().Clone(),
                SZArrayRecord<bool> bools when member.Kind == RecordMemberKind.BooleanArray => bools.GetArray().Clone(),
                _ => raw,
            };
        }
        catch (Exception ex)
        {
            return $"cannot be read ({ex.Message})";
        }

        if (raw is null)
        {
            if (member.FixedLength is not null)
            {
                return "is null";
            }

            // An absent choice stays absent; a null text or list reads as the member's default.
            if (member.KeepsNull)
            {
                member.Set(record, null);
            }

            return null;
        }

        var typed = member.Kind switch
        {
            RecordMemberKind.Int32 => raw is int,
            RecordMemberKind.Single => raw is float,
            RecordMemberKind.Boolean => raw is bool,
            RecordMemberKind.String => raw is string,
            RecordMemberKind.SingleArray => raw is float[],
            RecordMemberKind.BooleanArray => raw is bool[],
            _ => false,
        };
        if (!typed)
        {
            return $"is not {Describe(member.Kind)}";
        }

        if (member.FixedLength is { } length && ((Array)raw).Length != length)
        {
            return $"has {((Array)raw).Length} values instead of {length}";
        }

        member.Set(record, raw);
        return null;
    }

    public static string Describe(RecordMemberKind kind) => kind switch
    {
        RecordMemberKind.Int32 => "a whole number (Int32)",
        RecordMemberKind.Single => "a number (Single)",
        RecordMemberKind.Boolean => "true or false (Boolean)",
        RecordMemberKind.String => "a text (String)",
        RecordMemberKind.SingleArray => "a list of numbers (Single[])",
        _ => "a list of true or false (Boolean[])",
    };
}
