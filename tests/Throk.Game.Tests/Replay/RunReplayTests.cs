using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Input;
using Throk.Engine.Rendering;
using Throk.Engine.UI;
using Throk.Game.Persistence;
using Throk.Game.Player;
using Throk.Game.Replay;

namespace Throk.Game.Tests.Replay;

/// <summary>Nights recorded headless, as the bot and the desktop record them, replayed to the same digests.</summary>
public sealed class RunReplayTests
{
    private const int Seed = 82;

    [Fact]
    public void A_seeded_walk_with_taps_replays_to_the_same_digests()
    {
        using var night = HeadlessNight.BeginNew(Seed, difficulty: 1);
        var start = night.Host.Get("Player").Transform.Position;
        Play(night, seconds: 25f, script: 7);
        var record = night.Record;
        Assert.True(Vector3.Distance(start, night.Host.Get("Player").Transform.Position) > 2f, "the walk should take the player somewhere");

        var outcome = ReplayCommand.Replay(RunRecordFile.Read(RunRecordFile.Write(record)));

        Assert.True(outcome.Matched, outcome.Line);
        Assert.Equal(record.Frames.Count / RunRecorder.DigestEvery, outcome.Replayed.Digests.Count);
        Assert.Equal(record.Digests, outcome.Replayed.Digests);
        Assert.Equal(record.Frames, outcome.Replayed.Frames);
    }

    [Fact]
    public void A_desktop_style_night_of_uneven_frames_and_a_pause_replays_headless_to_the_same_digests()
    {
        // Before the night the menu ran at 144 frames a second, where a replay runs at 60: the
        // clock and the generator it put back make the night's start the same anyway. The
        // window is an odd number of pixels wide and the view wider, as the desktop may have them,
        // and the interface lets the fingers the desktop makes up through to the game.
        using var night = HeadlessNight.BeginNew(Seed, difficulty: 2, frameSeconds: 1f / 144f, fixedFrames: false, beforeNight: host =>
        {
            host.Input.ScreenWidth = 1279;
            host.Input.ScreenHeight = 719;
            host.Get("Player").Transform.Find("Main Camera")!.GameObject.GetComponent<Camera>()!.FieldOfView = 75f;
            host.Engine.GetSystem<UiSystem>().VirtualFingers.UnionWith([1, 2, 3]);
        });
        night.Recorder.MaximumSeconds = 30f * 60f;
        Play(night, seconds: 20f, script: 3, unevenFrames: true);
        var record = night.Record;
        Assert.Equal(0f, record.Start.FixedFrameSeconds);
        Assert.Contains(record.Frames, f => f.TimeScale == 0f);

        var outcome = ReplayCommand.Replay(RunRecordFile.Read(RunRecordFile.Write(record)));

        Assert.True(outcome.Matched, outcome.Line);
        Assert.Equal(record.Digests, outcome.Replayed.Digests);
        Assert.Equal(75f, outcome.Replayed.Start.FieldOfView);
        Assert.Equal([1, 2, 3], outcome.Replayed.Start.VirtualFingers);
        Assert.Equal(1279, outcome.Replayed.Frames[0].ScreenWidth);
    }

    [Fact]
    public void A_continued_night_replays_from_the_saved_game_it_continued()
    {
        using var first = HeadlessNight.BeginNew(Seed, difficulty: 0);
        Play(first, seconds: 8f, script: 11);
        var saved = RecordWriter.Write(PlayerData.Schema, first.Manager.RecordNow()!);

        using var night = HeadlessNight.BeginContinued(saved);
        Assert.False(night.Manager.newGame);
        Play(night, seconds: 12f, script: 12);
        var record = night.Record;
        Assert.Equal(saved, record.Start.SavedGame);

        var outcome = ReplayCommand.Replay(RunRecordFile.Read(RunRecordFile.Write(record)));

        Assert.True(outcome.Matched, outcome.Line);
        Assert.Contains("(a continued night) matches the recording", outcome.Line);
    }

