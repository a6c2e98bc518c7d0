/*
 * Compares the writer's output with byte sequences put together by hand from hex text,
 * length-prefixed names and repeated bytes. Each expected file starts with the same header and
 * library, then one of the two class blocks, and each test adds the member values, the lists and
 * the message end. Object ids tie the parts together: the record is 1, the library 2, and texts
 * and lists take 3 and up in the order they are first met. A text is written in place at its first
 * use, while a list leaves a reference there and follows after the last member.
 */
using System.Text;
using Throk.Game.Persistence;
using static Throk.Game.Tests.Persistence.RecordBytes;

namespace Throk.Game.Tests.Persistence;

/// <summary>
/// The files are pinned byte for byte: header, library, class with member names and types,
/// values, the lists in the order they are first referenced, message end, as the standard
/// writer of the format lays out the same object graph.
/// </summary>
public sealed class RecordWriterTests
{
    /// <summary>
    /// Numbers are little-endian, four bytes each: 01000000 is 1, the id of the record that the
    /// class block opens with.
    /// </summary>
    private static readonly byte[] Header = Hex("00 01000000 FFFFFFFF 01000000 00000000");

    /// <summary>
    /// Gives the library the id 2, which both class blocks repeat as their last number.
    /// </summary>
    private static readonly byte[] Library = Join(Hex("0C 02000000"), Short("Throk.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null"));

    /// <summary>
    /// After the object id and class name comes the member count, 10000000 for 16, then the names,
    /// one kind byte per member and one element type byte per member. Names, kinds and types must
    /// stay in the same order and number, so a new member means a change in all of them and in the
    /// count.
    /// </summary>
    private static readonly byte[] PlayerDataClass = Join(
        Hex("05 01000000"),
        Short("PlayerData"),
        Hex("10000000"),
        Short("position"),
        Short("rotation"),
        Short("throkPosition"),
        Short("difficulty"),
        Short("seed"),
        Short("objectFoundPreviousGame"),
        Short("suppliesCollected"),
        Short("timePassedSinceBegginning"),
        Short("throkSpeed"),
        Short("invincible"),
        Short("runFaster"),
        Short("emfUnlimited"),
        Short("noClip"),
        Short("exploration"),
        Short("distanceHint"),
        Short("pickupHint"),
        Hex("07 07 07 00 00 07 07 00 00 00 00 00 00 00 07 07"), // primitive arrays and primitives
        Hex("0B 0B 0B 08 08 01 01 08 0B 01 01 01 01 01 01 01"), // Single, Int32, Boolean
        Hex("02000000"));

    /// <summary>
    /// Has 27 members (1B) but just 24 element types, because the three texts HpCollider, timeLG
    /// and difficultyLG have a kind byte and no type byte.
    /// </summary>
    private static readonly byte[] IAppDataClass = Join(
        Hex("05 01000000"),
        Short("IAppData"),
        Hex("1B000000"),
        Short("HpCollider"),
        Short("coins"),
        Short("accepted"),
        Short("bestScore"),
        Short("timeLG"),
        Short("scoreLG"),
        Short("toBestScoreLG"),
        Short("earnedLG"),
        Short("difficultyLG"),
        Short("lastAchievements"),
        Short("achievements"),
        Short("quality"),
        Short("brightness"),
        Short("bloom"),
        Short("fastMode"),
        Short("musicOn"),
        Short("presetQuality"),
        Short("presetFps"),
        Short("presetBrightness"),
        Short("postEffects"),
        Short("lightPixel"),
        Short("presetBloom"),
        Short("joystickSens"),
        Short("camXsens"),
        Short("camYsens"),
        Short("volumeTheme"),
        Short("volumeFX"),
        Hex("01 00 00 00 01 00 00 00 01 07 07 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00"),
        Hex("08 01 08 08 08 08 01 01 08 08 01 01 01 08 08 08 01 01 01 08 08 08 0B 0B"), // strings have none
        Hex("02000000"));

    private static readonly byte[] MessageEnd = Hex("0B");

    [Fact]
    public void A_new_saved_game_is_laid_out_as_the_standard_writer_does()
    {
        // Seven lists take the ids 3 to 9 in member order, and the values hold just references to
        // them. Each list follows with its id, length, element type and elements. The supplies
        // list has 16 entries by default (10000000), the other flag lists none, so these end after
        // their type byte.
        var expected = Join(
            Header,
            Library,
            PlayerDataClass,
            Hex("09 03000000  09 04000000  09 05000000"), // the three positions by reference
            Hex("00000000 00000000"), // difficulty, seed
            Hex("09 06000000  09 07000000"),
            Hex("00000000 00000000"), // play time, monster speed
            Hex("00 00 00 00 00"), // cheats
            Hex("09 08000000  09 09000000"),
            Hex("0F 03000000 03000000 0B  00000000 00000000 00000000"),
            Hex("0F 04000000 03000000 0B  00000000 00000000 00000000"),
            Hex("0F 05000000 03000000 0B  00000000 00000000 00000000"),
            Hex("0F 06000000 00000000 01"),
            Hex("0F 07000000 10000000 01"),
            Repeat("00", 16),
            Hex("0F 08000000 00000000 01"),
            Hex("0F 09000000 00000000 01"),
            MessageEnd);

        // Any change to a default value of PlayerData changes these bytes and fails here.
        AssertBytes(expected, RecordWriter.Write(PlayerData.Schema, new PlayerData()));
    }

