using System.Numerics;
using Throk.Engine.Core;
using Throk.Engine.Physics;

namespace Throk.Game.Player;

/// <summary>A picked-up object flying into the player's hand, then gone.</summary>
public sealed class HandTake : Component
{
    /// <summary>The hand's anchor: its position and rotation are the goal.</summary>
    public Transform? HandTarget;

    /// <summary>Rate of the turn toward the hand, per second.</summary>
    public float RotSpeed = 5f;

    /// <summary>Time constant of the approach, in seconds.</summary>
    public float TransSpeed = 0.15f;

    /// <summary>Arrival when the squared distance to the hand falls below this.</summary>
    public float StopDistance = 0.0025f;

    private UImanager? _interface;
    private GameManager? _manager;

    protected override void Start()
    {
        // Found once: the arrival shows the fire button and hands the object to the game controller.
        _interface = Engine.Scenes.Find(GameManager.InterfaceObject)?.GetComponent<UImanager>();
        _manager = Engine.Scenes.Find(GameManager.ObjectName)?.GetComponent<GameManager>();
        var box = GameObject.GetComponent<BoxCollider>();
        if (box is not null)
        {
            // The flying object must not knock into the player or the level.
            box.Enabled = false;
        }
    }

    protected override void Update()
    {
        if (HandTarget is null || !HandTarget.GameObject.IsAlive)
        {
            return;
        }

        var dt = Engine.Time.DeltaTime;
        var goal = HandTarget.Position;
        var step = (goal - Transform.Position) / TransSpeed;
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, HandTarget.Rotation, Math.Clamp(dt * RotSpeed, 0f, 1f));
        Transform.Position += step * dt;
        if (Vector3.DistanceSquared(Transform.Position, goal) < StopDistance)
        {
            Transform.Position = goal;
            Enabled = false;
            if (_interface is { IsDestroyed: false } canvas)
            {
                canvas.ShotgunAnimation(UImanager.WeaponShow, false, UImanager.ToggleWeapon);
            }

            if (_manager is { IsDestroyed: false } manager)
            {
                manager.DestroyAfter(GameObject, 0f);
            }
            else
            {
                GameObject.Destroy();
            }
        }
    }
}
