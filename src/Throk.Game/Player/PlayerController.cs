using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Input;
using Throk.Engine.Rendering;
using Throk.Game.Sound;

namespace Throk.Game.Player;

/// <summary>
/// Two-thumb walking and looking. The left half of the screen is a floating joystick (where
/// the finger lands is its centre; pushing far forward runs); the right half turns the body
/// and tilts the camera, and a short tap there uses the object under the aiming point. It
/// also switches the player's lamp and shows or hides the carried shotgun.
/// </summary>
public sealed class PlayerController : Component, ITwoThumbs
{
    private bool _waitingForPlay;

    // The frame time of the touches being read, for the look finger's tap timer.
    private float _frameSeconds;

    [NotInContent]
    public GameManager? gameManager;

    /// <summary>The sound controller on the game controller's object: the footsteps.</summary>
    [NotInContent]
    public SoundController? soundController;

    [NotInContent]
    public bool canClick;

    /// <summary>The body that is moved and turned left and right.</summary>
    public GameObject? player;

    [NotInContent]
    public GameObject? canvasUI;

    /// <summary>The interface controller on "Canvas": it draws the joystick from what this writes.</summary>
    [NotInContent]
    public UImanager? canvasUIManager;

    public GameObject? playerLight;

    /// <summary>The shotgun held in view; found by the name "Shotgun" when left empty.</summary>
    public GameObject? playerShotGun;

    [NotInContent]
    public Vector2 pointA;

    [NotInContent]
    public Vector2 pointB;

    [NotInContent]
    public Vector2 offsetRotation;

    [NotInContent]
    public Camera? camMain;

    [NotInContent]
    public bool fingerMoving;

    [NotInContent]
    public bool fingerMovingRot;

    /// <summary>A panel covers the view: touches are ignored. Written by the interface.</summary>
    [NotInContent]
    public bool uiOnTop;

    [NotInContent]
    public bool run;

    [NotInContent]
    public bool lightOn;

    public float speed = 1.4f;

    /// <summary>Forward multiplier while running; the shoes raise it.</summary>
    public float runFactor = 1f;

    [NotInContent]
    public float sensitivityJoystick;

    [NotInContent]
    public float sensitivityX;

    [NotInContent]
    public float sensitivityY;

    [NotInContent]
    public float timer;

    /// <summary>Longest look touch that is still a tap, in seconds.</summary>
    public float delay = 0.2f;

    [NotInContent]
    public float timerDelay;

    /// <summary>Shortest time between two taps that both count, in seconds.</summary>
    public float delayClicks = 0.2f;

    /// <summary>Called with the selected object when a tap has used it, after the game controller's selection.</summary>
    [NotInContent]
    public Action<GameObject>? clicked;

    protected override void Start()
    {
        canvasUI = Engine.Scenes.Find("Canvas");
        canvasUIManager = canvasUI?.GetComponent<UImanager>();
        gameManager = Engine.Scenes.Find("GameManager")?.GetComponent<GameManager>();
        soundController = gameManager?.GameObject.GetComponent<SoundController>();
        camMain = Engine.GetSystem<Graphics>().MainCamera ?? GameObject.GetComponentInChildren<Camera>();
        if (canvasUI is null || gameManager is null)
        {
            Engine.Log.Warning("/!| Le canvas UI ou le GameManager n'a pas été trouvé");
        }

        player ??= GameObject;
        canClick = true;
        if (gameManager is not null)
        {
            sensitivityJoystick = gameManager.sensJoystick;
            sensitivityX = gameManager.sensX;
            sensitivityY = gameManager.sensY;
        }
    }

    protected override void Update()
    {
        var dt = Engine.Time.DeltaTime;
        timerDelay += dt;
        if (gameManager is null)
        {
            // Without the game controller there are no sensitivities to move by.
            return;
        }

        // The desktop turns keys and mouse into this joystick and look while nothing covers the
        // view: not behind the loading screen (play starts with its continue button), nor a panel.
        Engine.Input.PlayControlsActive = !_waitingForPlay && !uiOnTop && !LeaveDialogShown();

        if (uiOnTop || _waitingForPlay)
        {
            fingerMoving = false;
            fingerMovingRot = false;
            ShowJoystick(false);
        }
        else
        {
            ReadTouches(Engine.Input, dt);
            if (fingerMoving)
            {
                var direction = TwoThumbTouches.Push(pointA, pointB, sensitivityJoystick);
                run = TwoThumbTouches.Runs(direction, sensitivityJoystick);
                ShowJoystick(true, pointA + new Vector2(direction.X, direction.Y));
                MoveCharacter(direction);
            }
            else
            {
                ShowJoystick(false);
            }
        }

        if (fingerMovingRot)
        {
            RotateCharacter(offsetRotation.X, offsetRotation.Y);
        }
    }

