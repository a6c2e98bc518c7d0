/*
 * Writes a small run, reads it back, then damages it in known ways and checks that the reader and
 * the replay command refuse it with a message naming the cause. The reader compares the check sum
 * in the last four bytes before it looks at the fields, so damage meant for a field check goes
 * through Sealed first. The offset helpers walk the file's layout by hand and lean on what
 * Sample() holds: a change to the layout or to the sample has to be followed there.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Input;
using Throk.Game.Persistence;
using Throk.Game.Replay;

namespace Throk.Game.Tests.Replay;

/// <summary>The run file's reader: a damaged or foreign file is refused with a message naming what is wrong.</summary>
public sealed class RunRecordFileTests
{
    /// <summary>
    /// The second frame differs from the first on purpose: it has a null position, one touch and
    /// TouchControlsShown off. The "touch count" damage relies on that single touch and on the
    /// single digest after it.
    /// </summary>
    private static RunRecord Sample() => new(
        new RunStart
        {
            GameVersion = "1.0.0+test",
            Seed = 17,
            Difficulty = 2,
            Cheats = RunCheats.RunFaster,
            Profile = RecordWriter.Write(IAppData.Schema, new IAppData { accepted = true }),
            Clock = new ClockState(400, 380, 7.6f, 7.6f, 7.6f, 7.6f, 1f / 60f, 1f / 60f, 1f, 0.004f),
            Random = new RandomState(1, 2, 3, 4),
            VirtualFingers = [1, 2, 3],
        },
        [
            new InputFrame(1f / 60f, 1f, 1280, 720, false, new Vector2(10f, 20f), Vector2.Zero, []),
            new InputFrame(0.031f, 0f, 1280, 720, true, null, new Vector2(0f, 1f), [new Touch(1, TouchPhase.Moved, new Vector2(320f, 216f), new Vector2(0f, 4f))], TouchControlsShown: false),
        ],
        [new RunDigest(1, 0xDEADBEEFUL)]);

    [Fact]
    public void A_run_file_reads_back_as_it_was_written()
    {
        var record = Sample();
        var read = RunRecordFile.Read(RunRecordFile.Write(record));
        Assert.Equal(record.Frames, read.Frames);
        Assert.Equal(record.Digests, read.Digests);
        Assert.Equal(record.Start.Profile, read.Start.Profile);
        Assert.Equal(record.Start.VirtualFingers, read.Start.VirtualFingers);
        // Record equality compares these two collections by reference, so the read ones are put in
        // before the whole start is compared. Their contents were checked just above.
        Assert.Equal(record.Start with { Profile = read.Start.Profile, VirtualFingers = read.Start.VirtualFingers }, read.Start);
    }

    /// <summary>
    /// Each name needs an arm in the test's switch, and each message is only a fragment of the full
    /// one.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "foreign", "not a Throk run file" },
        { "saved game", "not a Throk run file" },
        { "empty", "not a Throk run file" },
        { "cut short", "check sum does not match" },
        { "one byte changed", "check sum does not match" },
        { "newer version", "version 2; this game reads version 1" },
        { "touch count", "frame 2: it has 200 touches, more than 32" },
        { "difficulty", "the difficulty is 9, not 0 to 3" },
        { "huge frame count", "more than the 8000000 a run file can hold" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_or_foreign_file_is_refused_with_what_is_wrong(string damage, string message)
    {
        var bytes = RunRecordFile.Write(Sample());
        // The cut and the flipped byte keep the old check sum and stop there; the sealed ones get
        // past it. The version byte goes from 1 to 2, as 1 ^ 3 = 2. The touch count is found from
        // the end: 4 bytes of check sum, 4 + 16 for the digest list, 21 for the one touch, then 1
        // for the count itself.
        bytes = damage switch
        {
            "foreign" => "\x89PNG\r\n\x1a\n and so on"u8.ToArray(),
            "saved game" => RecordWriter.Write(PlayerData.Schema, new PlayerData()),
            "empty" => [],
            "cut short" => bytes[..^20],
            "one byte changed" => Changed(bytes, bytes.Length / 2, 0x40),
            "newer version" => Sealed(Changed(bytes, 8, 0x03)),
            "touch count" => Sealed(SetByte(bytes, bytes.Length - 4 - 4 - 16 - 21 - 1, 200)),
            "difficulty" => Sealed(SetInt(bytes, OffsetOfDifficulty(bytes), 9)),
            "huge frame count" => Sealed(SetInt(bytes, OffsetOfFrameCount(bytes), int.MaxValue)),
            _ => throw new ArgumentException(damage),
        };

        // Assert.Throws takes this exact type, so an index or end-of-stream error from short input
        // would fail the test.
        var error = Assert.Throws<RunRecordException>(() => RunRecordFile.Read(bytes));
        Assert.Contains(message, error.Message);
    }

    /// <summary>
    /// An empty message marks the report that must be read.
    /// </summary>
    [Theory]
    [InlineData("the report", "")]
    [InlineData("no replay", "the bug report holds no \"night.throkrun\"")]
    [InlineData("damaged zip", "looks like a bug report's zip but cannot be opened")]
    [InlineData("damaged replay", "it is damaged")]
    public void A_bug_reports_zip_is_read_as_the_replay_it_holds(string report, string message)
    {
        var path = Path.Combine(Path.GetTempPath(), $"throk-report-{Guid.NewGuid():N}.zip");
        var run = RunRecordFile.Write(Sample());
        using (var buffer = new MemoryStream())
        {
            // The zip's directory is written when the archive is disposed, so the bytes are taken
            // after this block; leaveOpen keeps the buffer usable until then.
            using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
            {
                // In create mode one entry must be closed before the next is made.
                zip.CreateEntry("log.txt").Open().Dispose();
                if (report != "no replay")
                {
                    using var entry = zip.CreateEntry(RunRecordFile.ReportEntry).Open();
                    entry.Write(report == "damaged replay" ? run[..^3] : run);
                }
            }

            var bytes = buffer.ToArray();
            // Thirty bytes off the end take away the 22-byte closing record a zip is opened by,
            // while its beginning still looks like a zip.
            File.WriteAllBytes(path, report == "damaged zip" ? bytes[..^30] : bytes);
        }

        try
        {
            if (message.Length == 0)
            {
                Assert.Equal(Sample().Frames, RunRecordFile.ReadFile(path).Frames);
                return;
            }

            var error = Assert.Throws<RunRecordException>(() => RunRecordFile.ReadFile(path));
            Assert.StartsWith(path + ": ", error.Message);
            Assert.Contains(message, error.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_replay_command_names_the_file_it_cannot_replay()
    {
        var path = Path.Combine(Path.GetTempPath(), $"throk-damaged-{Guid.NewGuid():N}.throkrun");
        File.WriteAllBytes(path, RunRecordFile.Write(Sample())[..^3]);
        try
        {
            var output = new StringWriter();
            Assert.Equal(ReplayCommand.Unreadable, ReplayCommand.Replay(path, output));
            Assert.StartsWith($"cannot replay {path}: it is damaged", output.ToString());
            // A missing file gives the same exit code and does not throw.
            Assert.Equal(ReplayCommand.Unreadable, ReplayCommand.Replay(path + ".missing", output));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_run_whose_saved_game_is_damaged_is_refused_with_why_its_night_did_not_begin()
    {
        var path = Path.Combine(Path.GetTempPath(), $"throk-bad-save-{Guid.NewGuid():N}.throkrun");
        var record = Sample();
        // The file itself is whole and its check sum right, so reading succeeds and the refusal
        // comes only when the night tries to begin.
        record = record with { Start = record.Start with { SavedGame = [1, 2, 3, 4] } };
        File.WriteAllBytes(path, RunRecordFile.Write(record));
        try
        {
            var output = new StringWriter();
            Assert.Equal(ReplayCommand.Unreadable, ReplayCommand.Replay(path, output));
            Assert.Contains($"cannot replay {path}: the night did not begin headless", output.ToString());
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// The version text's length stands at byte 10, then the text, then 4 bytes of seed. For
    /// "1.0.0+test" that is 10 + 2 + 10 + 4 = 26.
    /// </summary>
    private static int OffsetOfDifficulty(byte[] bytes) => 10 + 2 + BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(10)) + 4;

    /// <summary>
    /// Steps over the difficulty, one byte, the profile with its length, an empty saved game's
    /// length and 90 more bytes. With a profile of P bytes the sample's count is at 26 + 5 + 4 + P
    /// + 4 + 90 = 129 + P. A sample with a saved game would need its length added.
    /// </summary>
    private static int OffsetOfFrameCount(byte[] bytes)
    {
        var at = OffsetOfDifficulty(bytes) + 4 + 1;
        at += 4 + BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at));
        at += 4; // no saved game
        return at + 16 + 32 + 16 + 4 + 1 + 4 + 4 + 1 + 12;
    }

    /// <summary>
    /// Flips bits in a copy; a flip that is not zero is sure to change the byte, whatever it held.
    /// </summary>
    private static byte[] Changed(byte[] bytes, int at, byte flip)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= flip;
        return copy;
    }

    private static byte[] SetByte(byte[] bytes, int at, byte value)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] = value;
        return copy;
    }

    private static byte[] SetInt(byte[] bytes, int at, int value)
    {
        var copy = (byte[])bytes.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(at), value);
        return copy;
    }

    /// <summary>Puts a right check sum on changed bytes, so the reader gets past it to the change.</summary>
    private static byte[] Sealed(byte[] bytes)
    {
        // The sum covers all but the last four bytes, where it is stored. This writes into the
        // array it is given, which is why callers pass a fresh copy.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4), Crc32.Of(bytes.AsSpan(0, bytes.Length - 4)));
        return bytes;
    }
}
