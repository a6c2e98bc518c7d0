/*
 * Drives whole save and continue cycles through MenuRig: a game is started, left through the menu
 * button, and its PlayerData record is compared with what a continue rebuilds. A restart is a
 * second rig on the first one's data folder, so only what reached the files carries over. Tests
 * that need real doors, keys and a monster use the real level, while those about odd or damaged
 * records swap in a tiny one through ContinueInSmallLevel. Time passes only when a test steps the
 * host, so each MenuButton call is followed by at least one Step before the scene or the record is
 * checked.
 */
using System.Numerics;
using Throk.Engine.Animation;
using Throk.Engine.Core;
using Throk.Engine.Navigation;
using Throk.Game.Game;
using Throk.Game.Interaction;
using Throk.Game.Monster;
using Throk.Game.Persistence;
using Throk.Game.Placement;

namespace Throk.Game.Tests.Flow;

/// <summary>A game left through the menu button and continued later, in the real level and in a small one.</summary>
public sealed class SavedGameTests
{
    /// <summary>
    /// Rows of objectsToFund, used as indexes into the found flags of the manager and of the
    /// record. They must move with the table.
    /// </summary>
    private const int LampRow = 0;
    private const int BookShelfRow = 20;
    private const int TrapdoorRow = 21;

    [Fact]
    public void A_game_left_for_the_menu_is_continued_where_it_was_after_a_restart()
    {
        var first = new MenuRig(beforeLoad: MenuRig.AcceptedProfile);
        first.Press("PlayButton");
        // The choices are made on the menu's manager, which lives on into the game scene, so they
        // must turn up in the record saved from there.
        first.Manager.SetDifficulty(2);
        first.Manager.invincible = true;
        first.Manager.distanceHint = [false, true];
        StartNewGame(first);
        var manager = first.Manager;

        manager.Selected(first.Host.Get("BookShelfSwitch"), false);
        manager.Selected(first.Host.Get("HangarTrapdoorSwitch"), false);
        manager.Selected(first.Host.Get("Flashlight"), false);

        // The prison's first key, taken, frees its door; a continued game must free it again.
        var cellKey = first.Host.Get("Prison Keys").GetComponent<Spawner>()!.KeysPlaced[0].Name;
        // A placed key can carry a number after a comma, as in "Hotel Keys,2". The table is
        // searched by the part before the comma, while the door compares the whole name.
        var keyRow = manager.IndexObjects(cellKey.Split(',')[0], manager.objectsToFund);
        // Looked up before the key is taken, because a freed door has no LockedByKey left to find
        // it by. Single also fails if two doors wait for the same key. The name is kept, not the
        // object, since the second rig builds its own door.
        var keyDoor = first.Host.Engine.Scenes.FindComponents<LockedByKey>().Single(l => l.keyToUnlock == cellKey).GameObject.Name;
        manager.Selected(first.Host.Get(cellKey), false);
        manager.suppliesCollected[3] = true;
        // Listed after the key is taken, so that the list matches a continued level in which that
        // key is gone as well.
        var placed = PlacedItems(first);
        Assert.NotEmpty(placed);
        var monster = HoldTheMonster(first, out var monsterAt);
        // Gives the clock at least two whole seconds, as asserted below; with a count of 0, a lost
        // time would look like a kept one.
        first.Host.StepSeconds(2.5f);

        // Saved while looking up and leaning, on open ground outside the museum.
        var player = first.Host.Get("Player");
        player.Transform.Position = new Vector3(-30f, 0.9f, -7f);
        player.Transform.Rotation = Rotations.FromEuler(20f, 135f, 10f);
        // Cut to whole seconds like the record, and read with no step before the menu button, so
        // both see the same clock.
        var played = (int)(first.Host.Engine.Time.Now - manager.timeStarted);
        first.Ui.MenuButton("alive");
        first.Host.Step();

        var record = first.Saves.LoadPlayer()!;
        Assert.Equal([-30f, 0.9f, -7f], record.position);
        // The angles went through a quaternion, hence two decimals instead of an exact match. The
        // record keeps the full tilt, 20 and 10 degrees, even though the continue below drops it.
        Assert.Equal(20f, record.rotation[0], 2);
        Assert.Equal(135f, record.rotation[1], 2);
        Assert.Equal(10f, record.rotation[2], 2);
        Assert.Equal([monsterAt.X, monsterAt.Y, monsterAt.Z], record.throkPosition);
        Assert.Equal(monster.normSpeed, record.throkSpeed);
        Assert.Equal((2, manager.seed, played), (record.difficulty, record.seed, record.timePassedSinceBegginning));
        Assert.True(played >= 2);
        // The whole array is compared, so a flag set in some other row fails as well as a missing
        // one.
        Assert.Equal(Found([LampRow, BookShelfRow, TrapdoorRow, keyRow], record.objectFoundPreviousGame.Length), record.objectFoundPreviousGame);
        Assert.True(record.suppliesCollected[3]);
        Assert.True(record.invincible);
        Assert.Equal([false, true], record.distanceHint);

        // The application starts again on the same files; the player continues.
        var again = new MenuRig(first.Device.DataFolder);
        again.Press("PlayButton");
        again.Press("LoadGameButton");
        again.Host.StepUntil($"the \"{GameManager.GameScene}\" scene to be active", 15f, () => again.ActiveScene == GameManager.GameScene);
        var continued = again.Manager;
        // Read as soon as the scene is active, before the further steps, so this is where the
        // continue put the monster and not where it went later.
        var throk = again.Host.Get("Throk").Transform.Position;
        Assert.True(Vector3.Distance(monsterAt, throk) < 0.3f, $"the monster is at {throk}, not {monsterAt}");
        again.Host.Step(10);

        var body = again.Host.Get("Player").Transform;
        Assert.True(Vector3.Distance(new Vector3(-30f, 0.9f, -7f), body.Position) < 0.1f, $"the player is at {body.Position}");
        // Only the heading comes back: saved as (20, 135, 10), the player stands upright at (0,
        // 135, 0).
        Assert.Equal(0f, body.EulerAngles.X, 2);
        Assert.Equal(135f, body.EulerAngles.Y, 2);
        Assert.Equal(0f, body.EulerAngles.Z, 2);

        Assert.Equal((2, record.seed, true), (continued.difficulty, continued.seed, continued.invincible));
        Assert.Equal((manager.airportPassword, manager.nukeRoomPassword), (continued.airportPassword, continued.nukeRoomPassword));
        // Each entry holds a name and a printed position, so one item lying elsewhere makes the
        // lists differ.
        Assert.Equal(placed, PlacedItems(again));
        Assert.True(continued.objectsFound[BookShelfRow] && continued.objectsFound[TrapdoorRow]);
        // A found flag alone is not enough: the shelf and the trapdoor must also stand open, which
        // their animators hold.
        Assert.True(again.Host.Get("BookShelf").GetComponent<Animator>()!.GetBool("Open"));
        Assert.True(again.Host.Get("HangarTrapdoor").GetComponent<Animator>()!.GetBool("Open"));
        // The lamp taken in the first stretch is in the hand again, not on the guard room desk.
        Assert.Null(again.Host.Engine.Scenes.Find("Flashlight"));
        Assert.True(again.Ui.lightButton!.GameObject.ActiveSelf);
        var door = again.Host.Get(keyDoor);
        // A freed door has both changes: it carries the openable tag and has lost its lock
        // component.
        Assert.Equal((GameManager.OpenableTag, null), (door.Tag, door.GetComponent<LockedByKey>()));
        // Passes when the key does not exist, where the ?. gives null, and when it exists but is
        // inactive. Only a key that can be seen in the level fails.
        Assert.NotEqual(true, again.Host.Engine.Scenes.Find(cellKey)?.ActiveInHierarchy);

        // A second stretch of play is added to the first when the game is left again.
        again.Host.StepUntil("the loading bar to go", 10f, () => !again.IsShown("LoadingBar"));
        again.Press("ContinueButton");
        again.Host.StepSeconds(3.5f);
        var second = (int)(again.Host.Engine.Time.Now - continued.timeStarted);
        again.Ui.MenuButton("alive");
        again.Host.Step();
        // Each stretch is cut to whole seconds before the sum: 12.9 s and 3.6 s are expected as 12
        // + 3 = 15, not 16.
        Assert.Equal(played + second, again.Saves.LoadPlayer()!.timePassedSinceBegginning);
        Assert.Empty(again.Host.Log.Errors);
    }

