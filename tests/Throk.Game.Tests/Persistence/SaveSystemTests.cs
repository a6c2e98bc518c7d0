/*
 * Runs SaveSystem on real files in the headless device's data folder, with a log kept in memory
 * and a clock that moves just when told. Tests save and load through the system, or put bytes in
 * its files directly to stage damage, then check the result, the files left behind, the log and
 * the notices for the player. Bad files are moved aside under a name taken from the clock, so
 * those names can be pinned exactly. Where a test must know what is really on disk it makes a
 * second SaveSystem on the same folder, because the first can answer with a record it failed to
 * write.
 */
using Throk.Engine.Core;
using Throk.Engine.Device;
using Throk.Game.Persistence;
using Throk.TestSupport.Persistence;

namespace Throk.Game.Tests.Persistence;

public sealed class SaveSystemTests : IDisposable
{
    private readonly HeadlessDevice _device = new();
    private readonly MemoryLogSink _log = new();
    private readonly SteppedClock _clock = new();
    private readonly SaveSystem _files;

    /// <summary>
    /// The log sink is added before the file system is made, so nothing the system logs is missed.
    /// </summary>
    public SaveSystemTests()
    {
        var engine = new EngineContext(_device);
        engine.Log.AddSink(_log);
        _files = new SaveSystem(engine, _clock);
    }

    /// <summary>
    /// Recursive, because tests leave files in the folder and one leaves a folder with another
    /// inside.
    /// </summary>
    public void Dispose() => Directory.Delete(_device.DataFolder, recursive: true);

