using System.Numerics;
using Throk.Engine.Core;
using Throk.Game.Game;
using Throk.Game.UI;

namespace Throk.Game.Player;

/// <summary>
/// The free-flight camera of the no-clip cheat, on "noClipCam": the two-thumb layout of the
/// walking controller, but the joystick flies the camera in its own axes (look up and push
/// forward to rise) through walls and floors, and nothing covers it: no tap, no footsteps,
/// no lamp, and panels over the view do not stop it. Touches are read every frame; the
/// flight and the turns are applied on physics steps.
/// </summary>
public sealed class NoClipController : Component, ITwoThumbs
{
    /// <summary>The camera stops tilting this far above or below the horizon, in degrees.</summary>
    public static readonly float TiltLimitDegrees = 2f * MathF.Asin(0.6f) * 180f / MathF.PI;

    [NotInContent]
    public GameObject? gameManager;

    /// <summary>The object flown and turned about the vertical; this camera itself when left empty.</summary>
    public GameObject? player;

    [NotInContent]
    public GameObject? canvasUI;

    [NotInContent]
    public UImanager? canvasUIManager;

    [NotInContent]
    public Vector2 pointA;

    [NotInContent]
    public Vector2 pointB;

    [NotInContent]
    public Vector2 offsetRotation;

    [NotInContent]
    public bool fingerMoving;

    [NotInContent]
    public bool fingerMovingRot;

    [NotInContent]
    public bool run;

    /// <summary>Flying speed: full deflection flies twice this many metres a second.</summary>
    public float speed = 4f;

    /// <summary>Forward multiplier while running.</summary>
    public float runFactor = 2f;

    [NotInContent]
    public float sensitivityJoystick;

    [NotInContent]
    public float sensitivityX;

    [NotInContent]
    public float sensitivityY;

    // Without the game controller there are no sensitivities, so the camera stays put.
    private bool _sensitivitiesCopied;

    protected override void Start()
    {
        canvasUI = Engine.Scenes.Find("Canvas");
        canvasUIManager = canvasUI?.GetComponent<UImanager>();
        gameManager = Engine.Scenes.Find("GameManager");
        if (canvasUIManager is null || gameManager is null)
        {
            Engine.Log.Warning("/!| Le canvas UI ou le GameManager n'a pas été trouvé");
        }

        player ??= GameObject;
        if (gameManager?.GetComponent<GameManager>() is { } manager)
        {
            sensitivityJoystick = manager.sensJoystick;
            sensitivityX = manager.sensX;
            sensitivityY = manager.sensY;
            _sensitivitiesCopied = true;
        }
    }

    protected override void Update()
    {
        if (!_sensitivitiesCopied)
        {
            return;
        }

        // The desktop's keys and mouse fly the camera, unless the "leave?" dialog needs the pointer.
        Engine.Input.PlayControlsActive = !(canvasUIManager?.LeaveDialogShown ?? false);
        TwoThumbTouches.Read(Engine.Input, this);
    }

    protected override void FixedUpdate()
    {
        if (!_sensitivitiesCopied)
        {
            return;
        }

        if (fingerMoving)
        {
            var direction = TwoThumbTouches.Push(pointA, pointB, sensitivityJoystick);
            run = TwoThumbTouches.Runs(direction, sensitivityJoystick);
            ShowJoystick(true, pointA + new Vector2(direction.X, direction.Y));
            MoveCharacter(direction);
        }
        else
        {
            ShowJoystick(false, default);
        }

        if (fingerMovingRot)
        {
            RotateCharacter(offsetRotation.X, offsetRotation.Y);
        }
    }

    /// <summary>Back to the body: the fingers are let go and the desktop frees the mouse until the walking controller takes it.</summary>
    protected override void OnDisable()
    {
        fingerMoving = false;
        fingerMovingRot = false;
        ShowJoystick(false, default);
        Engine.Input.PlayControlsActive = false;
    }

    void ITwoThumbs.JoystickDown(Vector2 position) => pointA = position;

    void ITwoThumbs.JoystickHeld(Vector2 position)
    {
        pointB = position;
        fingerMoving = true;
    }

    void ITwoThumbs.JoystickUp() => fingerMoving = false;

    void ITwoThumbs.LookDown()
    {
    }

    void ITwoThumbs.LookHeld(Vector2 movement)
    {
        offsetRotation = movement;
        fingerMovingRot = true;
    }

    void ITwoThumbs.LookUp() => fingerMovingRot = false;

    private void ShowJoystick(bool show, Vector2 knob) =>
        TwoThumbTouches.ShowJoystick(canvasUIManager, Engine.Input, show, pointA, knob);

    /// <summary>Flies in the flown object's own axes by the joystick's offset in pixels (z ignored): forward goes where the camera looks.</summary>
    public void MoveCharacter(Vector3 direction)
    {
        if (player is null)
        {
            return;
        }

        var dt = Engine.Time.FixedDeltaTime;
        player.Transform.Translate(TwoThumbTouches.Stride(direction, sensitivityJoystick, speed, run ? runFactor : 1f, dt));
    }

    /// <summary>
    /// Turns the flown object about its own vertical by the look finger's horizontal movement
    /// and tilts this camera by its vertical one, within <see cref="TiltLimitDegrees"/> of the
    /// horizon; the horizon always stays level.
    /// </summary>
    public void RotateCharacter(float x, float y)
    {
        var dt = Engine.Time.FixedDeltaTime;
        player?.Transform.Rotate(Vector3.UnitY, sensitivityX * x * dt);

        // The pitch is read from where the camera looks, whatever way it faces.
        var tilt = sensitivityY * y * dt;
        var pitch = MathF.Asin(Math.Clamp(-Transform.Forward.Y, -1f, 1f)) * 180f / MathF.PI;
        var down = tilt >= 0f;
        if ((pitch < -TiltLimitDegrees && down) || (pitch > TiltLimitDegrees && !down) || (pitch > -TiltLimitDegrees && pitch < TiltLimitDegrees))
        {
            Transform.Rotate(Vector3.UnitX, tilt);
        }

        var angles = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(angles.X, angles.Y, 0f);
    }
}
