/*
 * Plays one scripted session in the window: from the menu through a sponsor's video into the
 * gallery and back to the menu. The callback given to window.Run clicks, steps frames and gathers
 * its findings in a tuple; the assertions run after it returns, on that tuple and on two
 * screenshots read back from disk. The order matters, because each click needs the screen that the
 * step before it brought up.
 */
using Raylib_cs;
using Throk.Engine.UI;
using Throk.Game;
using Throk.Game.Profile;

using static Throk.Desktop.Tests.WindowSteps;

namespace Throk.Desktop.Tests;

/// <summary>The coins in the window: a sponsor's video from the menu, then the sponsors' gallery walked into and left.</summary>
[Collection(WindowCollection.Name)]
public sealed class AdRoomWindowTests(WindowFixture window)
{
    [WindowFact]
    public void A_sponsor_video_pays_and_the_gallery_shows_its_posters_counts_them_and_lets_the_player_leave()
    {
        var cardShot = Path.Combine(window.ScreenshotFolder, "sponsor-card.png");
        var galleryShot = Path.Combine(window.ScreenshotFolder, "sponsors-gallery.png");
        var seen = window.Run(host =>
        {
            var devices = StartMenu(host);
            var app = host.Engine.Scenes.Find("Canvas")!.GetComponent<IAppManager>()!;
            // The balance before the video, so that the payment is checked as a difference: 50
            // coins before and 250 after give 200.
            var coins = app.coins;

            Click(host, devices, "CoinButton");
            var offered = RunUntil(host, devices, () => host.Engine.Scenes.Find("CoinsVideoButton")?.GetComponent<Button>()?.Interactable == true, 600);
            Click(host, devices, "CoinsVideoButton");
            Frames(host, devices, 10);
            host.ScreenshotNextFrame(cardShot);
            Frames(host, devices, 1);
            var watched = RunUntil(host, devices, () => host.Engine.Scenes.Find("Sponsor Card") is null, 3000);
            Frames(host, devices, 3);
            // Taken before the gallery is entered, so nothing earned there can mix with the
            // video's 200.
            var paid = app.coins - coins;

            Click(host, devices, "AdRoomButton");
            var ready = RunUntil(host, devices, () => host.Engine.Scenes.Find("ContinueButton")?.GetComponent<Button>()?.Interactable == true, 1200);
            Click(host, devices, "ContinueButton");

            // The posters in view from the door are counted after a second; then a few steps in.
            Frames(host, devices, 120);
            // A held key stays in the set until the test removes it, so W is down for exactly the
            // 40 frames between.
            devices.Held.Add(KeyboardKey.W);
            Frames(host, devices, 40);
            devices.Held.Remove(KeyboardKey.W);
            Frames(host, devices, 2);
            host.ScreenshotNextFrame(galleryShot);
            Frames(host, devices, 1);
            // Read while the player is still in the gallery; the tuple reads the active scene
            // again after leaving.
            var room = host.Engine.Scenes.ActiveScene.Name;
            var earned = app.coinsEarned;

            // Escape reaches UImanager.BackKey, which in an advertising room toggles the leave
            // panel, so it comes before the click on AdRoomLeave.
            devices.Pressed.Add(KeyboardKey.Escape);
            Frames(host, devices, 2);
            Click(host, devices, "AdRoomLeave");
            Frames(host, devices, 2);
            return (offered, watched, paid, ready, room, earned, host.Engine.Scenes.ActiveScene.Name);
        });

        Assert.True(seen.offered, "the coin video never became ready");
        Assert.True(seen.watched, "the sponsor card never ended");
        Assert.Equal(200, seen.paid);
        var card = Screen.Load(cardShot);
        // One pixel, a fifth of the way across and halfway down. Blue must beat red by more than
        // 40 and also exceed green: 20, 60, 90 passes, while 60, 60, 90 fails because 90 is not
        // above 100.
        var (r, g, b) = card.Pixel(card.Width / 5, card.Height / 2);
        Assert.True(b > r + 40 && b > g, $"the sponsor card does not cover the screen with its product's blue: {r} {g} {b}");
        Assert.True(seen.ready, "the gallery's continue button never became usable");
        Assert.Equal(GameManager.FirstAdRoom, seen.room);
        Assert.True(seen.earned > 0, "no poster was counted from the gallery's door");
        Assert.True(Screen.Load(galleryShot).MeanBrightness > 20, "the gallery is dark");
        // Item7 is the last tuple element, the scene name after leaving; an element added before
        // it would shift this number.
        Assert.Equal("Main Menu", seen.Item7);
    }
}
