using System.Collections;
using System.Globalization;
using System.Numerics;
using Throk.Engine.Animation;
using Throk.Engine.Core;
using Throk.Engine.UI;
using Throk.Game.Game;
using Throk.Game.Player;
using Throk.Game.UI;

namespace Throk.Game;

/// <summary>
/// How a game ends: the Throk's catch and the death sequence, the other deaths, the wins
/// with their coins, the special gates of the level, the revive, and what an ending
/// records in the profile (time, score, coins, achievements).
/// </summary>
public sealed partial class GameManager
{
    // Progress and ending flags set here (the others come from the machines of the level).
    public const int FlagLaunched = 0;
    public const int FlagEnergiumInNuke = 1;
    public const int FlagTruckKey = 2;
    public const int FlagPlane = 4;
    public const int FlagBoat = 6;
    public const int FlagJumped = 7;
    public const int FlagKilled = 8;
    public const int FlagRevived = 9;
    public const int FlagCageOpened = 10;

    /// <summary>Achievements computed at an ending (indices 0 to 12; 13 stays for the advertising room).</summary>
    public const int GameAchievementCount = 14;

    /// <summary>Coins of a win are kept within these bounds.</summary>
    public const int MinWinCoins = 10;
    public const int MaxWinCoins = 2500;

    private const int KillSound = 126;
    private const int DeathSound = 16;
    private const int NacelleSound = 123;
    private const int DeathOverlayColour = 6;

    /// <summary>Coins per collected supply and win text, by the end animation's gate name.</summary>
    private static readonly Dictionary<string, (int PerSupply, string Text)> Wins = new(StringComparer.Ordinal)
    {
        ["nukeExplosion"] = (20, "winNukeExplosion"),
        ["watchNukeExplosion"] = (30, "watchNukeExplosion"),
        ["watchNukeBlank"] = (15, "watchNukeBlank"),
        ["nukeBlank"] = (12, "nukeBlank"),
        ["plane"] = (15, "plane"),
        ["boat"] = (15, "boat"),
    };

    /// <summary>Death texts and the colour entry of the death screen, by the way the player died.</summary>
    private static readonly Dictionary<string, (bool Revivable, string Text, int Colour)> Deaths = new(StringComparer.Ordinal)
    {
        ["throk"] = (true, "null", 0),
        ["nukeInside"] = (false, "The trapdoor didn't open...", 1),
        ["suicide"] = (false, "I better had to stay on ground...", 2),
        ["locked"] = (false, "I should have open the door before going into...", 3),
    };

    /// <summary>The play time of this game, the one figure shown, saved and scored.</summary>
    private readonly PlayClock playClock = new();

    // ---- Death by the monster ---------------------------------------------------------

    /// <summary>The Throk has caught the player: the death sequence, or its own death for an invincible player.</summary>
    public void Die()
    {
        if (killed)
        {
            return;
        }

        if (invincible)
        {
            KillThrok();

            // As after a shot, it gets up again and goes on hunting.
            Invoke(nameof(ReleaseThrok), 3f);
            return;
        }

        if (throkControl is not null)
        {
            throkControl.killing = true;
            soundController?.ChangeThrokSounds(throkControl.throkAudioSources, 1, 0f);
        }

        MixTo(endGame, 50f);
        killed = true;

        // The death sequence is not play: the clock stops at the catch.
        playClock.Stop(Engine.Time.Now);
        StopPlayer(true);
        endsPossibilities[FlagKilled] = true;
        Canvas?.closePanels();
        StartRoutine(Kill());
    }

    /// <summary>The death sequence: the view turns to the Throk, it grabs, the screen bleeds out, the death screen.</summary>
    public IEnumerator Kill()
    {
        const float tMax = 0.3f;
        Canvas?.ShotgunAnimation(UImanager.WeaponShow, false, UImanager.HolsterWeapon);
        StopThrok(true);
        soundController?.VolumeAudioSource(soundController.breathing, 0f, 0);

        var camera = playerCamera?.GameObject;
        var look = camera?.GetComponent<LookAtCamera>();
        var keptPosition = camera?.Transform.LocalPosition ?? Vector3.Zero;
        var keptRotation = camera?.Transform.LocalRotation ?? Quaternion.Identity;
        var keptTarget = look?.target;
        var keptSpeed = look?.rotationSpeed ?? 0f;
        var holder = Engine.Scenes.Find("cameraHolderThrok");
        if (look is not null)
        {
            look.target = holder;
            look.move = true;
            look.Enabled = true;
        }

        PlaySimpleSound(KillSound, 0.8f);
        ThrokAnimator()?.SetTrigger("Kill");
        yield return Wait.Seconds(0.3f);

        if (look is not null)
        {
            look.Enabled = false;
        }

        if (camera is not null && holder is not null)
        {
            camera.Transform.SetParent(holder.Transform, false);
            camera.Transform.LocalPosition = Vector3.Zero;
            camera.Transform.LocalRotation = Quaternion.Identity;
        }

        yield return Wait.Seconds(1f);

        var i = 0f;
        while (i < tMax * 0.3f)
        {
            Canvas?.WhiteScreen(i / tMax, DeathOverlayColour);
            yield return Wait.Seconds(Engine.Time.DeltaTime);
            i += Engine.Time.DeltaTime;
        }

        yield return Wait.Seconds(3f);

        PlaySimpleSound(DeathSound, 0.8f);
        i = tMax * 0.3f;
        while (i < tMax)
        {
            Canvas?.WhiteScreen(i / tMax, DeathOverlayColour);
            yield return Wait.Seconds(Engine.Time.DeltaTime);
            i += Engine.Time.DeltaTime;
        }

        Canvas?.BlackScreen(1f);
        yield return Wait.Seconds(1f);

        FinalScreen("throk");
        if (look is not null)
        {
            look.target = keptTarget;
            look.rotationSpeed = keptSpeed;
            look.move = false;
        }

        if (camera is not null && player is { IsDestroyed: false })
        {
            camera.Transform.SetParent(player.Transform, false);
            camera.Transform.LocalPosition = keptPosition;
            camera.Transform.LocalRotation = keptRotation;
        }

        KillThrok();
    }

