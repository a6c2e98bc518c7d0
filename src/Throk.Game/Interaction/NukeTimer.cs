using System.Collections;
using Throk.Engine.Content;
using Throk.Engine.Core;
using Throk.Engine.Rendering;
using Throk.Engine.UI;

namespace Throk.Game.Interaction;

/// <summary>
/// The launch countdown on the silo's "NukeTimer": switched off until the red button is
/// pressed, it then counts down one second at a time on three digit screens (hundreds,
/// tens, units) and on the interface's gauge, launches the rocket at zero, and 12 s and
/// 24 s later turns the view of a started boat, then of a started aircraft, to the rocket.
/// </summary>
public sealed class NukeTimer : Component, IContentChecked
{
    /// <summary>Seconds between the launch and the turn of a started boat's view, then again of a started aircraft's.</summary>
    public const float LookDelay = 12f;

    /// <summary>The gauge's colour once the countdown has run out.</summary>
    public static readonly Color LaunchedColour = new(1f, 0.35f, 0f, 1f);

    /// <summary>The hundreds, tens and units screens; each shows its digit by its material.</summary>
    public GameObject? Screen1;
    public GameObject? Screen2;
    public GameObject? Screen3;

    /// <summary>The heads-up gauge: the interface's <c>NukeTimerUI</c>, taken when the countdown starts.</summary>
    [NotInContent]
    public Image? nukeTimer;

    /// <summary>The materials of the digits 0 to 9.</summary>
    public List<Material?> Numbers = [];

    /// <summary>Seconds left; counts down once the countdown starts.</summary>
    public float time = 120f;

    /// <summary>The seconds the countdown started from.</summary>
    [NotInContent]
    public float initTime;

    private GameManager? _manager;

    protected override void Start()
    {
        _manager = Engine.Scenes.Find(GameManager.ObjectName)?.GetComponent<GameManager>();
        nukeTimer = _manager?.Canvas?.NukeTimerUI;
        if (nukeTimer is null)
        {
            Engine.Log.Warning($"{this}: the interface has no countdown gauge (NukeTimerUI), so the countdown shows only in the silo");
        }
        else
        {
            nukeTimer.GameObject.SetActive(true);
        }

        initTime = time;
        StartRoutine(Countdown());
    }

    private IEnumerator Countdown()
    {
        // Each second is waited to its mark from the start, so the frames' rounding never adds
        // up over the two minutes.
        var tick = Engine.Time.Now;
        while (time > 0f)
        {
            time -= 1f;
            ShowSeconds((int)MathF.Max(0f, time));
            if (nukeTimer is not null)
            {
                nukeTimer.FillAmount = initTime > 0f ? Math.Clamp(time / initTime, 0f, 1f) : 0f;
            }

            tick += 1f;
            yield return Wait.Seconds(tick - Engine.Time.Now);
        }

        if (nukeTimer is not null)
        {
            nukeTimer.FillAmount = 1f;
            nukeTimer.Color = LaunchedColour;
        }

        if (_manager is null)
        {
            Engine.Log.Error($"{this}: there is no game controller (\"{GameManager.ObjectName}\"), so the rocket does not launch");
            yield break;
        }

        _manager.Launch(GameManager.LaunchNow);
        yield return Wait.Seconds(LookDelay);
        _manager.LookAtNuke(GameManager.WatchFromBoat);
        yield return Wait.Seconds(LookDelay);
        _manager.LookAtNuke(GameManager.WatchFromPlane);
    }

    /// <summary>The three screens show the whole seconds left, one digit each.</summary>
    private void ShowSeconds(int seconds)
    {
        Show(Screen1, seconds / 100 % 10);
        Show(Screen2, seconds / 10 % 10);
        Show(Screen3, seconds % 10);
    }

    private void Show(GameObject? screen, int digit)
    {
        var renderer = screen?.GetComponent<MeshRenderer>();
        if (renderer is null || digit >= Numbers.Count || Numbers[digit] is not { } material)
        {
            Engine.Log.Warning($"{this}: a digit screen or the material of {digit} is missing, so the screen keeps its digit");
            return;
        }

        renderer.Material = material;
    }

    /// <summary>Three screens that can take a material, and a material for each digit.</summary>
    public IEnumerable<string> CheckContent()
    {
        foreach (var (name, screen) in new[] { (nameof(Screen1), Screen1), (nameof(Screen2), Screen2), (nameof(Screen3), Screen3) })
        {
            if (screen?.GetComponent<MeshRenderer>() is null)
            {
                yield return $"NukeTimer.{name}: expected a digit screen with a MeshRenderer";
            }
        }

        if (Numbers.Count != 10 || Numbers.Any(n => n is null))
        {
            yield return $"NukeTimer.Numbers: expected the ten materials of the digits 0 to 9, not {Numbers.Count(n => n is not null)}";
        }
    }
}
