using System.Numerics;

namespace Throk.Game.Tests.Interaction;

/// <summary>The walker against furniture higher than a stair: the guard room's 0.8 m desk.</summary>
public sealed class FurnitureTests
{
    [Theory]
    [InlineData(1f / 60f, -100f, 68f, -100f, 66.5f)] // straight at its long side
    [InlineData(1f / 60f, -102f, 68.2f, -101f, 66.95f)] // into a corner
    [InlineData(1f / 15f, -100f, 68f, -100f, 66.5f)] // at a slow machine's frame rate
    [InlineData(1f / 15f, -102f, 68.2f, -101f, 66.95f)]
    public void Walking_into_the_guard_desk_never_puts_the_player_on_it(float frameSeconds, float fromX, float fromZ, float towardX, float towardZ)
    {
        var rig = new GameRig(frameSeconds: frameSeconds);
        Walking.PlaceAt(rig.Host, rig.Player, new Vector3(fromX, 0.02f, fromZ));
        var highest = 0f;
        try
        {
            Walking.Walk(rig.Host, rig.Player, new Vector3(towardX, 0f, towardZ), "the desk to stop the player", 4f, () =>
            {
                highest = MathF.Max(highest, rig.Player.Transform.Position.Y - 0.9f);
                return false;
            });
        }
        catch (TimeoutException)
        {
            // Pressing against the desk for the whole time is the point.
        }

        Assert.True(highest < 0.4f, $"the player's feet rose to {highest:0.00} m walking into the desk");
        // It did press against the desk: the body stands by its edge, a capsule's radius off.
        var at = rig.Player.Transform.Position;
        Assert.True(new Vector2(at.X - towardX, at.Z - towardZ).Length() < 1.2f, $"the player stopped at {at}, short of the desk");
    }
}