    /// <summary>Stops the monster and plays its death (whose end brings it back at its spawn point).</summary>
    public void KillThrok()
    {
        StopThrok(true);
        ThrokAnimator()?.SetBool("Alive", false);
    }

    // ---- Endings ------------------------------------------------------------------------

    /// <summary>
    /// A death screen for <paramref name="wayDeath"/> ("throk", "nukeInside", "suicide",
    /// "locked"); the time, the score and the achievements go into the profile, without coins.
    /// </summary>
    public void FinalScreen(string wayDeath)
    {
        StopPlayer(true);
        if (gotAnEnd)
        {
            return;
        }

        gotAnEnd = true;
        if (wayDeath is not null && Deaths.TryGetValue(wayDeath, out var death))
        {
            Canvas?.ShowUI(death.Revivable, PanelOption.FinalScreen, death.Text);
            var image = Canvas?.finalScreen?.GetComponent<Image>();
            var colours = Canvas?.finalScreenColors;
            if (image is not null && colours is not null && death.Colour < colours.Count)
            {
                image.Color = colours[death.Colour];
            }
        }

        MeasurePlayTime();
        var time = SecondsToHMS(timePassedSinceBegginning);
        Canvas?.UpdateUI("timerEnd", 0, 0, 0f, 0f, time);
        AppManager?.NewScore(time, CalculScore(timePassedSinceBegginning), 0, difficulty, CalculAchievement());
    }

    /// <summary>
    /// The player got out through <paramref name="gateName"/>: the win text, coins by the
    /// supplies collected (10 to 2500), and the game recorded in the profile.
    /// </summary>
    public void WinGame(string gateName)
    {
        if (won)
        {
            return;
        }

        won = true;
        StopPlayer(true);
        StopThrok(true);
        MixTo(endGame, 1f);
        MeasurePlayTime();

        var coins = 0;
        if (gateName is not null && Wins.TryGetValue(gateName, out var win))
        {
            coins = exploration ? win.PerSupply : win.PerSupply * collectedSupply;
            Canvas?.ShowUI(true, PanelOption.EndMessage, win.Text);
        }

        coins = Math.Clamp(coins, MinWinCoins, MaxWinCoins);
        AddMoney(coins);
        AppManager?.NewScore(SecondsToHMS(timePassedSinceBegginning), CalculScore(timePassedSinceBegginning), coins, difficulty, CalculAchievement());
    }

    /// <summary>The level's special gates: the jump, the cage and the advertising room's nacelle.</summary>
    [Operation]
    public void wantExit(string gateName)
    {
        switch (gateName)
        {
            case "suicide":
                endsPossibilities[FlagJumped] = true;
                StopPlayer(true);
                Canvas?.BlackScreen(1f);
                FinalScreen("suicide");
                break;
            case "lockedInCage":
                if (endsPossibilities[FlagCageOpened])
                {
                    return;
                }

                if (invincible)
                {
                    var door = Engine.Scenes.Find("CageDoor");
                    if (door is not null)
                    {
                        Selected(door, false);
                    }

                    Canvas?.ShowUI(true, PanelOption.Message, "Fortunately I am invincible");
                }
                else
                {
                    Canvas?.ShowUI(true, PanelOption.Message, "Did I just lock myself ?");
                    Canvas?.ShowUI(false, PanelOption.BasicGame, "inventoryxraynocliphintmap");
                    StartRoutine(LockedInCage());
                }

                break;
            case "TriggerStartHP":
                Engine.Scenes.Find("Nacelle")?.GetComponent<Animator>()?.SetTrigger("On");
                PlaySimpleSound(NacelleSound, 0.8f);
                break;
        }
    }

