using System.Numerics;

namespace Throk.Game.Tests.Interaction;

/// <summary>The EMF reader on the real level, taken and read as a player does.</summary>
public sealed class EmfReaderTests
{
    /// <summary>The Throk, held still, this many metres east of the player, at the player's height.</summary>
    private static void PutTheThrok(GameRig rig, float metres)
    {
        var at = rig.Player.Transform.Position;
        rig.Host.Get("Throk").Transform.Position = at + new Vector3(metres, 0f, 0f);
    }

    private static int LitLamps(GameRig rig) => rig.Manager.Canvas!.leds.Count(lamp => lamp.GameObject.ActiveSelf);

    /// <summary>Steps to the end of a frame in which the reader was refreshed.</summary>
    private static void StepToRefresh(GameRig rig) =>
        rig.Host.StepUntil("a frame that refreshes the EMF reader", 1f, () => rig.Engine.Time.FrameCount % 30 == 0);

    [Fact]
    public void The_EMF_reader_lights_more_lamps_as_the_Throk_comes_nearer_every_thirtieth_frame()
    {
        var rig = new GameRig();
        rig.StandBefore("EMF");
        rig.Tap();
        Assert.True(rig.IsShown("EMFPanel"));
        rig.Manager.StopThrok(true);

        // Whole metres from a whole position, so the band edges are exact.
        rig.Player.Transform.Position = new Vector3(-16f, 0.5f, -8f);
        var bands = new (float Metres, int Lamps)[] { (40f, 1), (15.5f, 1), (15f, 2), (10.5f, 2), (10f, 3), (8.5f, 3), (8f, 4), (5.5f, 4), (5f, 5), (1f, 5) };
        var shown = -1;
        foreach (var (metres, lamps) in bands)
        {
            StepToRefresh(rig);
            PutTheThrok(rig, metres);

            // The lamps keep their reading until the next thirtieth frame.
            rig.Host.Step(29);
            if (shown >= 0)
            {
                Assert.Equal(shown, LitLamps(rig));
            }

            rig.Host.Step();
            Assert.True(lamps == LitLamps(rig), $"{metres} m away: {LitLamps(rig)} lamps lit, expected {lamps}");
            shown = lamps;
        }
    }
}
