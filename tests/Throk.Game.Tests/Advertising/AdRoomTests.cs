using System.Globalization;
using System.Numerics;
using Throk.Engine.Ads;
using Throk.Engine.Rendering;
using Throk.Engine.UI;
using Throk.Game.Interaction;
using Throk.Game.Tests.Interaction;

namespace Throk.Game.Tests.Advertising;

/// <summary>The advertising rooms as a player walks them: the view ray and its multiplier, the posters paid once seen, the rooms, the hidden passage and the way out.</summary>
public sealed class AdRoomTests
{
    /// <summary>A tile of room 3, far from the paths these tests walk in room 1.</summary>
    private const string FarTile = "HPcollider300";

    private static AdRoomRig Room1() => new(p => p.HpCollider = FarTile);

    private static LocalInGameAds Ads(AdRoomRig rig) => (LocalInGameAds)rig.Engine.GetSystem<InGameAdSystem>().Service;

    [Theory]
    [InlineData(4.5f, true)]
    [InlineData(5.5f, false)]
    public void The_view_ray_reaches_five_metres(float metres, bool grows)
    {
        var rig = Room1();
        var poster = rig.Placement("Placement 2");
        rig.PlaceAt(AdRoomRig.InFront(poster, metres));
        rig.LookAt(AdRoomRig.PosterMiddle(poster));
        rig.Host.StepSeconds(0.5f);
        Assert.Equal(grows ? poster : null, rig.Rooms.Watched);
        if (grows)
        {
            Assert.InRange(rig.Rooms.multiplier, 1.4f, 1.5f);
        }
        else
        {
            Assert.Equal(1f, rig.Rooms.multiplier);
        }
    }

    [Fact]
    public void A_placement_is_seen_after_a_second_in_view_not_after_half_a_second_nor_in_broken_glances_nor_mostly_out_of_view()
    {
        var rig = Room1();
        var poster = rig.Placement("Placement 2");
        var elsewhere = rig.Placement("Placement 1");
        rig.PlaceAt(AdRoomRig.InFront(poster));
        rig.LookAt(AdRoomRig.PosterMiddle(poster));
        Assert.Equal(1f, Ads(rig).ShareInView(poster));
        rig.Host.StepSeconds(0.5f);
        Assert.Equal(0, rig.App.coinsEarned);

        // Two glances of 0.7 s with a look away between them are not a second.
        rig.LookAt(AdRoomRig.PosterMiddle(poster) + new Vector3(0f, 0f, -4f));
        rig.Host.StepSeconds(0.2f);
        rig.LookAt(AdRoomRig.PosterMiddle(poster));
        rig.Host.StepSeconds(0.7f);
        Assert.Equal(0, rig.App.coinsEarned);

        // Mostly out of view: the view turned along the wall until a third of the poster is left in it.
        var offset = Enumerable.Range(5, 60).Select(i => i / 10f).First(o =>
        {
            rig.LookAt(AdRoomRig.PosterMiddle(poster) + new Vector3(0f, 0f, -o));
            var share = Ads(rig).ShareInView(poster);
            return share is > 0.2f and < 0.45f;
        });
        Assert.InRange(offset, 0.5f, 6f);
        rig.Host.StepSeconds(2f);
        Assert.DoesNotContain(poster, rig.Payer.Paid);

        // A whole second in view: seen and paid once, with its sound; other posters were not.
        rig.LookAt(AdRoomRig.PosterMiddle(poster));
        rig.Host.StepSeconds(1.1f);
        Assert.Contains(poster, rig.Payer.Paid);
        Assert.DoesNotContain(elsewhere, rig.Payer.Paid);
        var paid = rig.App.coinsEarned;
        rig.Host.StepSeconds(2f);
        Assert.Equal(paid, rig.App.coinsEarned);
        Assert.True(rig.Menu.IsShown("adCoinInstant"));
    }

    [Fact]
    public void Coins_paid_one_after_another_add_up_in_the_pop_up_which_closes_300_steps_after_the_last()
    {
        var rig = Room1();
        var earned = new List<int>();
        foreach (var name in new[] { "Placement 1", "Placement 2", "Placement 3" })
        {
            var poster = rig.Placement(name);
            rig.PlaceAt(AdRoomRig.InFront(poster));
            rig.LookAt(AdRoomRig.PosterMiddle(poster));
            var before = rig.App.coinsEarned;
            rig.Host.StepUntil($"\"{name}\" to be paid", 2f, () => rig.App.coinsEarned != before);
            earned.Add(rig.App.coinsEarned - before);
            Assert.True(rig.Menu.IsShown("adCoinInstant"));
        }

        rig.Host.Step();
        Assert.Equal("+" + earned.Sum().ToString(CultureInfo.InvariantCulture), rig.Menu.Text("Gold"));

        // Look at the bare floor meanwhile: 300 steps of at least a frame each (0.02 s here) after the last credit.
        rig.LookAt(rig.Player.Transform.Position + new Vector3(0f, -2f, 0.5f));
        rig.Host.StepSeconds(5.8f);
        Assert.True(rig.Menu.IsShown("adCoinInstant"));
        rig.Host.StepSeconds(0.4f);
        Assert.False(rig.Menu.IsShown("adCoinInstant"));
        Assert.Equal(0, rig.Menu.Ui.adCoinsInstantToShow);
    }