    [Fact]
    public void A_continued_game_waits_behind_the_loading_screen_until_its_button_and_only_then_the_monster_hunts()
    {
        // Left for the menu two metres in front of the monster, in plain sight.
        var first = new MenuRig(beforeLoad: MenuRig.AcceptedProfile);
        first.Press("PlayButton");
        StartNewGame(first);
        // Held only so that its saved place is known. The monster of the second rig is left free,
        // or the end of the test would prove nothing.
        HoldTheMonster(first, out var monsterAt);
        first.Host.Get("Player").Transform.Position = monsterAt + new Vector3(2f, 0.9f, 0f);
        first.Ui.MenuButton("alive");
        first.Host.Step();

        var again = new MenuRig(first.Device.DataFolder);
        again.Press("PlayButton");
        again.Press("LoadGameButton");
        again.Host.StepUntil($"the \"{GameManager.GameScene}\" scene to be active", 15f, () => again.ActiveScene == GameManager.GameScene);
        var throk = again.Host.Get("Throk").Transform;
        var pursuit = again.Host.Get("NavMeshControl").GetComponent<ThrokController>()!;
        // Taken in the first active frame, so a walk that starts at once behind the loading screen
        // is measured too.
        var restoredAt = throk.Position;

        // The briefing is read for ten seconds, long after the bar has run out.
        for (var frame = 0; frame < 10 * 60; frame++)
        {
            again.Host.Step();
            // Checked after each step and not once at the end, so a walk out and back or a brief
            // chase cannot go unseen.
            Assert.True(Vector3.Distance(restoredAt, throk.Position) < 1e-3f, $"the monster walked to {throk.Position} behind the loading screen");
            Assert.False(pursuit.onChase || again.Manager.killed, "the monster hunted behind the loading screen");
            Assert.False(again.Host.Engine.Input.PlayControlsActive, "the player's controls work behind the loading screen");
        }

        Assert.True(again.IsShown("ContinueButton"));
        // The log also shows a chase that began and ended within a single step, between two of the
        // checks above.
        Assert.False(again.Host.Log.Contains("EnterChase 1"));

        again.Press("ContinueButton");
        again.Host.StepUntil("the player's controls to work", 1f, () => again.Host.Engine.Input.PlayControlsActive);
        // The counterpart of the quiet ten seconds: from the same places the monster does catch
        // the player once the button is pressed, so it was the loading screen that held it back.
        again.Host.StepUntil("the monster to catch the player", 10f, () => again.Manager.killed);
    }