    /// <summary>
    /// Tells the interface whether to draw the joystick, with its base where the finger landed
    /// and its knob held inside the radius; never while the desktop's keys hold the finger.
    /// </summary>
    private void ShowJoystick(bool show, Vector2 knob = default) =>
        TwoThumbTouches.ShowJoystick(canvasUIManager, Engine.Input, show, pointA, knob);

    /// <summary>
    /// Play waits (<paramref name="hold"/>) while the loading screen covers the view, or
    /// begins: the game controller holds it as the level loads behind the screen and lets it
    /// go with the screen's continue button. Held, the player neither walks nor looks.
    /// </summary>
    public void HoldForPlay(bool hold) => _waitingForPlay = hold;

    /// <summary>Play has not begun: the loading screen still covers the view.</summary>
    public bool WaitingForPlay => _waitingForPlay;

    /// <summary>The back key's "leave?" dialog is up: its buttons need the mouse.</summary>
    private bool LeaveDialogShown() => canvasUIManager?.LeaveDialogShown ?? false;

    /// <summary>Switched off (frozen, a panel, the free camera, an end): the desktop frees the mouse.</summary>
    protected override void OnDisable() => Engine.Input.PlayControlsActive = false;

    private void ReadTouches(InputState input, float dt)
    {
        _frameSeconds = dt;
        TwoThumbTouches.Read(input, this);
    }

    void ITwoThumbs.JoystickDown(Vector2 position) => pointA = position;

    void ITwoThumbs.JoystickHeld(Vector2 position)
    {
        pointB = position;
        fingerMoving = true;
    }

    void ITwoThumbs.JoystickUp() => fingerMoving = false;

    void ITwoThumbs.LookDown() => timer = 0f;

    void ITwoThumbs.LookHeld(Vector2 movement)
    {
        offsetRotation = movement;
        fingerMovingRot = true;
        timer += _frameSeconds;
    }

    /// <summary>A look touch short enough, long enough after the last one, is a tap.</summary>
    void ITwoThumbs.LookUp()
    {
        fingerMovingRot = false;
        if (timer <= delay && timerDelay >= delayClicks)
        {
            Click();
            timerDelay = 0f;
        }
    }

    /// <summary>Uses the object the look ray holds, if there is one.</summary>
    public void Click()
    {
        var selected = camMain?.GameObject.GetComponent<RayCast>()?.selObject;
        if (canClick && selected is not null && selected.IsAlive)
        {
            gameManager?.Selected(selected, false);
            clicked?.Invoke(selected);
        }
    }

    /// <summary>Walks the body in its own axes by the joystick's offset in pixels (z ignored).</summary>
    public void MoveCharacter(Vector3 direction)
    {
        if (player is null)
        {
            return;
        }

        var dt = Engine.Time.DeltaTime;
        player.Transform.Translate(TwoThumbTouches.Stride(direction, sensitivityJoystick, speed, run ? runFactor : 1f, dt));

        // Only the forward or backward part of the push makes footsteps.
        soundController?.MovePlayerSound(MathF.Abs(direction.Y) * dt);
    }

    /// <summary>Turns the body by the look finger's horizontal movement and tilts the camera by its vertical one, within about 74 degrees of the horizon.</summary>
    public void RotateCharacter(float x, float y)
    {
        var dt = Engine.Time.DeltaTime;
        player?.Transform.Rotate(Vector3.UnitY, sensitivityX * x * dt);
        if (camMain is null)
        {
            return;
        }

        var tilt = sensitivityY * y * dt;
        var qx = camMain.Transform.LocalRotation.X;
        var down = tilt >= 0f;
        if ((qx < -0.6f && down) || (qx > 0.6f && !down) || (qx > -0.6f && qx < 0.6f))
        {
            camMain.Transform.Rotate(Vector3.UnitX, tilt);
        }
    }

    /// <summary>Toggles the lamp, or puts it out when <paramref name="forceStop"/> is true.</summary>
    public void SwitchLight(bool forceStop)
    {
        if (forceStop)
        {
            lightOn = false;
            playerLight?.SetActive(false);
        }
        else
        {
            lightOn = !lightOn;
            playerLight?.SetActive(!playerLight.ActiveSelf);
        }

        var seat = camMain?.Transform.Parent;
        if (seat is not null && seat.GameObject.Name.Contains("Boat", StringComparison.Ordinal))
        {
            // On the lake the fog stays as the boat ride sets it.
            return;
        }

        // The lamp lets the player see farther: it thins the fog to two thirds while it is on.
        if (lightOn)
        {
            gameManager?.ChangeFogDistance(false, gameManager.normalFogValue * 2f / 3f, true);
        }
        else
        {
            gameManager?.ChangeFogDistance(true, 0.19f, true);
        }
    }

    /// <summary>Shows or hides the shotgun model in view.</summary>
    public void ShowWeapon(bool show)
    {
        playerShotGun ??= Engine.Scenes.Find("Shotgun");
        if (playerShotGun is not null)
        {
            playerShotGun.SetActive(show);
        }
        else
        {
            Engine.Log.Warning("/!| L'arme du joueur n'a pas pu être trouvée");
        }
    }
}