    [Fact]
    public void The_multiplier_grows_while_the_view_rests_on_a_poster_falls_to_60_percent_when_one_pays_and_every_poster_seen_pays_twice_more()
    {
        var rig = Room1();
        var increment = rig.App.increment;
        string[] posters = ["Placement 1", "Placement 2", "Placement 3", "Placement 4", "Placement 5", "Placement 6"];
        for (var n = 0; n < posters.Length; n++)
        {
            var poster = rig.Placement(posters[n]);
            rig.PlaceAt(AdRoomRig.InFront(poster));
            rig.LookAt(AdRoomRig.PosterMiddle(poster));

            // Stare long enough for the multiplier to reach its cap on the first one.
            var before = rig.Rooms.multiplier;
            var earned = rig.App.coinsEarned;
            var last = n == posters.Length - 1;
            rig.Host.StepUntil($"\"{posters[n]}\" to be paid", 2f, () =>
            {
                if (rig.App.coinsEarned != earned)
                {
                    return true;
                }

                before = rig.Rooms.multiplier;
                return false;
            });

            // Paid at the multiplier of that frame (one frame more of staring), which then falls to 60%.
            var atPayment = Math.Clamp(before + rig.Host.FrameSeconds, 1f, 5f);
            var pay = (int)(atPayment * increment);
            var after = rig.Rooms.multiplier;
            Assert.Equal(Math.Max(1f, atPayment * 0.6f), after, 3);
            Assert.Equal(earned + pay + (last ? 2 * (int)(after * increment) : 0), rig.App.coinsEarned);
            if (n == 0)
            {
                rig.Host.StepSeconds(6f);
                Assert.Equal(5f, rig.Rooms.multiplier);
                Assert.Equal("x5,0", rig.Menu.Text("multiplierText"));
            }
        }

        Assert.Equal(posters.Length, rig.Payer.Paid.Count);
        Assert.Equal(rig.App.coinsEarned.ToString(CultureInfo.InvariantCulture), rig.Menu.Text("Total"));

        // Nothing within 5 m (down the length of the gallery): a metre a second, down to 1 and no lower.
        rig.PlaceAt(new Vector3(-6f, 0f, 19f));
        rig.LookAt(new Vector3(-6f, 1.6f, -9f));
        var start = rig.Rooms.multiplier;
        rig.Host.StepSeconds(0.5f);
        Assert.Equal(Math.Max(1f, start - 0.5f), rig.Rooms.multiplier, 2);
        rig.Host.StepSeconds(5f);
        Assert.Equal(1f, rig.Rooms.multiplier);
        Assert.False(rig.Menu.IsShown("multiplierUi"));
    }

