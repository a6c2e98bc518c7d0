/*
 * Checks that a record turned into JSON and read back gives the same file bytes, and that faulty
 * JSON is refused with a message that names the fault. Records are compared through RecordWriter's
 * bytes, so each written member counts without being listed here.
 */
using Throk.Game.Persistence;
using Throk.Records;
using Throk.TestSupport.Persistence;

namespace Throk.Game.Tests.Persistence;

public sealed class RecordJsonTests
{
    [Theory]
    [MemberData(nameof(RecordReaderTests.Records), MemberType = typeof(RecordReaderTests))]
    public void A_record_shown_as_json_writes_back_to_the_same_bytes(string name)
    {
        var (schema, record) = RecordSamples.Get(name);

        var (readSchema, read) = RecordJson.FromJson(RecordJson.ToJson(schema, record));

        // The schema must be the very same shared object, not an equal copy.
        Assert.Same(schema, readSchema);
        Assert.Equal(RecordWriter.Write(schema, record), RecordWriter.Write(schema, read));
    }

    [Fact]
    public void A_damaged_record_with_numbers_that_are_not_numbers_is_shown_by_name_and_writes_back()
    {
        var record = new PlayerData { position = [float.NaN, float.PositiveInfinity, float.NegativeInfinity], throkSpeed = float.NaN };
        var bytes = RecordWriter.Write(PlayerData.Schema, record);
        var shown = RecordReader.Read(bytes, RecordSchema.All);

        var json = RecordJson.ToJson(shown.Schema!, shown.Record!);

        // Line endings are made uniform first, so the expected text matches on every platform.
        Assert.Contains("\"position\": [\n    \"NaN\",\n    \"Infinity\",\n    \"-Infinity\"\n  ]", json.ReplaceLineEndings("\n"));
        Assert.Contains("\"throkSpeed\": \"NaN\"", json);
        // NaN is not equal to itself under ==, so comparing bytes is the dependable way to show
        // that the values survived.
        Assert.Equal(bytes, RecordWriter.Write(PlayerData.Schema, RecordJson.FromJson(json).Record));
    }

    [Fact]
    public void Members_left_out_keep_their_defaults()
    {
        // The input also shows that comments and a trailing comma are accepted, and that null for
        // HpCollider equals leaving it out.
        var (_, record) = RecordJson.FromJson("""{ "record": "IAppData", "coins": 5, /* a comment */ "HpCollider": null, }""");

        Assert.Equal(RecordWriter.Write(IAppData.Schema, new IAppData { coins = 5 }), RecordWriter.Write(IAppData.Schema, record));
    }

    /// <summary>
    /// Some cases probe number limits: 3000000000 is above the Int32 maximum of 2147483647, and
    /// 1e39 is above the largest Single, about 3.4e38. The last case lacks its closing brace.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]", "must be an object")]
    [InlineData("""{ "coins": 5 }""", "does not say which record it is")]
    [InlineData("""{ "record": "SaveGame" }""", "\"record\" is \"SaveGame\"; it must be \"PlayerData\" or \"IAppData\"")]
    [InlineData("""{ "record": "PlayerData", "lives": 3 }""", "PlayerData has no member \"lives\"")]
    [InlineData("""{ "record": "PlayerData", "seed": 1.5 }""", "\"seed\" must be a whole number (Int32); it is 1.5")]
    [InlineData("""{ "record": "PlayerData", "seed": 3000000000 }""", "\"seed\" must be a whole number")]
    [InlineData("""{ "record": "PlayerData", "throkSpeed": 1e39 }""", "\"throkSpeed\" must be a number (Single)")]
    [InlineData("""{ "record": "PlayerData", "rotation": [0, 90] }""", "\"rotation\" must have 3 values, not 2")]
    [InlineData("""{ "record": "PlayerData", "pickupHint": [true, 1] }""", "\"pickupHint\" must be a list of true or false (Boolean[]); it is 1")]
    [InlineData("""{ "record": "IAppData", "timeLG": null }""", "\"timeLG\" must be a text (String); it is null")]
    [InlineData("""{ "record": "IAppData", "HpCollider": 7 }""", "\"HpCollider\" must be a text (String) or null")]
    [InlineData("""{ "record": "IAppData" """, "The JSON cannot be read")]
    public void Bad_json_is_refused_with_a_message_that_names_the_fault(string json, string message)
    {
        // Assert.Throws accepts only this exact type, so a parser's own exception must be turned
        // into a RecordJsonException.
        var error = Assert.Throws<RecordJsonException>(() => RecordJson.FromJson(json));

        Assert.Contains(message, error.Message);
    }
}
