using System.Collections;
using Throk.Engine.Core;
using Throk.Engine.Physics;
using Throk.Game.UI;

namespace Throk.Game.Profile;

/// <summary>
/// On the advertising rooms' player: the view ray that drives the coin multiplier (it grows
/// while the view rests on one placement and shrinks when it wanders), and the moves from
/// room to room behind the loading bar, with a white fade into and out of the hidden room.
/// </summary>
public sealed class adsSceneManage : Component
{
    /// <summary>How far the view ray reaches.</summary>
    public const float ViewRange = 5f;

    /// <summary>The tag of the advertisement placements.</summary>
    public const string PlacementTag = "InGameAds";

    /// <summary>The hidden room's scene names contain this.</summary>
    public const string HiddenRoomMark = "HP";

    private UImanager? canvas;
    private GameObject? actualAdWatched;
    private RaycastHit? newWatching;
    private float oldMultiplier;
    private int maxMultiplier = 5;

    /// <summary>The room to load next.</summary>
    public string sceneToLoad = "";

    /// <summary>Its position and forward direction are the view ray's origin and direction.</summary>
    public GameObject? adRaycast;

    /// <summary>The current multiplier, kept between 1 and 5 once it has changed.</summary>
    [NotInContent]
    public float multiplier;

    /// <summary>The placement the view rests on; none at first.</summary>
    public GameObject? Watched => actualAdWatched;

    /// <summary>The room change in progress.</summary>
    [NotInContent]
    public Routine? changing;

    protected override void Start() => canvas = Engine.Scenes.Find(GameManager.InterfaceObject)?.GetComponent<UImanager>();

    protected override void Update()
    {
        if (adRaycast is null || adRaycast.IsDestroyed)
        {
            return;
        }

        var eye = adRaycast.Transform;
        newWatching = Engine.GetSystem<PhysicsWorld>().Raycast(eye.Position, eye.Forward, ViewRange);
        float add;
        if (newWatching is { } hit)
        {
            if (hit.GameObject == actualAdWatched)
            {
                add = 1f;
            }
            else if (hit.GameObject.Tag == PlacementTag)
            {
                // A new placement: the multiplier waits a frame before it counts it.
                actualAdWatched = hit.GameObject;
                return;
            }
            else
            {
                add = -0.8f;
            }
        }
        else
        {
            add = -1f;
        }

        Multiplier(add, false);
    }

    /// <summary>Changes the multiplier (a new placement paid takes it to 60%) and shows it.</summary>
    public void Multiplier(float add, bool newAd)
    {
        oldMultiplier = multiplier;
        var next = newAd ? multiplier * 0.6f : multiplier + (Engine.Time.DeltaTime * add);
        multiplier = Math.Clamp(next, 1f, maxMultiplier);
        canvas?.UpdateUI("multiplier", maxMultiplier, 0, multiplier, oldMultiplier, "");
    }

    /// <summary>Moves to another room; a room change with no name only says so.</summary>
    public void LoadSceneManually(string sceneTld)
    {
        sceneToLoad = sceneTld;
        if (!string.IsNullOrEmpty(sceneToLoad))
        {
            changing = StartRoutine(PrepareChangeScene());
        }
        else
        {
            Engine.Log.Info("/!| Demande charger scène impossible");
        }
    }

    /// <summary>The room change: a white fade into the hidden room, the player held while the room loads behind the bar, and the fade back.</summary>
    public IEnumerator PrepareChangeScene()
    {
        var hidden = sceneToLoad.Contains(HiddenRoomMark, StringComparison.Ordinal);
        var manager = Engine.Scenes.Find(GameManager.ObjectName)?.GetComponent<GameManager>();
        if (hidden)
        {
            manager?.PlaySimpleSound(110, 0.8f);
            for (var i = 0f; i < 1f; i += 0.01f)
            {
                yield return Wait.Seconds((1f - i) / 100f);
                canvas?.WhiteScreen(i, -1);
            }
        }

        manager?.StopPlayer(true);
        var body = GameObject.GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.IsKinematic = true;
        }

        var load = Engine.Scenes.LoadSceneAsync(sceneToLoad);
        canvas?.ShowUI(true, PanelOption.Once, Panel.LoadingBar);
        while (load is { IsDone: false })
        {
            canvas?.LoadSceneBar(load.Progress);
            yield return null;
        }

        canvas?.ShowUI(false, PanelOption.Once, Panel.LoadingBar);
        manager?.StopPlayer(false);

        if (hidden)
        {
            var i = 0f;
            yield return Wait.Seconds(0.01f);
            while (i < 1f)
            {
                canvas?.WhiteScreen(1f - i, -1);
                i += 0.01f;
                if (i < 1f)
                {
                    yield return Wait.Seconds((1f - i) / 100f);
                }
            }

            canvas?.WhiteScreen(0f, -1);
        }
    }
}