    [Fact]
    public void A_saved_game_with_every_member_set_is_laid_out_as_the_standard_writer_does()
    {
        // The values are chosen to differ from the defaults where they can, with fractions,
        // negative numbers, an empty list and one of 300 flags, whose length no longer fits in one
        // byte.
        var data = new PlayerData
        {
            position = [1.5f, -2f, 3.25f],
            rotation = [0f, 90f, 0f],
            throkPosition = [-1f, 0.5f, 100f],
            difficulty = 2,
            seed = 122,
            objectFoundPreviousGame = Enumerable.Range(0, 300).Select(i => i % 3 == 0).ToArray(),
            suppliesCollected = Enumerable.Repeat(true, 16).ToArray(),
            timePassedSinceBegginning = 3725,
            throkSpeed = 3.5f,
            invincible = true,
            runFaster = false,
            emfUnlimited = true,
            noClip = true,
            exploration = true,
            distanceHint = [],
            pickupHint = [true, false],
        };

        // Worked values: seed 122 is 7A, play time 3725 is 0E8D and so 8D0E0000, and the length
        // 300 is 012C and so 2C010000. The 300 flags are true at each index divisible by 3, which
        // gives the pattern 01 00 00 a hundred times.
        var expected = Join(
            Header,
            Library,
            PlayerDataClass,
            Hex("09 03000000  09 04000000  09 05000000"),
            Hex("02000000 7A000000"),
            Hex("09 06000000  09 07000000"),
            Hex("8D0E0000 00006040"),
            Hex("01 00 01 01 01"),
            Hex("09 08000000  09 09000000"),
            Hex("0F 03000000 03000000 0B  0000C03F 000000C0 00005040"),
            Hex("0F 04000000 03000000 0B  00000000 0000B442 00000000"),
            Hex("0F 05000000 03000000 0B  000080BF 0000003F 0000C842"),
            Hex("0F 06000000 2C010000 01"),
            Repeat("010000", 100),
            Hex("0F 07000000 10000000 01"),
            Repeat("01", 16),
            Hex("0F 08000000 00000000 01"),
            Hex("0F 09000000 02000000 01  01 00"),
            MessageEnd);

        AssertBytes(expected, RecordWriter.Write(PlayerData.Schema, data));
    }

    [Fact]
    public void A_first_start_profile_is_laid_out_as_the_standard_writer_does()
    {
        // The null trigger takes no id, so the empty text gets 3 and "AA" gets 4, leaving 5 and 6
        // for the two achievement lists. 15000 coins are 3A98, written 983A0000. The volumes are
        // four-byte floats, and 0.8 is stored as the nearest one, CDCC4C3F.
        var expected = Join(
            Header,
            Library,
            IAppDataClass,
            Hex("0A"), // no trigger chosen: the null object
            Hex("983A0000 00 00000000"), // 15000 coins, not accepted, best score
            Hex("06 03000000 00"), // "" as a string object
            Hex("00000000 00000000 00000000"),
            Join(Hex("06 04000000"), Short("AA")),
            Hex("09 05000000  09 06000000"),
            Hex("01000000 01000000 00 00 01"), // quality, brightness, bloom, fast mode, music
            Hex("02000000 3C000000 01000000 00 01 00"), // the preset
            Hex("96000000 19000000 EFFFFFFF"), // sensitivities
            Hex("0000003F CDCC4C3F"), // volumes 0.5 and 0.8
            Hex("0F 05000000 0F000000 01"),
            Repeat("00", 15),
            Hex("0F 06000000 0F000000 01"),
            Repeat("00", 15),
            MessageEnd);

        AssertBytes(expected, RecordWriter.Write(IAppData.Schema, new IAppData()));
    }

