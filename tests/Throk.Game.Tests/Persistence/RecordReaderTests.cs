/*
 * Checks RecordReader against bytes made by RecordWriter, so most cases are a round trip: take a
 * schema and record, write them, read them back and compare. The refusal cases come from writing
 * with an altered schema, from adding or cutting bytes, or from bytes built by hand. A read gives
 * a result object: IsRecord tells the outcome, Record holds the value and Problem the reason for a
 * refusal. The helpers at the end derive schemas from PlayerData's own, changing one thing at a
 * time.
 */
using Throk.Game.Persistence;
using Throk.TestSupport.Persistence;
using static Throk.Game.Tests.Persistence.RecordBytes;

namespace Throk.Game.Tests.Persistence;

public sealed class RecordReaderTests
{
    /// <summary>
    /// Differs from the library name the writer puts in by default, so a reader that compared the
    /// two would refuse the file.
    /// </summary>
    private const string ForeignLibrary = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    public static TheoryData<string> Records => [.. RecordSamples.Names];

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_reads_back_with_every_member_as_written(string name)
    {
        var (schema, record) = RecordSamples.Get(name);
        var read = RecordReader.Read(RecordWriter.Write(schema, record), schema);

        Assert.True(read.IsRecord, read.Problem);
        Assert.IsType(schema.RecordType, read.Record);
        // Writing the read record again and comparing bytes covers each schema member, list
        // contents included, in one assertion. A member left out of the schema would go unnoticed
        // here.
        Assert.Equal(Convert.ToHexString(RecordWriter.Write(schema, record)), Convert.ToHexString(RecordWriter.Write(schema, read.Record!)));
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void A_file_from_another_build_loads_whatever_library_it_names(string name)
    {
        var (schema, record) = RecordSamples.Get(name);
        var read = RecordReader.Read(RecordWriter.Write(schema, record, ForeignLibrary), schema);

        Assert.True(read.IsRecord, read.Problem);
        Assert.Equal(Convert.ToHexString(RecordWriter.Write(schema, record)), Convert.ToHexString(RecordWriter.Write(schema, read.Record!)));
    }

    [Fact]
    public void Absent_texts_and_lists_read_as_defaults_except_the_pending_trigger_choice()
    {
        var withChoice = (IAppData)RecordReader.Read(RecordWriter.Write(IAppData.Schema, new IAppData { HpCollider = "HPcollider315" }), IAppData.Schema).Record!;
        Assert.Equal("HPcollider315", withChoice.HpCollider);

        // The writer stores these as null objects. On reading, the text becomes "" and the list
        // its default of 15 entries, while HpCollider stays null, because null there means that no
        // trigger was chosen.
        var nulls = new IAppData { HpCollider = null, timeLG = null!, achievements = null! };
        var read = (IAppData)RecordReader.Read(RecordWriter.Write(IAppData.Schema, nulls), IAppData.Schema).Record!;
        Assert.Null(read.HpCollider);
        Assert.Equal("", read.timeLG);
        Assert.Equal(new bool[15], read.achievements);

        var game = (PlayerData)RecordReader.Read(RecordWriter.Write(PlayerData.Schema, new PlayerData { pickupHint = null! }), PlayerData.Schema).Record!;
        Assert.Empty(game.pickupHint);
    }

    [Fact]
    public void A_file_with_members_this_build_does_not_know_still_loads()
    {
        // The writer needs just the getter, which gives 3. The setter discards its value, as the
        // reader below works with the schema that lacks this member.
        var extra = RecordMember.Int<PlayerData>("lives", _ => 3, (_, _) => { });
        var newer = RecordSchema.For<PlayerData>("PlayerData", [.. PlayerData.Schema.Members, extra]);

        var read = RecordReader.Read(RecordWriter.Write(newer, new PlayerData { seed = 77 }), PlayerData.Schema);

        Assert.True(read.IsRecord, read.Problem);
        // A seed of 77 is not the default 0, so it shows that the known members were still filled
        // in.
        Assert.Equal(77, ((PlayerData)read.Record!).seed);
    }

    public static TheoryData<string, byte[], string> NoRecords()
    {
        var game = new PlayerData();
        var valid = RecordWriter.Write(PlayerData.Schema, game);
        // Each row has a name, the bytes and a fragment of the expected problem. "text only" is a
        // complete message whose root is a string instead of a class. A null position is refused
        // although a null pickupHint takes its default: a list of coordinates must have exactly 3
        // values. "too large" adds 65536 zero bytes to a valid file, so it passes the limit by the
        // length of that file.
        return new()
        {
            { "empty", [], "not a readable record" },
            { "text only", Join(Hex("00 01000000 FFFFFFFF 01000000 00000000 06 01000000"), Short("PlayerData"), Hex("0B")), "not a class" },
            { "other class", RecordWriter.Write(Renamed("GameData"), game), "holds a \"GameData\", not a PlayerData" },
            { "namespaced class", RecordWriter.Write(Renamed("Throk.PlayerData"), game), "not a PlayerData" },
            { "profile", RecordWriter.Write(IAppData.Schema, new IAppData()), "holds a \"IAppData\"" },
            { "missing member", RecordWriter.Write(Without("seed"), game), "\"seed\" of PlayerData is missing" },
            { "seed as a number", RecordWriter.Write(Replacing(RecordMember.Float<PlayerData>("seed", _ => 1f, (_, _) => { })), game), "\"seed\" of PlayerData is not a whole number" },
            { "flags as numbers", RecordWriter.Write(Replacing(RecordMember.Floats<PlayerData>("pickupHint", _ => [1f], (_, _) => { })), game), "\"pickupHint\" of PlayerData is not a list of true or false" },
            { "no position", RecordWriter.Write(PlayerData.Schema, new PlayerData { position = null! }), "\"position\" of PlayerData is null" },
            { "two coordinates", RecordWriter.Write(PlayerData.Schema, new PlayerData { rotation = [0f, 90f] }), "\"rotation\" of PlayerData has 2 values instead of 3" },
            { "trailing byte", [.. valid, 0x0B], "1 bytes follow the end" },
            { "too large", [.. valid, .. new byte[RecordReader.MaximumFileBytes]], "more than the 65536" },
        };
    }

    [Theory]
    [MemberData(nameof(NoRecords))]
    public void Anything_else_is_no_record_and_says_why(string name, byte[] bytes, string problem)
    {
        var read = RecordReader.Read(bytes, PlayerData.Schema);

        // The row's name is the failure message, which tells which case was accepted by mistake.
        Assert.False(read.IsRecord, name);
        Assert.Contains(problem, read.Problem);
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void Every_truncation_of_a_valid_file_is_no_record(string name)
    {
        var (schema, record) = RecordSamples.Get(name);
        var bytes = RecordWriter.Write(schema, record);

        // Runs from the empty file up to the one that lacks just its last byte, the message end.
        for (var length = 0; length < bytes.Length; length++)
        {
            Assert.False(RecordReader.Read(bytes.AsSpan(0, length), schema).IsRecord, $"{length} of {bytes.Length} bytes");
        }
    }

    [Fact]
    public void Random_mutations_of_valid_files_read_as_a_whole_record_or_as_none()
    {
        // The fixed seed makes a failing run repeatable.
        var outcome = Mutations.Run(seed: 20261222, count: 10_000);

        // Each mutation must end as a record or as a refusal; one that ended otherwise would leave
        // the sum below 10,000.
        Assert.Equal(10_000, outcome.Records + outcome.NoRecords);
        Assert.Empty(outcome.Faults);
        // Both outcomes are met: values were hit as well as structure.
        Assert.InRange(outcome.Records, 100, 9_900);
    }

    /// <summary>
    /// Keeps the members and changes just the class name in the file, so the name alone causes the
    /// refusal.
    /// </summary>
    private static RecordSchema Renamed(string className) => RecordSchema.For<PlayerData>(className, [.. PlayerData.Schema.Members]);

    private static RecordSchema Without(string member) =>
        RecordSchema.For<PlayerData>("PlayerData", [.. PlayerData.Schema.Members.Where(m => m.Name != member)]);

    /// <summary>
    /// Puts the replacement where the member of the same name stood, so the order is kept and just
    /// the type differs. A name that matches nothing would leave the schema as it was.
    /// </summary>
    private static RecordSchema Replacing(RecordMember replacement) =>
        RecordSchema.For<PlayerData>("PlayerData", [.. PlayerData.Schema.Members.Select(m => m.Name == replacement.Name ? replacement : m)]);
}
