using System.Numerics;
using Throk.Game.Game;
using Throk.Game.Replay;
using Throk.TestSupport.Bot;

namespace Throk.Game.Tests.Bot;

/// <summary>
/// The bot's legs on the real level, on a night with no Throk: ways the mesh knows but a
/// body cannot take as the mesh has them.
/// </summary>
public sealed class BotWalkingTests
{
    // The mesh joins the floor to a flight's side where the side is lower than the Throk's
    // climb; a body stops against that face (the bot then stands two seconds and detours) and
    // must take the flight from its foot. The limits are the free walk's time and a second.
    [Theory]
    [InlineData("up the hotel's stairs from beside them", 74.0f, 0.02f, -7.8f, 72.0f, 3.5f, 3.0f, 6.5f)]
    [InlineData("up the tower's stairs from beside them", 25.6f, 0.02f, -93.3f, 23.5f, 3.5f, -87.5f, 4.5f)]
    public void The_bot_takes_a_flight_from_its_foot_not_over_its_side(string way, float fromX, float fromY, float fromZ, float toX, float toY, float toZ, float limitSeconds)
    {
        var folder = Path.Combine(Path.GetTempPath(), "throk-bot", Guid.NewGuid().ToString("N"));
        using var night = HeadlessNight.BeginNew(0, 3, frameSeconds: BotPlayer.FrameSeconds, dataFolder: folder, library: GameContent.Shared);
        var host = night.Host;
        host.StepUntil("the intro to hand over the controls", 20f, () => host.Engine.Input.PlayControlsActive);
        Interaction.Walking.PlaceAt(host, host.Get("Player"), new Vector3(fromX, fromY, fromZ));
        var legs = new BotLegs(host, new BotHands(host), () => false);
        var to = new Vector3(toX, toY, toZ);
        var started = host.Engine.Time.Now;

        Assert.True(legs.Walk(to, 20f), $"walks {way}: it stands at {legs.Feet}");
        var took = host.Engine.Time.Now - started;
        Assert.True(took < limitSeconds, $"walks {way} in {took:0.0} s, not within {limitSeconds} s");
    }
}
