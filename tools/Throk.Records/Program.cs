/*
 * Dispatches on the exact shape of the argument list: two arguments starting with "show", three
 * starting with "write", and otherwise the usage text with exit code 2. Show passes a file's bytes
 * through RecordReader and prints them with RecordJson; Write goes the other way through
 * RecordJson, RecordWriter and AtomicFile. Both return 0 when done, and report a failure through
 * Fail, which gives 1.
 */
using Throk.Game.Persistence;
using Throk.Records;

// Shows a saved game or profile as JSON, and writes one from JSON: for a player who wants
// to look into or mend a profile, or a tester who wants a given saved game.
const string Usage = """
    usage: throk-records show <record file>
           throk-records write <record file> <json file, or - for standard input>

    The saved game is "menu.png" and the profile "click.wav" in the game's data folder.
    "show" prints the record as JSON; "write" replaces the file with the record the JSON
    describes ("record": "PlayerData" or "IAppData"; members left out keep their defaults).
    """;

if (args is ["show", var file])
{
    return Show(file);
}

if (args is ["write", var target, var source])
{
    return Write(target, source);
}

Console.Error.WriteLine(Usage);
return 2;

static int Show(string file)
{
    byte[] bytes;
    try
    {
        // The length is checked before the read so that an oversized file is never loaded into
        // memory. A missing file throws here, as an IOException, and ends in the catch below.
        var length = new FileInfo(file).Length;
        if (length > RecordReader.MaximumFileBytes)
        {
            return Fail($"{file} is {length} bytes long, more than the {RecordReader.MaximumFileBytes} a record file can be");
        }

        bytes = File.ReadAllBytes(file);
    }
    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
    {
        return Fail($"{file} cannot be read: {ex.Message}");
    }

    var read = RecordReader.Read(bytes, RecordSchema.All);
    if (!read.IsRecord)
    {
        return Fail($"{file} is no record file: {read.Problem}");
    }

    Console.WriteLine(RecordJson.ToJson(read.Schema!, read.Record!));
    return 0;
}

static int Write(string target, string source)
{
    try
    {
        var text = source == "-" ? Console.In.ReadToEnd() : File.ReadAllText(source);
        var (schema, record) = RecordJson.FromJson(text);
        var bytes = RecordWriter.Write(schema, record);
        // The same limit Show applies, checked before the target is touched: a record too long to
        // be read back leaves the old file in place.
        if (bytes.Length > RecordReader.MaximumFileBytes)
        {
            return Fail($"The record would be {bytes.Length} bytes, more than the {RecordReader.MaximumFileBytes} the game reads");
        }

        AtomicFile.Write(target, bytes);
        Console.WriteLine($"Wrote the {schema.ClassName} record to {target} ({bytes.Length} bytes)");
        return 0;
    }
    catch (RecordJsonException ex)
    {
        // Bad JSON is the source's fault, so the message is prefixed with where the text came
        // from.
        return Fail($"{(source == "-" ? "standard input" : source)}: {ex.Message}");
    }
    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
    {
        return Fail(ex.Message);
    }
}

static int Fail(string message)
{
    Console.Error.WriteLine(message);
    return 1;
}