    [Fact]
    public void A_profile_with_every_member_set_is_laid_out_as_the_standard_writer_does()
    {
        // Negative numbers, a text of letters outside ASCII and lists whose lengths are not the
        // default 15 cover what a first-start profile does not.
        var data = new IAppData
        {
            HpCollider = null,
            coins = -250,
            accepted = true,
            bestScore = 98765,
            timeLG = string.Concat(Enumerable.Repeat("é", 100)), // 200 bytes: a two-byte length
            scoreLG = 4321,
            toBestScoreLG = -12,
            earnedLG = 700,
            difficultyLG = "nightmare",
            lastAchievements = [],
            achievements = Enumerable.Range(0, 40).Select(i => i % 2 == 0).ToArray(),
            quality = 3,
            brightness = 4,
            bloom = true,
            fastMode = true,
            musicOn = false,
            presetQuality = 0,
            presetFps = 30,
            presetBrightness = 2,
            postEffects = true,
            lightPixel = false,
            presetBloom = true,
            joystickSens = 200,
            camXsens = 40,
            camYsens = -30,
            volumeTheme = 1f,
            volumeFX = 0f,
        };

        // -250 in two's complement is FFFFFF06, written 06FFFFFF. The 200-byte text has the length
        // C8 01: the low seven bits of 200 are 72 (48), plus 80 to say that another byte follows,
        // then 1 for the remaining 128. The 40 flags alternate from true, hence 01 00 twenty
        // times.
        var expected = Join(
            Header,
            Library,
            IAppDataClass,
            Hex("0A"),
            Hex("06FFFFFF 01 CD810100"),
            Hex("06 03000000 C801"),
            Repeat("C3A9", 100),
            Hex("E1100000 F4FFFFFF BC020000"),
            Join(Hex("06 04000000"), Short("nightmare")),
            Hex("09 05000000  09 06000000"),
            Hex("03000000 04000000 01 01 00"),
            Hex("00000000 1E000000 02000000 01 00 01"),
            Hex("C8000000 28000000 E2FFFFFF"),
            Hex("0000803F 00000000"),
            Hex("0F 05000000 00000000 01"),
            Hex("0F 06000000 28000000 01"),
            Repeat("0100", 20),
            MessageEnd);

        AssertBytes(expected, RecordWriter.Write(IAppData.Schema, data));
    }

    [Fact]
    public void An_object_met_twice_is_written_once_and_referenced_after()
    {
        // The standard writer keeps object identity: one text or list instance held by two
        // members is one object in the file.
        var shared = new bool[] { true };
        // Both members get this very instance, and both list members get the one above.
        var text = "HPcollider7";
        var bytes = RecordWriter.Write(IAppData.Schema, new IAppData { HpCollider = text, timeLG = text, lastAchievements = shared, achievements = shared });

        // The text takes id 3 at HpCollider, and timeLG then holds a reference to 3 instead of a
        // second copy. "AA" takes the next id, 4, so the shared list is 5 and both members point
        // to it.
        var values = Join(
            Join(Hex("06 03000000"), Short("HPcollider7")),
            Hex("983A0000 00 00000000"),
            Hex("09 03000000"), // the same text again
            Hex("00000000 00000000 00000000"),
            Join(Hex("06 04000000"), Short("AA")),
            Hex("09 05000000  09 05000000"));
        // One list of one true entry, then the end: a second list record would push this one away
        // from the end of the file.
        var tail = Join(Hex("0F 05000000 01000000 01 01"), MessageEnd);

        // The first byte after the class block, where the value of the first member begins.
        var start = Header.Length + Library.Length + IAppDataClass.Length;
        // Just the values up to the two lists and the tail are compared; the settings between them
        // are left to the full-file tests.
        AssertBytes(values, bytes.AsSpan(start, values.Length).ToArray());
        AssertBytes(tail, bytes[^tail.Length..]);
    }

    /// <summary>
    /// A length is stored seven bits at a time, lowest first, with 80 added when more follows. 127
    /// fits in one byte as 7F, 128 is 80 01 (0 and then 1 times 128), and 129 is 81 01. For 129 the
    /// text is 64 two-byte letters and one "a".
    /// </summary>
    [Theory]
    [InlineData(127, "7F")]
    [InlineData(128, "8001")]
    [InlineData(129, "8101")]
    public void A_text_s_length_prefix_counts_its_bytes_and_takes_a_second_byte_from_128(int length, string prefix)
    {
        // Two-byte letters, so the byte count is not the letter count.
        var text = string.Concat(Enumerable.Repeat("é", length / 2)) + (length % 2 == 1 ? "a" : "");
        var bytes = RecordWriter.Write(IAppData.Schema, new IAppData { HpCollider = text });

        // The default coins after the text show that the next member starts right where the
        // counted bytes end.
        var expected = Join(Hex("06 03000000"), Hex(prefix), Encoding.UTF8.GetBytes(text), Hex("983A0000"));
        var start = Header.Length + Library.Length + IAppDataClass.Length;
        AssertBytes(expected, bytes.AsSpan(start, expected.Length).ToArray());

        // The standard decoder reads the same text back.
        var read = RecordReader.Read(bytes, IAppData.Schema);
        Assert.True(read.IsRecord, read.Problem);
        Assert.Equal(text, ((IAppData)read.Record!).HpCollider);
    }

    /// <summary>
    /// Compares as hex text, so a failure shows the differing bytes in the same notation as the
    /// expected parts.
    /// </summary>
    private static void AssertBytes(byte[] expected, byte[] actual) =>
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(actual));
}