    [Fact]
    public void A_continued_game_left_from_its_loading_screen_keeps_its_time_and_never_loses_any()
    {
        var rig = new MenuRig(beforeLoad: saves =>
        {
            MenuRig.AcceptedProfile(saves);
            // Sixty seconds are already on the record, so time that is lost and time that is
            // wrongly added both show. Asserting the result makes a failed write stop the test
            // here.
            Assert.True(saves.SavePlayer(new PlayerData { position = [-104f, 4.4f, 84.6f], throkPosition = [6f, -3.5f, -20f], throkSpeed = 1f, timePassedSinceBegginning = 60 }));
        });

        // Continued, then left before the loading screen's button: no play, no time.
        rig.Press("PlayButton");
        rig.Press("LoadGameButton");
        // Both conditions are needed: the bar is also hidden in the menu before the load begins,
        // and the scene is active while the bar still fills.
        rig.Host.StepUntil("the level to be ready behind the loading screen", 15f, () => !rig.IsShown("LoadingBar") && rig.ActiveScene == GameManager.GameScene);
        rig.Host.StepSeconds(5f);
        rig.Ui.MenuButton("alive");
        rig.Host.Step(2);
        // The five seconds spent behind the loading screen are not play, so the sum stays at
        // exactly 60.
        Assert.Equal(60, rig.Saves.LoadPlayer()!.timePassedSinceBegginning);

        // Continued again and played: the time grows by the play, and only by it.
        rig.Press("PlayButton");
        rig.Press("LoadGameButton");
        rig.Host.StepUntil("the level to be ready behind the loading screen", 15f, () => !rig.IsShown("LoadingBar") && rig.ActiveScene == GameManager.GameScene);
        // Held so that it cannot catch the player during the four seconds and end the game.
        HoldTheMonster(rig, out _);
        rig.Press("ContinueButton");
        // The extra 0.05 s keeps the cut to whole seconds away from the edge, where a frame more
        // or less could turn 4 into 3. The expected sum is 60 + 4 = 64.
        rig.Host.StepSeconds(4.05f);
        rig.Ui.MenuButton("alive");
        rig.Host.Step(2);
        Assert.Equal(64, rig.Saves.LoadPlayer()!.timePassedSinceBegginning);
    }

