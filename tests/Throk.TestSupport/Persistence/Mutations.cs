/*
 * Fuzzes the record reader with damaged copies of valid files. Run writes the samples of
 * RecordSamples to bytes once, then in each round copies one, changes the copy with Mutate and
 * hands it to RecordReader. A refusal is only counted, while a record that comes back must pass
 * CheckWellFormed. One seeded Random makes all the choices, so a reported fault can be played
 * again from the same seed as long as the samples and the order of draws stay the same.
 */
using Throk.Game.Persistence;

namespace Throk.TestSupport.Persistence;

/// <summary>
/// Damages valid record files at random (seeded) and reads each one back: the reader must
/// give a whole, well-formed record or no record, and never throw.
/// </summary>
public static class Mutations
{
    /// <summary>
    /// For a count of zero or more, Records, NoRecords and the number of Faults add up to the
    /// count, since a round ends in exactly one of them.
    /// </summary>
    public sealed record Outcome(int Records, int NoRecords, IReadOnlyList<string> Faults);

    private static readonly int[] Extremes = [0, -1, 1, 0x7F, 0x80, 1_000_000, int.MaxValue, int.MinValue];

    public static Outcome Run(int seed, int count)
    {
        var random = new Random(seed);
        var samples = RecordSamples.Names.Select(RecordSamples.Get).Select(s => (s.Schema, Bytes: RecordWriter.Write(s.Schema, s.Record))).ToArray();
        var records = 0;
        var none = 0;
        var faults = new List<string>();

        for (var i = 0; i < count; i++)
        {
            var (schema, original) = samples[random.Next(samples.Length)];
            var bytes = new List<byte>(original);
            // One to three changes, which may land on the same byte and even cancel out, so a
            // round can still give a good record.
            var changes = random.Next(1, 4);
            for (var c = 0; c < changes; c++)
            {
                Mutate(bytes, random);
            }

            var damaged = bytes.ToArray();
            try
            {
                var read = RecordReader.Read(damaged, schema);
                if (!read.IsRecord)
                {
                    none++;
                    continue;
                }

                var problem = CheckWellFormed(schema, read.Record!);
                if (problem is null)
                {
                    records++;
                }
                else
                {
                    faults.Add($"mutation {i}: {problem} ({Convert.ToHexString(damaged)})");
                }
            }
            catch (Exception ex)
            {
                faults.Add($"mutation {i}: {ex.GetType().Name} {ex.Message} ({Convert.ToHexString(damaged)})");
            }
        }

        return new Outcome(records, none, faults);
    }

    private static void Mutate(List<byte> bytes, Random random)
    {
        // Needs a byte to pick: a round may remove two before its third change, so a sample must
        // be at least three bytes long.
        var at = random.Next(bytes.Count);
        switch (random.Next(5))
        {
            case 0:
                bytes[at] = (byte)random.Next(256);
                break;
            case 1:
                bytes[at] ^= (byte)(1 << random.Next(8));
                break;
            case 2:
                bytes.Insert(at, (byte)random.Next(256));
                break;
            case 3:
                bytes.RemoveAt(at);
                break;
            default:
                var value = Extremes[random.Next(Extremes.Length)];
                // Overwrites up to four bytes, lowest first, without changing the length:
                // 1,000,000 (0x000F4240) becomes 40 42 0F 00, and is cut short near the end of the
                // file.
                for (var b = 0; b < 4 && at + b < bytes.Count; b++)
                {
                    bytes[at + b] = (byte)(value >> (8 * b));
                }

                break;
        }
    }

    /// <summary>A record read from a file must have its class and every list of its fixed length, and write and read again unchanged.</summary>
    private static string? CheckWellFormed(RecordSchema schema, object record)
    {
        if (!schema.RecordType.IsInstanceOfType(record))
        {
            return $"read a {record.GetType().Name} as a {schema.ClassName}";
        }

        // A null member fails here too, as null is not an Array.
        foreach (var member in schema.Members.Where(m => m.FixedLength is not null))
        {
            if (member.Get(record) is not Array list || list.Length != member.FixedLength)
            {
                return $"the member {member.Name} does not have {member.FixedLength} values";
            }
        }

        // Compares two writes rather than the objects, and not with the damaged input.
        var again = RecordWriter.Write(schema, record);
        var reread = RecordReader.Read(again, schema);
        if (!reread.IsRecord || !again.AsSpan().SequenceEqual(RecordWriter.Write(schema, reread.Record!)))
        {
            return "the record does not write and read back unchanged";
        }

        return null;
    }
}
