using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Physics;
using Throk.Engine.Rendering;
using Throk.Game.Monster;

namespace Throk.Game.Player;

/// <summary>
/// The look ray from the player's camera through the aiming dot in the middle of the screen.
/// Every fourth frame it keeps the usable object it points at (closer than
/// <see cref="maxDistance"/>, with a tag containing <see cref="selectableTag"/>) as the
/// selection a tap uses; it is also the line of a shotgun shot.
/// </summary>
public sealed class RayCast : Component
{
    public const string MonsterName = GameManager.MonsterObject;
    public const string DestroyableTag = "destroyable";

    public string selectableTag = "Selectable";

    /// <summary>The interface controller on "Canvas": it shows the grab hand.</summary>
    [NotInContent]
    public UImanager? canvas;

    [NotInContent]
    public GameManager? manager;

    /// <summary>The object a tap would use now, or none.</summary>
    [NotInContent]
    public GameObject? selObject;

    /// <summary>The monster's pursuit controller on "NavMeshControl"; only in the level.</summary>
    [NotInContent]
    public ThrokController? throkNav;

    [NotInContent]
    public PlayerController? player;

    public float maxDistance = 2f;

    [NotInContent]
    public Camera? camMain;

    protected override void Start()
    {
        if (Engine.Scenes.ActiveScene.Name == GameManager.GameScene)
        {
            throkNav = Engine.Scenes.Find(GameManager.MonsterControlObject)?.GetComponent<ThrokController>();
        }

        canvas = Engine.Scenes.Find(GameManager.InterfaceObject)?.GetComponent<UImanager>();
        manager = Engine.Scenes.Find(GameManager.ObjectName)?.GetComponent<GameManager>();
        player = Engine.Scenes.Find(GameManager.PlayerObject)?.GetComponent<PlayerController>();
        camMain = Engine.GetSystem<Graphics>().MainCamera ?? GameObject.GetComponent<Camera>();
    }

    protected override void Update()
    {
        if (Engine.Time.FrameCount % 4 == 0)
        {
            UpdateSelection();
        }
    }

    private void UpdateSelection()
    {
        var hit = CastLookRay();
        if (hit is { } h && h.Tag.Contains(selectableTag, StringComparison.Ordinal) && h.Distance < maxDistance)
        {
            canvas?.Selectable(true);
            selObject = h.GameObject;
        }
        else if (hit is { } m && m.Name == MonsterName)
        {
            // Looking at the monster leaves the selection and the hand as they were.
            ProvokeMonster();
        }
        else
        {
            canvas?.Selectable(false);
            selObject = null;
        }
    }

    /// <summary>On nightmare, or on normal with the lamp on, a look in its eyes sends the monster at the player in a hard chase.</summary>
    private void ProvokeMonster()
    {
        var difficulty = manager?.difficulty ?? 0;
        var lampOn = player?.lightOn ?? false;
        if (throkNav is null || camMain is null || !(difficulty == 2 || (difficulty == 1 && lampOn)))
        {
            return;
        }

        throkNav.AskDestination(true, camMain.GameObject);
        if (!throkNav.onChase)
        {
            throkNav.EnterChase(true, true);
        }
    }

    /// <summary>Seconds a shot monster stays down before it hunts again.</summary>
    public const float MonsterDownSeconds = 3f;

    /// <summary>One shot along the look ray, at any distance: the monster falls for a while, a destroyable object goes.</summary>
    [Operation]
    public void FireButton()
    {
        if (CastLookRay() is not { } hit)
        {
            return;
        }

        if (hit.Name == MonsterName)
        {
            manager?.KillThrok();
            Invoke(nameof(ReviveThrok), MonsterDownSeconds);
        }
        else if (hit.Tag.Contains(DestroyableTag, StringComparison.Ordinal))
        {
            hit.GameObject.Destroy();
        }
    }

    /// <summary>The shot monster gets up and hunts again.</summary>
    [Operation]
    public void ReviveThrok() => manager?.StopThrok(false);

    /// <summary>The first thing under the aiming dot, at any distance.</summary>
    public RaycastHit? CastLookRay()
    {
        var camera = camMain;
        if (camera is null || !camera.GameObject.IsAlive)
        {
            return null;
        }

        var input = Engine.Input;
        var direction = ThroughScreenPoint(camera, input.ScreenWidth, input.ScreenHeight, input.ScreenWidth / 2, input.ScreenHeight / 2);
        return Engine.GetSystem<PhysicsWorld>().Raycast(camera.Transform.Position, direction);
    }

    /// <summary>The world direction from the camera through a pixel (origin at the bottom left).</summary>
    public static Vector3 ThroughScreenPoint(Camera camera, int width, int height, float x, float y)
    {
        var tan = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var aspect = height > 0 ? width / (float)height : 1f;
        var nx = width > 0 ? ((2f * x / width) - 1f) * tan * aspect : 0f;
        var ny = height > 0 ? ((2f * y / height) - 1f) * tan : 0f;
        return Vector3.Normalize(camera.Transform.TransformDirection(new Vector3(nx, ny, 1f)));
    }
}