    [Fact]
    public void An_exploration_game_saves_no_monster_and_its_continue_has_none()
    {
        var rig = new MenuRig(beforeLoad: MenuRig.AcceptedProfile);
        rig.Press("PlayButton");
        rig.Manager.exploration = true;
        StartNewGame(rig);
        // There is no monster to read a speed from, so the record is compared with the manager's
        // own value and not with a controller's normSpeed.
        var speedBefore = rig.Manager.throkSpeed;
        rig.Ui.MenuButton("alive");
        rig.Host.Step();

        var record = rig.Saves.LoadPlayer()!;
        // With no monster in the level its saved place is three zeros, not null or an empty array.
        Assert.Equal([0f, 0f, 0f], record.throkPosition);
        Assert.Equal(speedBefore, record.throkSpeed);
        // The test sets no difficulty, so 3 is what this new game came with; the continue must
        // bring back the same.
        Assert.Equal(3, record.difficulty);
        Assert.True(record.exploration);

        var again = new MenuRig(rig.Device.DataFolder);
        again.Press("PlayButton");
        again.Press("LoadGameButton");
        again.Host.StepUntil($"the \"{GameManager.GameScene}\" scene to be active", 15f, () => again.ActiveScene == GameManager.GameScene);
        again.Host.Step();
        Assert.Null(again.Host.Find("Throk"));
        Assert.Equal(3, again.Manager.difficulty);
        Assert.Empty(again.Host.Log.Errors);
    }

