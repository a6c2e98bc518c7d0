/*
 * Turns a RunRecord into the bytes of a run file and back. Write lays the fields out through
 * Writer and ends with a checksum; Read checks the signature, version and checksum, then walks the
 * same fields in the same order through Reader. A change to the layout must therefore be made in
 * both methods, with a new Version so that files of the old layout are refused and not misread.
 * Frames are stored as differences: window size and time scale carry over from one frame to the
 * next, and both sides must begin from the same values. ReadFile loads from disk, bounds the size,
 * unpacks a bug report's zip when it meets one, and puts the path in front of the message of a
 * failure.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Throk.Engine.Core;
using Throk.Engine.Input;
using Throk.Game.Persistence;

namespace Throk.Game.Replay;

/// <summary>
/// The run file: a small versioned binary format, little-endian throughout.
/// <code>
/// "THROKRUN"  8 bytes
/// version     u16 (1)
/// start       game version (u16 length + UTF-8), seed i32, difficulty i32, cheats u8,
///             profile (u32 length + bytes), saved game (u32 length + bytes, 0xFFFFFFFF for none),
///             clock (2 x i64, 8 x f32), random (4 x u32), fixed frame time f32 (0: per frame),
///             start flags u8 (1: a restart point of a long night), seconds of the night before f32,
///             the player's camera's field of view f32 (0: not known), the fingers the interface
///             lets through (u8 count, then each i32)
/// frames      u32 count, then each: flags u8 (1 own time, 2 back key, 4 size changed,
///             8 pointer, 16 wheel, 32 time scale changed, 64 touch controls hidden),
///             [time f32] [width i32, height i32]
///             [pointer 2 x f32] [wheel 2 x f32] [time scale f32], touch count u8, then each
///             touch: finger i32, phase u8, position 2 x f32, movement 2 x f32
/// digests     u32 count, then each: frame i64, value u64
/// check       u32 CRC-32 of every byte before it
/// </code>
/// The reader checks every length, count and value against its range before it uses it, so
/// a damaged or foreign file is refused with a message, never a crash or a huge allocation.
/// </summary>
public static class RunRecordFile
{
    public const ushort Version = 1;
    public const string Extension = ".throkrun";
    /// <summary>
    /// Bounds both the touches of a frame and the virtual fingers of the start. Each count is
    /// stored in one byte, so this cannot go above 255.
    /// </summary>
    public const int MaximumTouches = 32;
    public const int MaximumScreenSide = 32768;

    /// <summary>About nine hours of frames at 240 per second: more is not a night.</summary>
    public const int MaximumFrames = 8_000_000;

    private static readonly byte[] Magic = "THROKRUN"u8.ToArray();
    /// <summary>
    /// Stands where the saved game's length would be, so that null stays distinct from an array of
    /// length 0. It is far above the length the reader accepts for a saved game, so no real length
    /// collides with it.
    /// </summary>
    private const uint NoSavedGame = uint.MaxValue;

    /// <summary>
    /// One byte at the head of each frame says which optional fields follow. The seven bits add up
    /// to 0x7F, the mask Read uses to refuse unknown ones, so a new flag needs that mask widened
    /// too.
    /// </summary>
    private enum FrameFlags : byte
    {
        OwnTime = 1,
        BackKey = 2,
        SizeChanged = 4,
        Pointer = 8,
        Wheel = 16,
        TimeScaleChanged = 32,
        TouchControlsHidden = 64,
    }

    /// <summary>
    /// Throws an ArgumentException when a count or a text does not fit its field. Ranges such as
    /// the difficulty or the screen side are not checked here but by Read, so a record outside them
    /// is written and then refused on reading.
    /// </summary>
    public static byte[] Write(RunRecord record)
    {
        var w = new Writer();
        w.Bytes(Magic);
        w.U16(Version);
        var start = record.Start;
        w.Text(start.GameVersion);
        w.I32(start.Seed);
        w.I32(start.Difficulty);
        w.U8((byte)start.Cheats);
        w.U32((uint)start.Profile.Length);
        w.Bytes(start.Profile);
        if (start.SavedGame is null)
        {
            w.U32(NoSavedGame);
        }
        else
        {
            w.U32((uint)start.SavedGame.Length);
            w.Bytes(start.SavedGame);
        }

        var c = start.Clock;
        w.I64(c.FrameCount);
        w.I64(c.PhysicsStepCount);
        // The order is that of the ClockState constructor call in Read. All eight are plain
        // floats, so swapping two would still read back without an error, only into the wrong
        // fields.
        foreach (var f in new[] { c.Now, c.FrameTime, c.UnscaledNow, c.FixedTime, c.DeltaTime, c.UnscaledDeltaTime, c.TimeScale, c.PhysicsAccumulator })
        {
            w.F32(f);
        }

        w.U32(start.Random.S0);
        w.U32(start.Random.S1);
        w.U32(start.Random.S2);
        w.U32(start.Random.S3);
        w.F32(start.FixedFrameSeconds);
        w.U8(start.FromRestartPoint ? (byte)1 : (byte)0);
        w.F32(start.NightSecondsBefore);
        w.F32(start.FieldOfView);
        // Checked before the cast to a byte below, which would otherwise silently drop the high
        // bits of a larger count.
        if (start.VirtualFingers.Count > MaximumTouches)
        {
            throw new ArgumentException($"A run starts with {start.VirtualFingers.Count} virtual fingers; a run file holds at most {MaximumTouches}");
        }

        w.U8((byte)start.VirtualFingers.Count);
        foreach (var finger in start.VirtualFingers)
        {
            w.I32(finger);
        }

        w.U32((uint)record.Frames.Count);
        // What the frames so far have stored; Read starts from the same three values. No valid
        // window is 0 wide, so the first frame stores its size, while a first frame at time scale
        // 1 stores no scale.
        var width = 0;
        var height = 0;
        var scale = 1f;
        foreach (var frame in record.Frames)
        {
            var flags = (FrameFlags)0;
            // A frame leaves its time out only when it equals the fixed one exactly. With a fixed
            // time of 1/60 s, a frame of 1/60 costs nothing and one of 1/30 stores its own 4
            // bytes; with a fixed time of 0 every frame stores its own.
            flags |= start.FixedFrameSeconds > 0f && frame.DeltaSeconds.Equals(start.FixedFrameSeconds) ? 0 : FrameFlags.OwnTime;
            flags |= frame.BackKeyPressed ? FrameFlags.BackKey : 0;
            flags |= frame.ScreenWidth != width || frame.ScreenHeight != height ? FrameFlags.SizeChanged : 0;
            // Null and a pointer at (0, 0) are different things, so the flag tells whether there
            // is a pointer, not whether it is away from the origin.
            flags |= frame.PointerPosition is not null ? FrameFlags.Pointer : 0;
            flags |= frame.ScrollDelta != Vector2.Zero ? FrameFlags.Wheel : 0;
            flags |= !frame.TimeScale.Equals(scale) ? FrameFlags.TimeScaleChanged : 0;
            flags |= frame.TouchControlsShown ? 0 : FrameFlags.TouchControlsHidden;
            // The flags go first because the reader needs them to know which fields come next.
            // Those fields must follow in the order time, size, pointer, wheel, time scale.
            w.U8((byte)flags);
            if (flags.HasFlag(FrameFlags.OwnTime))
            {
                w.F32(frame.DeltaSeconds);
            }

            if (flags.HasFlag(FrameFlags.SizeChanged))
            {
                (width, height) = (frame.ScreenWidth, frame.ScreenHeight);
                w.I32(width);
                w.I32(height);
            }

            if (frame.PointerPosition is { } pointer)
            {
                w.F32(pointer.X);
                w.F32(pointer.Y);
            }

            if (flags.HasFlag(FrameFlags.Wheel))
            {
                w.F32(frame.ScrollDelta.X);
                w.F32(frame.ScrollDelta.Y);
            }

            if (flags.HasFlag(FrameFlags.TimeScaleChanged))
            {
                // Remembered so that the following frames at this scale store nothing. Scales 1,
                // 0, 0, 1 store a value at the second and the fourth frame only.
                scale = frame.TimeScale;
                w.F32(scale);
            }

            if (frame.Touches.Count > MaximumTouches)
            {
                throw new ArgumentException($"A frame has {frame.Touches.Count} touches; a run file holds at most {MaximumTouches}");
            }

            w.U8((byte)frame.Touches.Count);
            foreach (var touch in frame.Touches)
            {
                w.I32(touch.FingerId);
                w.U8((byte)touch.Phase);
                w.F32(touch.Position.X);
                w.F32(touch.Position.Y);
                w.F32(touch.DeltaPosition.X);
                w.F32(touch.DeltaPosition.Y);
            }
        }

        w.U32((uint)record.Digests.Count);
        foreach (var digest in record.Digests)
        {
            w.I64(digest.Frame);
            w.U64(digest.Value);
        }

        // The sum is computed before U32 appends it, so it covers everything from the signature to
        // the last digest and not itself.
        w.U32(Crc32.Of(w.Written));
        return w.ToArray();
    }

    /// <summary>Reads a run file's bytes; throws a <see cref="RunRecordException"/> naming what is wrong.</summary>
    public static RunRecord Read(ReadOnlySpan<byte> bytes)
    {
        // The length is compared first, as slicing a shorter span would throw an
        // ArgumentOutOfRangeException in place of the message.
        if (bytes.Length < Magic.Length || !bytes[..Magic.Length].SequenceEqual(Magic))
        {
            throw new RunRecordException("it is not a Throk run file (it does not begin with \"THROKRUN\")");
        }

        // Signature, version and checksum need 8 + 2 + 4 = 14 bytes. With fewer, the
        // fixed-position reads below would overlap or run past the end.
        if (bytes.Length < Magic.Length + 2 + 4)
        {
            throw new RunRecordException($"it is cut short: {bytes.Length} bytes, too few for a run file");
        }

        // Looked at before the checksum, so a file of another version is reported as that and not
        // as damaged.
        var version = BinaryPrimitives.ReadUInt16LittleEndian(bytes[Magic.Length..]);
        if (version != Version)
        {
            throw new RunRecordException($"it is a run file of version {version}; this game reads version {Version}");
        }

        var stored = BinaryPrimitives.ReadUInt32LittleEndian(bytes[^4..]);
        var body = bytes[..^4];
        // Catches accidental damage before any field is parsed. A matching sum says nothing about
        // the values themselves, so the range checks below are still needed.
        if (Crc32.Of(body) != stored)
        {
            throw new RunRecordException($"it is damaged: its check sum does not match its {bytes.Length} bytes (cut short, or changed)");
        }

        // Starts at byte 10, after the signature and version, over a body without the checksum, so
        // no field can be read out of those last 4 bytes.
        var r = new Reader(body, Magic.Length + 2);
        var gameVersion = r.Text("the game's version", 200);
        var seed = r.I32("the seed");
        var difficulty = r.I32("the difficulty");
        if (difficulty is < 0 or > 3)
        {
            r.Fail($"the difficulty is {difficulty}, not 0 to 3");
        }

        var cheats = r.U8("the cheats");
        // 0x1F is the five flags of RunCheats together (1 + 2 + 4 + 8 + 16 = 31). A cheat added
        // there needs its bit here.
        if ((cheats & ~0x1F) != 0)
        {
            r.Fail($"the cheat flags 0x{cheats:x2} hold unknown bits");
        }

        var profile = r.Blob("the profile", RecordReader.MaximumFileBytes);
        byte[]? saved = null;
        var savedLength = r.U32("the saved game's length");
        if (savedLength != NoSavedGame)
        {
            // The number just read was a real length, so the reader steps back over its 4 bytes
            // and lets Blob read it again with its bound.
            r.Back(4);
            saved = r.Blob("the saved game", RecordReader.MaximumFileBytes);
        }

        // C# evaluates arguments from left to right, so their order here is the order of the
        // fields in the file. The same holds for the random state and for the vectors below.
        var clock = new ClockState(
            r.Count64("the clock's frame count"),
            r.Count64("the clock's physics step count"),
            r.Finite("the clock's time"),
            r.Finite("the clock's frame time"),
            r.Finite("the clock's real time"),
            r.Finite("the clock's physics time"),
            r.Finite("the clock's frame length"),
            r.Finite("the clock's real frame length"),
            r.Finite("the clock's time scale"),
            r.Finite("the clock's physics time left"));
        var random = new RandomState(r.U32("the random state"), r.U32("the random state"), r.U32("the random state"), r.U32("the random state"));
        if ((random.S0 | random.S1 | random.S2 | random.S3) == 0)
        {
            r.Fail("the random state is all zeros");
        }

        var fixedFrame = r.Seconds("the fixed frame time");
        var startFlags = r.U8("the start's flags");
        // Only bit 0 has a meaning, so any value above 1 carries an unknown bit.
        if (startFlags > 1)
        {
            r.Fail($"the start's flags 0x{startFlags:x2} hold unknown bits");
        }

        var before = r.Finite("the seconds of the night before");
        if (before < 0f)
        {
            r.Fail($"the seconds of the night before are {before}, below 0");
        }

        var fieldOfView = r.Finite("the field of view");
        if (fieldOfView is < 0f or >= 180f)
        {
            r.Fail($"the field of view is {fieldOfView} degrees, not 0 to 180");
        }

        var fingerCount = r.U8("the number of virtual fingers");
        if (fingerCount > MaximumTouches)
        {
            r.Fail($"it says {fingerCount} virtual fingers, more than {MaximumTouches}");
        }

        var fingers = new int[fingerCount];
        for (var i = 0; i < fingerCount; i++)
        {
            fingers[i] = r.I32("a virtual finger");
        }

        // A replay rebuilds a restart point as a continued night, which it cannot do without a
        // saved game.
        if (startFlags == 1 && saved is null)
        {
            r.Fail("it begins at a restart point, but holds no saved game to restart from");
        }
        var start = new RunStart
        {
            GameVersion = gameVersion,
            Seed = seed,
            Difficulty = difficulty,
            Cheats = (RunCheats)cheats,
            Profile = profile,
            SavedGame = saved,
            Clock = clock,
            Random = random,
            FixedFrameSeconds = fixedFrame,
            FromRestartPoint = startFlags == 1,
            NightSecondsBefore = before,
            FieldOfView = fieldOfView,
            VirtualFingers = fingers,
        };

        var frameCount = r.Count("frames", MaximumFrames);
        // The stated count is not yet proven, so it does not size the list alone. A frame takes at
        // least 2 bytes (flags and touch count), so the bytes left are more than enough: a count
        // of 8,000,000 with 100 bytes left reserves 100 places.
        var frames = new List<InputFrame>(Math.Min(frameCount, r.Remaining));
        var width = 0;
        var height = 0;
        var scale = 1f;
        for (var i = 0; i < frameCount; i++)
        {
            // Counted from 1, as the digests count their frames, so a message and a digest name
            // the same frame alike.
            r.Where = $"frame {i + 1}";
            var flags = (FrameFlags)r.U8("its flags");
            if (((byte)flags & ~0x7F) != 0)
            {
                r.Fail($"its flags 0x{(byte)flags:x2} hold unknown bits");
            }

            var delta = fixedFrame;
            if (flags.HasFlag(FrameFlags.OwnTime))
            {
                delta = r.Seconds("its frame time");
            }
            else if (fixedFrame == 0f)
            {
                // A fixed time of 0 means that each frame brings its own, so a frame without one
                // has no length to play.
                r.Fail("it has no frame time, and the run has no fixed one");
            }

            if (flags.HasFlag(FrameFlags.SizeChanged))
            {
                width = r.Side("its window width");
                height = r.Side("its window height");
            }
            else if (width == 0)
            {
                r.Fail("it has no window size, and no frame before it gave one");
            }

            Vector2? pointer = flags.HasFlag(FrameFlags.Pointer) ? new Vector2(r.Finite("its pointer"), r.Finite("its pointer")) : null;
            var wheel = flags.HasFlag(FrameFlags.Wheel) ? new Vector2(r.Finite("its wheel"), r.Finite("its wheel")) : Vector2.Zero;
            if (flags.HasFlag(FrameFlags.TimeScaleChanged))
            {
                // Kept in the variable outside the loop, so it holds for later frames until one
                // brings another. A scale of 0 is accepted: such a frame adds no seconds of play.
                scale = r.Finite("its time scale");
                if (scale is < 0f or > 100f)
                {
                    r.Fail($"its time scale {scale} is not 0 to 100");
                }
            }

            var touchCount = r.U8("its touch count");
            if (touchCount > MaximumTouches)
            {
                r.Fail($"it has {touchCount} touches, more than {MaximumTouches}");
            }

            var touches = new Touch[touchCount];
            for (var t = 0; t < touchCount; t++)
            {
                var finger = r.I32("a touch's finger");
                var phase = r.U8("a touch's phase");
                // Checked before the cast, because C# turns any number into an enum without
                // complaint.
                if (phase > (byte)TouchPhase.Canceled)
                {
                    r.Fail($"a touch's phase is {phase}, not 0 to {(byte)TouchPhase.Canceled}");
                }

                touches[t] = new Touch(finger, (TouchPhase)phase, new Vector2(r.Finite("a touch's position"), r.Finite("a touch's position")), new Vector2(r.Finite("a touch's movement"), r.Finite("a touch's movement")));
            }

            frames.Add(new InputFrame(delta, scale, width, height, flags.HasFlag(FrameFlags.BackKey), pointer, wheel, touches, !flags.HasFlag(FrameFlags.TouchControlsHidden)));
        }

        r.Where = "the digests";
        var digestCount = r.Count("digests", MaximumFrames);
        // A digest is 16 bytes, 8 of frame and 8 of value, so 160 bytes left reserve at most 10
        // places whatever the count says.
        var digests = new List<RunDigest>(Math.Min(digestCount, r.Remaining / 16));
        var last = 0L;
        for (var i = 0; i < digestCount; i++)
        {
            var frame = r.Count64("a digest's frame");
            // Frames must rise strictly from 1 and stay within the run: after 60, another 60 is
            // refused, and so is 601 in a run of 600 frames. ReplayCommand relies on this, as it
            // builds a dictionary keyed by frame, which throws on a duplicate.
            if (frame <= last || frame > frameCount)
            {
                r.Fail($"digest {i + 1} is for frame {frame}, not a frame after {last} and up to {frameCount}");
            }

            last = frame;
            digests.Add(new RunDigest(frame, r.U64("a digest")));
        }

        // Everything before the checksum must be used up; bytes left over mean the content does
        // not follow this layout.
        if (r.Remaining != 0)
        {
            r.Fail($"{r.Remaining} bytes follow the digests");
        }

        return new RunRecord(start, frames, digests);
    }

    /// <summary>The run file's name inside a bug report (a zip of the replay, the log, the saves).</summary>
    public const string ReportEntry = "night" + Extension;

    /// <summary>
    /// Reads a run file, or the run inside a bug report's zip; a missing, unreadable or damaged
    /// one throws a <see cref="RunRecordException"/> naming the file.
    /// </summary>
    public static RunRecord ReadFile(string path)
    {
        byte[] bytes;
        try
        {
            // Asked before the file is loaded, so an oversized one is never read into memory. A
            // missing file throws a FileNotFoundException here, which is an IOException and is
            // turned into a message below.
            var size = new FileInfo(path).Length;
            if (size > MaximumFileBytes)
            {
                throw new RunRecordException($"{path}: it is {size} bytes, too large for a run file");
            }

            bytes = File.ReadAllBytes(path);
            // Told by content, not by extension, so a report works under any name. What does not
            // start this way goes on to Read, which judges it as a run file.
            if (bytes.AsSpan().StartsWith(ZipMagic))
            {
                bytes = ReportReplay(path, bytes);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new RunRecordException($"{path}: it could not be read: {ex.Message}");
        }

        try
        {
            return Read(bytes);
        }
        catch (RunRecordException ex)
        {
            // Read knows only bytes, so the path is added here. The exceptions thrown above
            // already carry it and do not pass through this block.
            throw new RunRecordException($"{path}: {ex.Message}");
        }
    }

    /// <summary>
    /// Comes to 512,000,000 bytes. The same bound holds for the file on disk, for the size the zip
    /// states and for what its entry really unpacks to.
    /// </summary>
    private const long MaximumFileBytes = (long)MaximumFrames * 64;

    private static ReadOnlySpan<byte> ZipMagic => "PK\u0003\u0004"u8;

    /// <summary>The replay a bug report holds, read with its stated and its real size both bounded.</summary>
    private static byte[] ReportReplay(string path, byte[] zipBytes)
    {
        try
        {
            using var zip = new ZipArchive(new MemoryStream(zipBytes, writable: false), ZipArchiveMode.Read);
            var entry = zip.GetEntry(ReportEntry)
                ?? throw new RunRecordException($"{path}: the bug report holds no \"{ReportEntry}\" (no night had begun when it was written)");
            // This is only the size the zip claims, which allows an early refusal; the loop below
            // counts what really comes out.
            if (entry.Length > MaximumFileBytes)
            {
                throw new RunRecordException($"{path}: its \"{ReportEntry}\" is {entry.Length} bytes, too large for a run file");
            }

            using var stream = entry.Open();
            using var copy = new MemoryStream();
            var buffer = new byte[81920];
            int read;
            while ((read = stream.Read(buffer)) > 0)
            {
                // Tested before the chunk is added, so the copy in memory never grows past the
                // bound, even when the stated size was smaller than the real one.
                if (copy.Length + read > MaximumFileBytes)
                {
                    throw new RunRecordException($"{path}: its \"{ReportEntry}\" unpacks to more than a run file can hold");
                }

                copy.Write(buffer, 0, read);
            }

            return copy.ToArray();
        }
        catch (InvalidDataException ex)
        {
            // InvalidDataException is not an IOException, so the catch in ReadFile would let it
            // through.
            throw new RunRecordException($"{path}: it looks like a bug report's zip but cannot be opened: {ex.Message}");
        }
    }

    private sealed class Writer
    {
        private readonly MemoryStream _stream = new();
        /// <summary>
        /// Shared by the number methods, each of which fills it and copies it to the stream before
        /// returning. Eight bytes fit the widest number.
        /// </summary>
        private readonly byte[] _scratch = new byte[8];

        /// <summary>
        /// A view of the stream's own buffer, cut to the written length because the buffer is
        /// usually longer. Use it before the next write, which may move the stream to a new buffer.
        /// </summary>
        public ReadOnlySpan<byte> Written => _stream.GetBuffer().AsSpan(0, (int)_stream.Length);

        public byte[] ToArray() => _stream.ToArray();

        public void Bytes(ReadOnlySpan<byte> bytes) => _stream.Write(bytes);

        public void U8(byte value) => _stream.WriteByte(value);

        public void U16(ushort value)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(_scratch, value);
            _stream.Write(_scratch, 0, 2);
        }

        public void U32(uint value)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(_scratch, value);
            _stream.Write(_scratch, 0, 4);
        }

        /// <summary>
        /// Keeps the bit pattern, so -1 is stored as 0xFFFFFFFF and I32 of the reader gets -1 back.
        /// </summary>
        public void I32(int value) => U32(unchecked((uint)value));

        /// <summary>
        /// Stores the exact bits and no decimal text, so a float comes back unchanged, as a replay
        /// that must match its digests needs.
        /// </summary>
        public void F32(float value) => U32(BitConverter.SingleToUInt32Bits(value));

        public void U64(ulong value)
        {
            BinaryPrimitives.WriteUInt64LittleEndian(_scratch, value);
            _stream.Write(_scratch, 0, 8);
        }

        public void I64(long value) => U64(unchecked((ulong)value));

        public void Text(string text)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            // The limit is on UTF-8 bytes, not characters, as the length field is a u16 that
            // counts bytes.
            if (bytes.Length > ushort.MaxValue)
            {
                throw new ArgumentException("A text of a run file is at most 65535 bytes");
            }

            U16((ushort)bytes.Length);
            Bytes(bytes);
        }
    }

    /// <summary>Reads with every read checked against what is left; a fault names the part being read and its byte.</summary>
    private ref struct Reader(ReadOnlySpan<byte> bytes, int position)
    {
        private readonly ReadOnlySpan<byte> _bytes = bytes;
        private int _position = position;

        /// <summary>
        /// Goes into the text of each fault. Read changes it as it moves on to a frame or to the
        /// digests.
        /// </summary>
        public string Where { get; set; } = "the start";

        public readonly int Remaining => _bytes.Length - _position;

        /// <summary>
        /// Never returns, but the compiler cannot tell that from its void type. The byte named is
        /// the current position: the start of a field that is cut short, or the byte just after a
        /// value that was read and then refused.
        /// </summary>
        public readonly void Fail(string problem) => throw new RunRecordException($"byte {_position}, {Where}: {problem}");

        public void Back(int count) => _position -= count;

        /// <summary>
        /// The other read methods come through here, so this one test guards them against running
        /// past the end. The result is a view into the input, not a copy.
        /// </summary>
        private ReadOnlySpan<byte> Take(int count, string what)
        {
            if (Remaining < count)
            {
                Fail($"the file ends inside {what}");
            }

            var taken = _bytes.Slice(_position, count);
            _position += count;
            return taken;
        }

        public byte U8(string what) => Take(1, what)[0];

        public uint U32(string what) => BinaryPrimitives.ReadUInt32LittleEndian(Take(4, what));

        public ulong U64(string what) => BinaryPrimitives.ReadUInt64LittleEndian(Take(8, what));

        public int I32(string what) => BinaryPrimitives.ReadInt32LittleEndian(Take(4, what));

        public float Finite(string what)
        {
            // Goes through the raw bits, then refuses NaN and both infinities, so the range
            // comparisons made on the result are meaningful; a NaN would fail none of them.
            var value = BitConverter.UInt32BitsToSingle(U32(what));
            if (!float.IsFinite(value))
            {
                Fail($"{what} is {value}, not a number");
            }

            return value;
        }

        public float Seconds(string what)
        {
            var value = Finite(what);
            if (value is < 0f or > 10f)
            {
                Fail($"{what} is {value} s, not 0 to 10 s");
            }

            return value;
        }

        public int Side(string what)
        {
            var value = I32(what);
            if (value is < 1 or > MaximumScreenSide)
            {
                Fail($"{what} is {value} pixels, not 1 to {MaximumScreenSide}");
            }

            return value;
        }

        public int Count(string what, int maximum)
        {
            var value = U32("the number of " + what);
            // A uint compared with an int is widened to long, so a count above int.MaxValue is
            // seen as too large and not as negative. The cast below then cannot overflow.
            if (value > maximum)
            {
                Fail($"it says {value} {what}, more than the {maximum} a run file can hold");
            }

            return (int)value;
        }

        public long Count64(string what)
        {
            var value = BinaryPrimitives.ReadInt64LittleEndian(Take(8, what));
            if (value < 0)
            {
                Fail($"{what} is {value}, below 0");
            }

            return value;
        }

        public byte[] Blob(string what, int maximum)
        {
            var length = U32($"{what}'s length");
            if (length > maximum)
            {
                Fail($"{what} is said to be {length} bytes, more than {maximum}");
            }

            // The bound is tested first, so the cast fits, and Take checks the bytes are there
            // before ToArray allocates. The copy lets the record outlive the input span.
            return Take((int)length, what).ToArray();
        }

        public string Text(string what, int maximum)
        {
            var length = BinaryPrimitives.ReadUInt16LittleEndian(Take(2, $"{what}'s length"));
            if (length > maximum)
            {
                Fail($"{what} is said to be {length} bytes, more than {maximum}");
            }

            try
            {
                // A default decoder would quietly put replacement characters in place of bad
                // bytes; this one throws, so that foreign text is refused.
                return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(Take(length, what));
            }
            catch (DecoderFallbackException)
            {
                Fail($"{what} is not UTF-8 text");
                // Not reached, as Fail throws, but the compiler requires a value on this path.
                return "";
            }
        }
    }
}

/// <summary>CRC-32 (the polynomial of zip and PNG), for the run file's check.</summary>
internal static class Crc32
{
    private static readonly uint[] Table = MakeTable();

    public static uint Of(ReadOnlySpan<byte> bytes)
    {
        // Starting from all ones makes leading zero bytes count, and the bits are inverted again
        // at the end. Empty input gives 0.
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            // Folds in one byte at a time: its XOR with the low byte of the sum picks the table
            // entry that stands for eight single-bit steps.
            crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return ~crc;
    }

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // The polynomial is in its bit-reversed form, so bits leave at the low end. For n
                // = 128, seven steps only shift it down to 1, and the eighth gives 0xEDB88320 as
                // the entry.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
