using System.Collections;
using System.Globalization;
using Throk.Engine.Animation;
using Throk.Engine.Audio;
using Throk.Engine.Core;
using Throk.Engine.Rendering;
using Throk.Engine.UI;
using Throk.Game.Player;
using Throk.Game.UI;

namespace Throk.Game;

/// <summary>
/// What every game gets once its scene has loaded: the two keypad codes of the seed, the
/// level's sound sources and loudspeakers, the energium already taken in a continued game,
/// the cheats and the difficulty, and the intro with which play begins.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>The monster's walking and chasing speeds, by difficulty (easy, normal, nightmare).</summary>
    public static readonly (float Walk, float Run)[] ThrokSpeeds = [(0.8f, 1.5f), (1f, 3f), (2.5f, 5f)];

    /// <summary>Keypad codes are drawn from 1000 to 9998 (the upper bound is left out).</summary>
    public const int PasswordMin = 1000;
    public const int PasswordMax = 9999;

    private const int IntroSound = 128;
    private const int PrisonDoorSound = 108;

    /// <summary>The level's loudspeakers (objects named with "SPK"), silent until the nuke's alarm.</summary>
    [NotInContent]
    public List<AudioSource> speakers = [];

    /// <summary>The monster's sound on the museum's stairs.</summary>
    [NotInContent]
    public AudioSource? throkStairsAudioSource;

    /// <summary>The menu's difficulty buttons: 0 easy, 1 normal, 2 nightmare.</summary>
    [Operation]
    public void SetDifficulty(int diff) => difficulty = diff;

    /// <summary>Keypad codes, sound sources, speakers, restored supplies; the short intro of a continued game.</summary>
    private void MechanicInit()
    {
        DrawPasswords();
        WriteCode("AirportPassword", airportPassword);
        WriteCode("Mysterious Password", nukeRoomPassword);

        if (soundController is not null)
        {
            soundController.player = player;
            soundController.middleAudioSource = Engine.Scenes.Find("middleAudioSource")?.GetComponent<AudioSource>();
        }

        throkStairsAudioSource = Engine.Scenes.Find("ThrokStairsAudioSource")?.GetComponent<AudioSource>();

        speakers.Clear();
        foreach (var source in Engine.Scenes.FindComponents<AudioSource>(includeInactive: true))
        {
            if (source.GameObject.Name.Contains("SPK", StringComparison.Ordinal))
            {
                source.Enabled = false;
                speakers.Add(source);
            }
        }

        if (!newGame)
        {
            AnimsStart(true);
        }

        for (var n = 0; n < suppliesCollected.Length; n++)
        {
            if (!suppliesCollected[n])
            {
                continue;
            }

            var supply = Engine.Scenes.Find("Supply," + n.ToString(CultureInfo.InvariantCulture));
            if (supply is null)
            {
                Engine.Log.Warning("There is no \"Supply," + n.ToString(CultureInfo.InvariantCulture) + "\" in the scene, so it is not restored");
                continue;
            }

            Selected(supply, true);
        }
    }

    /// <summary>Writes a keypad's code on the object that shows it in the level (its first painted text).</summary>
    private void WriteCode(string holder, int code)
    {
        var text = Engine.Scenes.Find(holder)?.GetComponentInChildren<WorldText>(includeInactive: true);
        if (text is null)
        {
            Engine.Log.Warning($"/!| \"{holder}\" n'a pas de texte peint : son code n'est pas écrit dans le niveau");
            return;
        }

        text.Text = code.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The game's two keypad codes, the first two draws of its seed: the airport's, then the nuke room's.</summary>
    internal void DrawPasswords()
    {
        Engine.Random.InitState(seed);
        airportPassword = Engine.Random.Range(PasswordMin, PasswordMax);
        nukeRoomPassword = Engine.Random.Range(PasswordMin, PasswordMax);
    }

    /// <summary>The cheats chosen in the menu take effect: a faster player, the EMF reader from the start.</summary>
    private void SetCheatsOnStart()
    {
        if (runFaster && player?.GetComponent<PlayerController>() is { } walker)
        {
            walker.speed *= 4f;
        }

        if (emfUnlimited && !exploration && Engine.Scenes.Find("EMF") is { } emf)
        {
            Selected(emf, true);
        }
    }

    /// <summary>The monster's pace for the difficulty; exploration removes the monster and the EMF reader.</summary>
    private void SetDifficultyOnStart()
    {
        if (throkControl is not null && difficulty is >= 0 and < 3)
        {
            (throkControl.normSpeed, throkControl.runSpeed) = ThrokSpeeds[difficulty];
        }

        if (!exploration)
        {
            return;
        }

        difficulty = 3;
        throk?.Destroy();
        throkControl?.GameObject.Destroy();
        Engine.Scenes.Find("EMF")?.Destroy();
        throk = null;
        throkControl = null;
    }

    /// <summary>The intro; with false, with its camera flight.</summary>
    private void AnimsStart(bool loading) => StartRoutine(Intro(loading));

    /// <summary>
    /// The intro. A continued game only opens the cell door in the next frame; a new game
    /// first flies the camera over the compound for 8 s, then gives the player the controls
    /// and opens the door 2 s later.
    /// </summary>
    public IEnumerator Intro(bool discret)
    {
        var door = Engine.Scenes.Find("PrisonMainDoor");
        if (discret)
        {
            yield return null;
            door?.GetComponent<Animator>()?.SetBool("Open", true);
            ShowPlayButtons();
            yield break;
        }

        StopPlayer(true);
        PlaySimpleSound(IntroSound, 0.8f);
        var camera = Engine.Scenes.Find("AnimCamStart");
        camera?.GetComponent<Animator>()?.SetTrigger("Start");
        yield return Wait.Seconds(8f);

        camera?.Destroy();
        StopPlayer(false);
        ShowPlayButtons();
        yield return Wait.Seconds(2f);

        door = Engine.Scenes.Find("PrisonMainDoor");
        soundController?.PlaySoundOnObject(door, PrisonDoorSound, 0.8f, false, true);
        door?.GetComponent<Animator>()?.SetBool("Open", true);
    }

    private void ShowPlayButtons()
    {
        Canvas?.ShowUI(true, PanelOption.Beginning, PanelOption.NoText);
        if (noClip)
        {
            Canvas?.ShowUI(true, PanelOption.Once, Panel.NoClipButton);
        }
    }
}