    [Fact]
    public void A_save_after_a_revive_counts_the_time_before_the_death_once()
    {
        var rig = new MenuRig(beforeLoad: MenuRig.AcceptedProfile);
        rig.Press("PlayButton");
        StartNewGame(rig);
        var manager = rig.Manager;
        HoldTheMonster(rig, out _);
        // The time before the death has to be longer than the one second of slack in the last
        // check, or counting it twice would still pass.
        rig.Host.StepSeconds(2f);

        manager.FinalScreen("throk");
        // Read after the final screen and before the revive, so it is the sum as it stood at the
        // death.
        var beforeDeath = manager.timePassedSinceBegginning;
        manager.Revive();
        manager.ContinueGame("ad");
        rig.Host.StepSeconds(3f);
        var playedAgain = (int)(rig.Host.Engine.Time.Now - manager.timeStarted);
        rig.Ui.MenuButton("alive");
        rig.Host.Step();

        // The extra second allows for cutting to whole seconds: 2.6 s and 3.6 s cut apart make 5,
        // but added first they make 6.
        Assert.InRange(rig.Saves.LoadPlayer()!.timePassedSinceBegginning, beforeDeath + playedAgain, beforeDeath + playedAgain + 1);
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_logged_and_the_old_one_stays()
    {
        var rig = new MenuRig(beforeLoad: MenuRig.AcceptedProfile);
        rig.Press("PlayButton");
        StartNewGame(rig);
        Assert.True(rig.Saves.SavePlayer(new PlayerData { seed = 99 }));
        // Set only after the good save above, so there is an old file to keep. From here on a
        // write fails at its first step.
        rig.Saves.BeforeWriteStep = step => throw new IOException("disk full");
        var night = rig.Manager.seed;

        rig.Ui.MenuButton("alive");
        rig.Host.Step();

        // The failed write must not hold the player in the game: the menu comes up all the same.
        Assert.Equal(GameManager.MenuScene, rig.ActiveScene);
        rig.Saves.BeforeWriteStep = null;
        Assert.Contains(rig.Host.Log.Errors, e => e.Message.Contains("disk full", StringComparison.Ordinal));

        // This run keeps the night it could not write, for Continue; the file is the old one.
        Assert.Equal(night, rig.Saves.LoadPlayer()!.seed);
        // A new SaveSystem on the same device knows nothing of the record held in memory by
        // rig.Saves, so it shows what the file really contains.
        var nextStart = new SaveSystem(new Throk.Engine.Core.EngineContext(rig.Device));
        Assert.Equal(99, nextStart.LoadPlayer()!.seed);
    }

    [Fact]
    public void The_found_objects_come_back_by_exact_name_or_by_base_name_among_the_composed_ones()
    {
        // 200 flags are more than the table has rows, which lets row 199 stand for a flag without
        // an object.
        var record = new PlayerData { seed = 4, objectFoundPreviousGame = new bool[200] };
        record.objectFoundPreviousGame[12] = true;    // "Boat Key": not in this level
        record.objectFoundPreviousGame[13] = true;    // "SteeringWheel"
        record.objectFoundPreviousGame[16] = true;    // "Hotel Keys": only "Hotel Keys,2" is, among the composed objects
        record.objectFoundPreviousGame[199] = true;   // a row the table no longer has
        // Filled in by the builder, which runs only when the scene loads, and read after that.
        GameObject? composedKeys = null;
        var rig = ContinueInSmallLevel(record, scene =>
        {
            scene.CreateObject("SteeringWheel").Tag = "|Selectable";
            // The base name fits here too, but without the composed tag this object must be passed
            // over.
            scene.CreateObject("Hotel Keys,1").Tag = "|Selectable|Activation|Grab";
            composedKeys = scene.CreateObject("Hotel Keys,2");
            composedKeys.Tag = GameManager.ComposedTag;
        });

        var found = rig.Manager.objectsFound;
        Assert.True(found[13] && found[16]);
        Assert.False(found[12]);
        // Taken again, as in the first game: into the inventory and out of the level.
        Assert.Same(composedKeys, rig.Manager.SelectedObject);
        Assert.False(composedKeys!.ActiveSelf);
        const string Missing = "/!| Un objet n'a peut-être pas été trouvé dans la scène au moment du chargement de la save:";
        Assert.True(rig.Host.Log.Contains(Missing + "Boat Key"));
        // Logged even though the flag of "Hotel Keys" is set above: the message speaks of the
        // exact name, which this level lacks, and the search by base name still succeeds.
        Assert.True(rig.Host.Log.Contains(Missing + "Hotel Keys"));
        Assert.False(rig.Host.Log.Contains(Missing + "SteeringWheel"));
        Assert.True(rig.Host.Log.ContainsText("flags in objectFoundPreviousGame, more than the"));
    }

    [Fact]
    public void Sixty_thousand_found_flags_cost_one_warning_and_the_rows_of_the_table_are_kept()
    {
        var record = new PlayerData { seed = 4, objectFoundPreviousGame = Enumerable.Repeat(true, 60_000).ToArray() };
        record.objectFoundPreviousGame[13] = true; // "SteeringWheel"
        var rig = ContinueInSmallLevel(record, scene => scene.CreateObject("SteeringWheel").Tag = "|Selectable");

        Assert.True(rig.Manager.objectsFound[13]);
        // The list is cut to the rows of the table, so the surplus flags are not carried along in
        // memory.
        Assert.Equal(rig.Manager.objectsToFund.Count, rig.Manager.objectFoundPreviousGame.Count);
        // Single demands one warning that gives the count, not one for each surplus flag.
        Assert.Single(rig.Host.Log.Warnings, w => w.Message.Contains("60000 flags in objectFoundPreviousGame", StringComparison.Ordinal));
        // Saved rows of the table that this level lacks may each log a line, so the bound is
        // loose, yet far below 60,000.
        Assert.InRange(rig.Host.Log.Entries.Count, 0, 200);
    }

    /// <summary>
    /// Three cases are not finite, one on each axis. The last two are finite but far outside any
    /// level, 2,000,000 and -5000, and are refused in the same way.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f, 0f, "position")]
    [InlineData(0f, float.PositiveInfinity, 0f, "position")]
    [InlineData(0f, 0f, float.NegativeInfinity, "throkPosition")]
    [InlineData(2e6f, 0f, 0f, "position")]
    [InlineData(0f, -5000f, 0f, "throkPosition")]
    public void A_saved_place_that_is_not_a_number_leaves_that_body_where_the_level_starts_it(float x, float y, float z, string damaged)
    {
        var record = new PlayerData { rotation = [0f, 90f, 0f], throkPosition = [7f, 0f, 7f], throkSpeed = 2f };
        // Row 19 is "Paper Museum", the one object the small level adds. Its flag shows that a bad
        // place does not discard the rest of the record.
        record.objectFoundPreviousGame = new bool[22];
        record.objectFoundPreviousGame[19] = true;
        if (damaged == "position")
        {
            record.position = [x, y, z];
        }
        else
        {
            // The player's place is good in this branch, as the monster's is in the other, which
            // shows that each body is judged on its own.
            record.position = [5f, 1f, 5f];
            record.throkPosition = [x, y, z];
        }

        var rig = ContinueInSmallLevel(record, scene => scene.CreateObject("Paper Museum").Tag = "|Selectable|Paper");

        var player = rig.Host.Get("Player").Transform;
        var throk = rig.Host.Get("Throk").Transform;
        var playerIsDamaged = damaged == "position";
        Assert.Equal(playerIsDamaged ? new Vector3(1f, 2f, 3f) : new Vector3(5f, 1f, 5f), player.Position);
        // The heading goes with the position: when the place is refused, the saved 90 degrees are
        // not applied either.
        Assert.Equal(playerIsDamaged ? 0f : 90f, player.EulerAngles.Y, 2);
        Assert.Equal(playerIsDamaged ? new Vector3(7f, 0f, 7f) : new Vector3(-4f, 0f, -4f), throk.Position);
        // The number must not stay in the manager's copy either, whichever body was damaged.
        Assert.All(rig.Manager.throkPosition, v => Assert.True(float.IsFinite(v)));
        Assert.True(rig.Manager.objectsFound[19], "the rest of the saved game is kept");
        // The leading "its " matters: "its position is" does not match a message about
        // throkPosition, so the right field has to be named.
        Assert.Contains(rig.Host.Log.Warnings, w => w.Message.Contains(rig.Saves.SavePath, StringComparison.Ordinal) && w.Message.Contains("its " + damaged + " is", StringComparison.Ordinal));
    }

    /// <summary>The play panel is open; its new game button starts the game, whose intro then runs.</summary>
    private static void StartNewGame(MenuRig rig)
    {
        rig.Press("NewGameButton");
        rig.Host.StepUntil($"the \"{GameManager.GameScene}\" scene to be active", 15f, () => rig.ActiveScene == GameManager.GameScene);
        rig.Host.StepUntil("the loading bar to go", 10f, () => !rig.IsShown("LoadingBar"));
        rig.Press("ContinueButton");
        // Lets the intro pass, so that callers get a level in which they can act at once.
        rig.Host.StepSeconds(10.5f);
    }

    /// <summary>Stops the monster at its first wander target, so that where it was saved is known.</summary>
    private static ThrokController HoldTheMonster(MenuRig rig, out Vector3 at)
    {
        var pursuit = rig.Host.Get("NavMeshControl").GetComponent<ThrokController>()!;
        var agent = rig.Host.Get("Throk").GetComponent<NavMeshAgent>()!;
        // The controller goes off first so that it cannot send the monster on. The agent is then
        // moved and switched off where it stands, and the place is read last, from the transform,
        // so it is where the monster really ended up.
        pursuit.Enabled = false;
        agent.Warp(rig.Host.Get("ThrokTargets").Transform.GetChild(0).Position);
        agent.Enabled = false;
        at = rig.Host.Get("Throk").Transform.Position;
        return pursuit;
    }

    /// <summary>
    /// Continues <paramref name="record"/> in a level of a player at (1, 2, 3) facing ahead, a
    /// monster at (-4, 0, -4), and what <paramref name="build"/> adds.
    /// </summary>
    private static MenuRig ContinueInSmallLevel(PlayerData record, Action<Scene> build)
    {
        var rig = new MenuRig(beforeLoad: saves =>
        {
            MenuRig.AcceptedProfile(saves);
            // Written before the menu loads, because the load button is only there when a saved
            // game exists.
            Assert.True(saves.SavePlayer(record));
        });
        // Registered under the game scene's own name before the button is pressed, so the normal
        // continue path runs but loads this level.
        rig.Host.Engine.Scenes.Register(GameManager.GameScene, new DelegateSceneSource(scene =>
        {
            scene.CreateObject("Player").Transform.Position = new Vector3(1f, 2f, 3f);
            scene.CreateObject("Throk").Transform.Position = new Vector3(-4f, 0f, -4f);
            build(scene);
        }));
        rig.Press("PlayButton");
        rig.Press("LoadGameButton");
        rig.Host.StepUntil($"the \"{GameManager.GameScene}\" scene to be active", 15f, () => rig.ActiveScene == GameManager.GameScene);
        // The load routine notices the finished load one frame later, so the record is applied
        // only after this step.
        rig.Host.Step();
        return rig;
    }

    /// <summary>Where the placement put the keys and loose items (the supplies aside, since a continued game collects its own again).</summary>
    private static List<string> PlacedItems(MenuRig rig) =>
        [.. rig.Host.Engine.Scenes.FindAllWithTag("|Selectable|Activation|Grab")
            .Concat(rig.Host.Engine.Scenes.FindAllWithTag("|Selectable|Activation|Grab|Supply"))
            .Where(o => !o.Name.StartsWith("Supply", StringComparison.Ordinal))
            .Select(o => $"{o.Name} {o.Transform.Position}")
            .Order(StringComparer.Ordinal)];

    /// <summary>
    /// Builds the flags a save is expected to hold, true at the given rows and false elsewhere:
    /// rows 0 and 2 with length 4 give true, false, true, false. A row not below the length throws.
    /// </summary>
    private static bool[] Found(int[] rows, int length)
    {
        var flags = new bool[length];
        foreach (var row in rows)
        {
            flags[row] = true;
        }

        return flags;
    }
}