    [Fact]
    public void A_night_longer_than_the_recorders_bound_keeps_its_last_stretch_from_a_restart_point_that_a_replay_continues()
    {
        using var night = HeadlessNight.BeginNew(Seed, difficulty: 1);
        night.Recorder.MaximumSeconds = 8f;
        night.Recorder.RestartEverySeconds = 3f;
        Play(night, seconds: 16f, script: 5);
        var record = night.Record;

        // Kept: at most the bound, at least the bound less one stretch, from a restart point.
        Assert.True(record.Start.FromRestartPoint);
        Assert.InRange(record.PlaySeconds, 8f - 3f, 8f);
        Assert.InRange(record.Start.NightSecondsBefore, 8f, 26f);
        var restart = RecordReader.Read(record.Start.SavedGame, PlayerData.Schema).Record as PlayerData;
        Assert.NotNull(restart);

        // The replay continues the night from the restart point's record: the player is where it was.
        using var replay = HeadlessNight.Replay(RunRecordFile.Read(RunRecordFile.Write(record)));
        Assert.False(replay.Manager.newGame);
        var at = replay.Host.Get("Player").Transform.Position;
        Assert.True(Vector3.Distance(new Vector3(restart.position[0], restart.position[1], restart.position[2]), at) < 0.2f, $"the continued night put the player at {at}");
        var outcome = ReplayCommand.Replay(record);
        Assert.True(outcome.Matched, outcome.Line);
        Assert.Contains("from its restart point", outcome.Line);
    }

    /// <summary>
    /// Seeded play as a player gives it: the joystick finger pushed this way and that, the
    /// look finger dragged, short taps on the look side. With <paramref name="unevenFrames"/>
    /// each frame takes its own time (a slow one now and then, past the engine's clamp) and the
    /// game pauses for a moment, as the desktop's window does in the background.
    /// </summary>
    private static void Play(HeadlessNight night, float seconds, int script, bool unevenFrames = false)
    {
        var host = night.Host;
        var controller = host.Get("Player").GetComponent<PlayerController>()!;
        host.StepUntil("the intro's camera flight to give the player control", 12f, () => controller.Enabled);

        var random = new SharedRandom(script);
        float[] frameTimes = [1f / 144f, 1f / 60f, 1f / 75f, 1f / 30f, 0.13f];
        var thumb = new Vector2(400f, 300f);
        var look = new Vector2(1500f, 500f);
        var played = 0f;
        var frame = 0;
        var pushing = false;
        while (played < seconds)
        {
            frame++;
            if (unevenFrames)
            {
                host.FrameSeconds = frameTimes[random.Range(0, frameTimes.Length)];
                host.Engine.Time.TimeScale = frame is > 300 and < 330 ? 0f : 1f;
            }

            if (frame % 90 == 1)
            {
                // A new direction for the walking thumb, lifted and put down again.
                if (pushing)
                {
                    night.Input.AddTouch(new Touch(1, TouchPhase.Ended, thumb, default));
                    host.Step();
                }

                night.Input.AddTouch(new Touch(1, TouchPhase.Began, thumb, default));
                pushing = true;
            }
            else
            {
                var angle = random.Range(-1.2f, 1.2f);
                var push = new Vector2(MathF.Sin(angle), MathF.Cos(angle)) * 140f;
                night.Input.AddTouch(new Touch(1, TouchPhase.Moved, thumb + push, default));
            }

            if (frame % 45 == 7)
            {
                night.Input.AddTouch(new Touch(2, TouchPhase.Began, look, default));
            }
            else if (frame % 45 == 9)
            {
                night.Input.AddTouch(new Touch(2, TouchPhase.Ended, look, default));
            }
            else if (frame % 45 is > 9 and < 30)
            {
                night.Input.AddTouch(new Touch(3, frame % 45 == 10 ? TouchPhase.Began : TouchPhase.Moved, look, new Vector2(random.Range(-6f, 6f), random.Range(-1f, 1f))));
            }
            else if (frame % 45 == 30)
            {
                night.Input.AddTouch(new Touch(3, TouchPhase.Ended, look, default));
            }

            host.Step();
            played += host.FrameSeconds;
        }

        host.Engine.Time.TimeScale = 1f;
    }
}