    /// <summary>True while a death screen is showing.</summary>
    [Operation]
    public bool ForbidEnd() => gotAnEnd;

    // ---- Score, achievements, time ---------------------------------------------------------

    /// <summary>
    /// The score of a game of <paramref name="totalTime"/> whole seconds: 100000 less a time
    /// part growing as the time to the power 1.4, 500 per supply left behind, an eighth
    /// after a jump or a death by the monster, a quarter under the exploration cheat.
    /// </summary>
    public int CalculScore(float totalTime)
    {
        var p = (int)Math.Clamp(MathF.Pow(totalTime, 1.4f) - 120f, -1f, 90000f);
        var score = 100000 - p + (500 * (collectedSupply - numberSupplies));
        if (endsPossibilities[FlagJumped] || endsPossibilities[FlagKilled])
        {
            score /= 8;
        }

        if (exploration)
        {
            score /= 4;
        }

        return score;
    }

    /// <summary>The achievements this game has earned, from its flags as they are now (indices 0 to 12).</summary>
    public bool[] CalculAchievement()
    {
        var e = endsPossibilities;
        var earned = new bool[GameAchievementCount];

        // The way out, and what the nuke did on the way: one of 0 to 7 at most.
        int? ending;
        if (e[FlagPlane] || e[FlagBoat])
        {
            ending = !e[FlagLaunched] ? (e[FlagPlane] ? 0 : 1)
                : e[FlagEnergiumInNuke] && e[FlagTruckKey] ? (e[FlagPlane] ? 4 : 5)
                : e[FlagTruckKey] ? 6
                : 3;
        }
        else
        {
            ending = !e[FlagLaunched] ? (e[FlagJumped] ? 7 : null)
                : e[FlagEnergiumInNuke] && e[FlagTruckKey] ? 2
                : e[FlagTruckKey] ? 6
                : 3;
        }

        if (ending is int index)
        {
            earned[index] = true;
        }

        earned[8] = e[FlagKilled] && difficulty == 0;
        earned[9] = !e[FlagKilled] && difficulty == 2;
        earned[10] = e[FlagRevived];
        earned[11] = emfUnlimited || runFaster || noClip || invincible;
        earned[12] = earned[11] && noClip;
        return earned;
    }

    /// <summary>"1 H  2 m  5 s", "2 m  5 s" or "5 s".</summary>
    public static string SecondsToHMS(int seconds)
    {
        var h = seconds / 3600;
        var m = seconds % 3600 / 60;
        var s = seconds % 60;
        string N(int value) => value.ToString(CultureInfo.InvariantCulture);
        return h != 0 ? N(h) + " H  " + N(m) + " m  " + N(s) + " s"
            : m != 0 ? N(m) + " m  " + N(s) + " s"
            : N(s) + " s";
    }

    // ---- Revive ------------------------------------------------------------------------------

    /// <summary>The death screen's revive button.</summary>
    [Operation]
    public void AdRevive() => Revive();

    /// <summary>Takes the death back: the death screen goes and the continue panel comes.</summary>
    public void Revive()
    {
        Canvas?.ShowUI(false, PanelOption.Once, Panel.WhiteScreen);
        Canvas?.ShowUI(false, PanelOption.Once, Panel.FinalScreen);
        gotAnEnd = false;
        killed = false;
        Canvas?.ShowUI(true, PanelOption.Once, Panel.ContinueAd);
        endsPossibilities[FlagRevived] = true;
    }

    /// <summary>The option of <see cref="ContinueGame"/>: the revive's video has been seen.</summary>
    public const string ContinueAfterAd = "ad";

    /// <summary>"ad": play goes on after a revive, from where the player stood.</summary>
    [Operation]
    public void ContinueGame(string option)
    {
        if (option != ContinueAfterAd)
        {
            return;
        }

        StopThrok(false);
        Canvas?.ShowUI(false, PanelOption.Once, Panel.ContinueAd);
        StopPlayer(false);
        timeStarted = Engine.Time.Now;
        playClock.Run(timeStarted);
        MixTo(inGame, 2f);
        soundController?.VolumeAudioSource(soundController.breathing, volumeFX, 2);
    }

    /// <summary>Adds coins to the profile (not as advertising earnings).</summary>
    public void AddMoney(int amount) => AppManager?.AddMoney(amount, false);

    // ---- Helpers -------------------------------------------------------------------------------

    /// <summary>
    /// Ends the current stretch of play: the play clock stops and the game's play time is
    /// what it shows. A revive runs the same clock on, so a later ending counts every second once.
    /// </summary>
    private void MeasurePlayTime()
    {
        timeEnded = Engine.Time.Now;
        playClock.Stop(timeEnded);
        timePassedSinceBegginning = playClock.Seconds(timeEnded);
    }

    private Animator? ThrokAnimator() => throk is { IsDestroyed: false } ? throk.GetComponent<Animator>() : null;
}