    [Fact]
    public void The_files_live_in_the_data_folder_under_their_own_names()
    {
        Assert.Equal(_device.DataFolder + "/menu.png", _files.SavePath);
        Assert.Equal(_device.DataFolder + "/click.wav", _files.ProfilePath);

        Assert.True(_files.SavePlayer(new PlayerData()));
        Assert.True(_files.SaveIApp(new IAppData()));
        // The files hold the writer's bytes and nothing around them.
        Assert.Equal(RecordWriter.Write(PlayerData.Schema, new PlayerData()), File.ReadAllBytes(_files.SavePath));
        Assert.Equal(RecordWriter.Write(IAppData.Schema, new IAppData()), File.ReadAllBytes(_files.ProfilePath));
        // The full listing also shows that no temporary file stays after a save.
        Assert.Equal(["click.wav", "menu.png"], Directory.GetFiles(_device.DataFolder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_saved_game_is_replaced_read_back_and_deleted()
    {
        Assert.False(_files.CheckSave());
        _files.SavePlayer(new PlayerData { seed = 5 });
        _files.SavePlayer(new PlayerData { seed = 9, position = [1f, 2f, 3f] });

        Assert.True(_files.CheckSave());
        var loaded = _files.LoadPlayer();
        Assert.Equal(9, loaded!.seed);
        Assert.Equal([1f, 2f, 3f], loaded.position);
        Assert.Equal(9, _files.LoadPlayer()!.seed); // the file stays for another continue

        // The second call finds no file, and must neither throw nor log a warning or error.
        _files.DeleteSave();
        _files.DeleteSave();
        Assert.False(_files.CheckSave());
        Assert.Empty(_log.Warnings.Concat(_log.Errors));
    }

    [Fact]
    public void A_missing_file_is_logged_with_its_path_and_reads_as_none()
    {
        Assert.Null(_files.LoadPlayer());
        Assert.Null(_files.LoadIApp());

        // A missing file is the normal state before the first save, so it gives a plain message
        // instead of a warning, and each load logs its own path.
        Assert.Equal(["/!| Pas de save à : " + _files.SavePath, "/!| Pas de save à : " + _files.ProfilePath], _log.Messages);
    }

    [Fact]
    public void A_profile_round_trips_through_its_file()
    {
        var (_, record) = RecordSamples.Get("used profile");
        _files.SaveIApp((IAppData)record);

        var loaded = _files.LoadIApp();

        // Compares through the writer, which takes in each schema member and the contents of the
        // lists.
        Assert.Equal(RecordWriter.Write(IAppData.Schema, record), RecordWriter.Write(IAppData.Schema, loaded!));
    }

    [Fact]
    public void A_write_that_changes_nothing_leaves_the_file_alone_but_one_changed_from_outside_is_written_again()
    {
        // A date far in the past works as a marker: a rewrite would replace it with the present
        // time.
        var old = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var profile = new IAppData { coins = 5 };
        _files.SaveIApp(profile);
        File.SetLastWriteTimeUtc(_files.ProfilePath, old);

        // Leaving the file alone still counts as success, since the file already holds the record.
        Assert.True(_files.SaveIApp(profile));
        Assert.Equal(old, File.GetLastWriteTimeUtc(_files.ProfilePath));

        // The same bytes again, after the file was replaced or removed behind the game's back.
        File.WriteAllBytes(_files.ProfilePath, RecordWriter.Write(IAppData.Schema, new IAppData { coins = 9 }));
        // The profile is the same as at the last save, but the file now holds 9 coins. Skipping on
        // the strength of the last written bytes alone would leave the wrong file in place.
        Assert.True(_files.SaveIApp(profile));
        // A new instance has no memory of earlier saves, so the 5 must come from the disk.
        Assert.Equal(5, new SaveSystem(new EngineContext(_device), _clock).LoadIApp()!.coins);
        File.Delete(_files.ProfilePath);
        Assert.True(_files.SaveIApp(profile));
        Assert.Equal(5, new SaveSystem(new EngineContext(_device), _clock).LoadIApp()!.coins);

        // A change after a load is written, whatever was last written before it.
        profile.coins = 6;
        Assert.True(_files.SaveIApp(profile));
        Assert.Equal(6, _files.LoadIApp()!.coins);
        // Goes back to a value saved before, with 6 coins written and loaded in between. A
        // comparison with older bytes would wrongly skip this save.
        profile.coins = 5;
        Assert.True(_files.SaveIApp(profile));
        Assert.Equal(5, new SaveSystem(new EngineContext(_device), _clock).LoadIApp()!.coins);
    }

    [Fact]
    public void An_unreadable_profile_is_moved_aside_with_a_warning_and_never_lost()
    {
        // Cutting off the last byte removes the message end, so all values are still there but the
        // record is not complete.
        var damaged = RecordWriter.Write(IAppData.Schema, new IAppData { coins = 99_999 })[..^1];
        File.WriteAllBytes(_files.ProfilePath, damaged);

        Assert.Null(_files.LoadIApp());

        // The clock's start, 19:00:00.000 UTC on 22 December 2026, written without separators down
        // to the millisecond.
        var aside = _files.ProfilePath + ".corrupt-20261222T190000000Z";
        // The file is moved, not copied, and its bytes stay as they were.
        Assert.False(File.Exists(_files.ProfilePath));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        var warning = Assert.Single(_log.Warnings);
        Assert.Contains(_files.ProfilePath, warning.Message);
        Assert.EndsWith("it was moved to " + aside, warning.Message);

        // Going on as before: the defaults become the profile, the bad copy stays.
        _files.SaveIApp(new IAppData());
        // 15000 is the default, not the 99,999 of the damaged copy.
        Assert.Equal(15000, _files.LoadIApp()!.coins);
        Assert.True(File.Exists(aside));
    }

    [Fact]
    public void Every_unreadable_copy_is_kept_and_each_is_told_once()
    {
        // Each bad file is one byte holding its own number, so the copies can be told apart later.
        // The clock moves a minute after each load, which gives the five copies different names.
        for (var i = 0; i < 5; i++)
        {
            File.WriteAllBytes(_files.SavePath, [(byte)i]);
            Assert.Null(_files.LoadPlayer());
            _clock.Advance(TimeSpan.FromMinutes(1));
        }

        File.WriteAllBytes(_files.SavePath, [9]);
        // Five steps have brought the clock to 19:05. One step back is 19:04, the moment of the
        // copy holding 4, so the plain name is already taken.
        _clock.Advance(-TimeSpan.FromMinutes(1)); // the same moment as the last one
        Assert.Null(_files.LoadPlayer());

        // All six first bytes are found, so the sixth copy did not overwrite the one with the same
        // time.
        var kept = Directory.GetFiles(_device.DataFolder, "menu.png.corrupt-*").Select(f => File.ReadAllBytes(f)[0]).Order();
        Assert.Equal(new byte[] { 0, 1, 2, 3, 4, 9 }, kept);
        Assert.False(_files.CheckSave());
        var notices = _files.TakeNotices();
        Assert.Equal(6, notices.Count);
        Assert.All(notices, n => Assert.StartsWith("Your saved game could not be read (", n));
        // The name clash is solved by adding -2 after the time.
        Assert.EndsWith($"it was kept as {_files.SavePath}.corrupt-20261222T190400000Z-2.", notices[^1]);
        // Taking the notices empties the list, so the player is told once per file.
        Assert.Empty(_files.TakeNotices());
    }

    /// <summary>
    /// Each row has a name, an action that spoils the given path and the reason to expect. The
    /// second makes the profile path itself a folder, and one that is not empty, so it has to be
    /// moved with its contents.
    /// </summary>
    public static TheoryData<string, Action<string>, string> Unreadable => new()
    {
        { "too large", path => File.WriteAllBytes(path, new byte[300_000]), "it is 300000 bytes long, more than the 65536 a record file can be" },
        { "a folder", path => Directory.CreateDirectory(Path.Combine(path, "inside")), "it is a folder, not a file" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_profile_is_told_for_what_it_is_and_its_place_is_freed(string _, Action<string> make, string problem)
    {
        make(_files.ProfilePath);

        Assert.Null(_files.LoadIApp());

        var warning = Assert.Single(_log.Warnings).Message;
        // The log line and the notice below give the same reason in different words: the log names
        // the path, and the notice also says what happens next.
        Assert.Contains($"cannot be read ({problem}); it was moved to {_files.ProfilePath}.corrupt-", warning);
        Assert.Equal($"Your profile could not be read ({problem}): it was kept as {_files.ProfilePath}.corrupt-20261222T190000000Z, and a new profile begins.", Assert.Single(_files.TakeNotices()));
        // Saving works again just because the bad file or folder has left the path.
        Assert.True(_files.SaveIApp(new IAppData()));
        Assert.NotNull(_files.LoadIApp());
    }

    [Theory]
    [InlineData(AtomicWriteStep.CreateTemporary)]
    [InlineData(AtomicWriteStep.Write)]
    [InlineData(AtomicWriteStep.FlushToDisk)]
    [InlineData(AtomicWriteStep.Replace)]
    public void A_write_that_fails_at_any_step_leaves_the_previous_file_readable(AtomicWriteStep failing)
    {
        // These are the old files that must survive the failed saves below.
        _files.SavePlayer(new PlayerData { seed = 1 });
        _files.SaveIApp(new IAppData { coins = 10 });
        // Throws when the chosen step comes up, which stands for a full disk at that point. Other
        // steps go on as usual.
        _files.BeforeWriteStep = step =>
        {
            if (step == failing)
            {
                throw new IOException("No space left on device");
            }
        };

        // A failed write is reported by the return value; the exception must not reach the caller.
        Assert.False(_files.SavePlayer(new PlayerData { seed = 2 }));
        Assert.False(_files.SaveIApp(new IAppData { coins = 20 }));

        // This run reads what it could not write; the files, as the next start finds them, are the old ones.
        _files.BeforeWriteStep = null;
        Assert.Equal((2, 20), (_files.LoadPlayer()!.seed, _files.LoadIApp()!.coins));
        // The second instance sees just the disk, as the game would after a restart.
        var nextStart = new SaveSystem(new EngineContext(_device), _clock);
        Assert.Equal(1, nextStart.LoadPlayer()!.seed);
        Assert.Equal(10, nextStart.LoadIApp()!.coins);
        // A temporary file begun before the failure must be gone as well.
        Assert.Equal(["click.wav", "menu.png"], Directory.GetFiles(_device.DataFolder).Select(Path.GetFileName).Order());
        // One error for each of the two failed saves.
        Assert.Equal(2, _log.Errors.Count(e => e.Message.Contains("No space left on device", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_temporary_file_left_by_a_crash_is_ignored_and_removed()
    {
        _files.SavePlayer(new PlayerData { seed = 3 });
        // Three bytes are no valid record, so loading them instead of the real file would give no
        // saved game.
        File.WriteAllBytes(_files.SavePath + ".tmp", [1, 2, 3]);

        Assert.Equal(3, _files.LoadPlayer()!.seed);
        Assert.False(File.Exists(_files.SavePath + ".tmp"));
        Assert.Empty(_log.Warnings);
    }

    /// <summary>
    /// Each row has the file, the damage, the start of the reported problem and a way to read the
    /// field. The problem must begin with the exact member name and a colon, because the test looks
    /// the member up by that part. The 60,000 achievements keep the file below 65536 bytes, so the
    /// limit on entries is met and not the one on file size.
    /// </summary>
    public static TheoryData<string, Action<object>, string, Func<object, object?>> OutOfRange => new()
    {
        { "profile", r => ((IAppData)r).volumeFX = float.NaN, "volumeFX: NaN is not a number from 0 to 1", r => ((IAppData)r).volumeFX },
        { "profile", r => ((IAppData)r).volumeTheme = float.PositiveInfinity, "volumeTheme: Infinity is not a number from 0 to 1", r => ((IAppData)r).volumeTheme },
        { "profile", r => ((IAppData)r).volumeTheme = 1.5f, "volumeTheme: 1.5 is not", r => ((IAppData)r).volumeTheme },
        { "profile", r => ((IAppData)r).achievements = new bool[60_000], "achievements: it has 60000 entries, more than the 15", r => ((IAppData)r).achievements.Length },
        { "saved game", r => ((PlayerData)r).difficulty = 4, "difficulty: 4 is not from 0 to 3", r => ((PlayerData)r).difficulty },
        { "saved game", r => ((PlayerData)r).seed = 123, "seed: 123 is not from 0 to 122", r => ((PlayerData)r).seed },
        { "saved game", r => ((PlayerData)r).seed = -1, "seed: -1 is not", r => ((PlayerData)r).seed },
        { "saved game", r => ((PlayerData)r).timePassedSinceBegginning = -60, "timePassedSinceBegginning: -60 is less than 0", r => ((PlayerData)r).timePassedSinceBegginning },
        { "saved game", r => ((PlayerData)r).throkSpeed = float.NegativeInfinity, "throkSpeed: -Infinity is not a number", r => ((PlayerData)r).throkSpeed },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_value_out_of_range_takes_its_default_with_one_warning_and_the_rest_is_kept(string file, Action<object> damage, string problem, Func<object, object?> field)
    {
        var sample = RecordSamples.Get(file == "profile" ? "used profile" : "game in progress");
        var path = file == "profile" ? _files.ProfilePath : _files.SavePath;
        damage(sample.Record);
        // The damaged record goes to the file directly, so the check under test is the one made on
        // loading.
        File.WriteAllBytes(path, RecordWriter.Write(sample.Schema, sample.Record));

        object loaded = file == "profile" ? _files.LoadIApp()! : _files.LoadPlayer()!;

        var defaults = sample.Schema.CreateDefault();
        // The limits are inclusive: difficulty 4 and seed 123 lie just one above the highest
        // allowed values.
        Assert.Equal(field(defaults), field(loaded));
        var warning = Assert.Single(_log.Warnings).Message;
        Assert.StartsWith($"The {file} {path} has a value out of range, {problem}", warning);
        Assert.EndsWith("; it takes its default", warning);

        // Everything else is the player's: put the default back in the sample and compare whole.
        var fixedSample = RecordSamples.Get(file == "profile" ? "used profile" : "game in progress").Record;
        // Cuts the member name from the problem, "seed" from "seed: -1 is not" for example, and
        // copies that member from the default record.
        sample.Schema.Find(problem.Split(':')[0])!.Set(fixedSample, sample.Schema.Find(problem.Split(':')[0])!.Get(defaults));
        Assert.Equal(RecordWriter.Write(sample.Schema, fixedSample), RecordWriter.Write(sample.Schema, loaded));
        // One bad value does not make the file unreadable, so it is not moved aside.
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void A_record_too_large_to_read_back_is_not_written()
    {
        _files.SavePlayer(new PlayerData { seed = 4 });

        // Each flag takes one byte, so the list alone fills the 65536 bytes allowed and the rest
        // of the record goes over.
        Assert.False(_files.SavePlayer(new PlayerData { objectFoundPreviousGame = new bool[RecordReader.MaximumFileBytes] }));

        // Unlike a record that failed on its way to the disk, one refused for its size is not what
        // this instance reads afterwards.
        Assert.Equal(4, _files.LoadPlayer()!.seed);
        Assert.Contains("more than the 65536", Assert.Single(_log.Errors).Message);
    }

    [Fact]
    public void Damaged_files_never_throw_out_of_loading()
    {
        // Goes through each sample and cuts it at each length, the empty file included. The clock
        // stands still meanwhile, so the copies of one file moved aside share the same time and
        // need numbers to keep their names apart.
        foreach (var name in RecordSamples.Names)
        {
            var (schema, record) = RecordSamples.Get(name);
            var bytes = RecordWriter.Write(schema, record);
            // The sample's schema tells which of the two files it belongs in, and the load below
            // chooses in the same way.
            var path = schema == PlayerData.Schema ? _files.SavePath : _files.ProfilePath;
            for (var length = 0; length < bytes.Length; length++)
            {
                File.WriteAllBytes(path, bytes[..length]);
                Assert.Null(schema == PlayerData.Schema ? _files.LoadPlayer() : _files.LoadIApp());
            }
        }
    }

    /// <summary>A clock that stands still until a test moves it.</summary>
    private sealed class SteppedClock : TimeProvider
    {
        /// <summary>
        /// The names of the moved files in the tests are built from this moment, so changing it
        /// breaks them.
        /// </summary>
        private DateTimeOffset _now = new(2026, 12, 22, 19, 0, 0, TimeSpan.Zero);

        /// <summary>
        /// A negative span moves the clock back, which one test uses to meet the same moment twice.
        /// </summary>
        public void Advance(TimeSpan by) => _now += by;

        public override DateTimeOffset GetUtcNow() => _now;
    }
}