    [Fact]
    public void The_rooms_lead_on_through_their_passages_the_tile_printed_in_room_3_opens_the_hidden_room_and_the_exit_leads_to_the_menu()
    {
        var rig = new AdRoomRig();
        var player = rig.Player;
        var chosen = rig.App.HpCollider;
        Assert.Matches("^HPcollider([0-9]|[1-9][0-9]|[12][0-9][0-9]|30[0-9]|31[0-5])$", chosen);
        Assert.Equal(chosen, rig.Menu.Saves.LoadIApp()!.HpCollider);
        var number = int.Parse(chosen!["HPcollider".Length..], CultureInfo.InvariantCulture);

        // Room 1's south passage leads to room 3; the player comes in where they were.
        WalkRoute(rig, room1ToRoom3: true);
        Assert.Same(player, rig.Player);
        Assert.InRange(rig.Player.Transform.Position.Z, -11f, -9f);
        Assert.Equal(number.ToString(CultureInfo.InvariantCulture), rig.Host.Get("PrintCollider").GetComponent<WorldText>()!.Text);
        Assert.True(rig.Host.Log.ContainsText("//--  To Room 3  AdRoom 3"));

        // The tile lies in room 1 (0 to 157) or room 3; it alone leads to the hidden room.
        if (number < 158)
        {
            WalkRoute(rig, room1ToRoom3: false);
            Assert.Equal(GameManager.FirstAdRoom, rig.Scene);
        }

        var tile = rig.Host.Get(chosen);
        Assert.Equal("AdRoom HP", tile.GetComponent<LevelsSceneChange>()!.sceneToLoad);
        Assert.Single(rig.Engine.Scenes.FindComponents<LevelsSceneChange>(), c => c.GameObject.Name.StartsWith("HPcollider", StringComparison.Ordinal));
        var onTile = tile.Transform.Position;
        Walking.Walk(rig.Host, rig.Player, onTile, "the hidden passage's fade to start", 40f, () => rig.Menu.IsShown("whiteScreen"));
        rig.Host.StepUntil("the hidden room", 10f, () => rig.Scene == "AdRoom HP" && rig.Rooms.changing is not { IsRunning: true });
        Assert.Same(player, rig.Player);
        Assert.InRange(Vector2.Distance(new(rig.Player.Transform.Position.X, rig.Player.Transform.Position.Z), new(onTile.X, onTile.Z)), 0f, 1.5f);
        Assert.True(rig.Host.Get("whiteScreen").GetComponent<Image>()!.Color.A < 0.02f);

        // The exit passage offers the way out, and only while the player stands in it.
        Walking.Walk(rig.Host, rig.Player, new Vector3(-6f, 0.9f, -11.5f), "the exit panel", 40f, () => rig.Menu.IsShown("adRoomExitPanel"));
        rig.WalkTo(new Vector3(-6f, 0.9f, -6f));
        Assert.False(rig.Menu.IsShown("adRoomExitPanel"));
        Walking.Walk(rig.Host, rig.Player, new Vector3(-6f, 0.9f, -11.5f), "the exit panel", 20f, () => rig.Menu.IsShown("adRoomExitPanel"));
        var coins = rig.App.coins;
        rig.Menu.Press("AdRoomLeave");
        rig.Host.Step(2);
        Assert.Equal(GameManager.MenuScene, rig.Scene);
        Assert.True(player.IsDestroyed, "the rooms' player lives on behind the menu");
        Assert.Null(rig.Host.Find("Player"));
        Assert.Null(rig.Menu.App.HpCollider);
        Assert.Null(rig.Menu.Saves.LoadIApp()!.HpCollider);
        Assert.Equal(coins, rig.Menu.App.coins);
    }

    [Fact]
    public void The_hidden_passage_drawn_for_a_visit_stays_when_the_game_closes_inside_the_rooms()
    {
        var first = new AdRoomRig();
        var chosen = first.App.HpCollider;
        Assert.NotNull(chosen);
        var again = new AdRoomRig(dataFolder: first.Menu.Device.DataFolder);
        Assert.Equal(chosen, again.App.HpCollider);
    }

    [Fact]
    public void Behind_the_loading_screen_the_player_waits_and_the_continue_button_lets_them_walk()
    {
        var menu = new Flow.MenuRig(beforeLoad: Flow.MenuRig.AcceptedProfile, frameSeconds: AdRoomRig.FrameSeconds);
        menu.Press("CoinButton");
        menu.Press("AdRoomButton");
        menu.Host.StepUntil("the first room to offer its continue button", 20f, () => menu.Host.Find("ContinueButton")?.GetComponent<Button>()?.Interactable == true);
        var walker = menu.Host.Get("Player").GetComponent<Throk.Game.Player.PlayerController>()!;
        Assert.True(walker.WaitingForPlay);
        Assert.False(menu.Host.Engine.Input.PlayControlsActive);
        menu.Press("ContinueButton");
        menu.Host.Step(2);
        Assert.False(walker.WaitingForPlay);
        Assert.True(menu.Host.Engine.Input.PlayControlsActive);
        Assert.True(menu.IsShown("coinsWinPanel"));
    }

    [Fact]
    public void A_room_change_with_no_room_only_says_so()
    {
        var rig = Room1();
        rig.Rooms.LoadSceneManually("");
        rig.Host.Step(3);
        Assert.Equal(GameManager.FirstAdRoom, rig.Scene);
        Assert.True(rig.Host.Log.ContainsText("/!| Demande charger scène impossible"));
    }

    /// <summary>Walks from wherever the player is in room 1 to room 3 by the south passage, or back from room 3 by the north one, around the tiles.</summary>
    private static void WalkRoute(AdRoomRig rig, bool room1ToRoom3)
    {
        var y = rig.Player.Transform.Position.Y;
        Vector3 At(float x, float z) => new(x, y, z);
        if (room1ToRoom3)
        {
            rig.WalkTo(At(-14.5f, 18.45f), 40f);
            rig.WalkTo(At(-14.5f, -7.5f), 40f);
            rig.WalkTo(At(-6f, -7.5f), 40f);
            rig.WalkInto("AdRoom 3", At(-6f, -12f));
        }
        else
        {
            rig.WalkTo(At(-6f, -7.5f), 40f);
            rig.WalkTo(At(-14.5f, -7.5f), 40f);
            rig.WalkTo(At(-14.5f, 19.5f), 40f);
            rig.WalkTo(At(-6f, 19.5f), 40f);
            rig.WalkInto(GameManager.FirstAdRoom, At(-6f, 23f));
        }
    }
}
