using Throk.Engine.Core;
using Throk.Engine.Physics;

namespace Throk.Game.Interaction;

/// <summary>
/// The padlock hung on a locked door: its parts (the child "Lock") show while the door it
/// hangs on is locked and go when it is unlocked, so a locked door reads as locked from
/// across a room. The door is the nearest object above it that is locked by a key (its
/// <see cref="LockedByKey"/>, which taking the key removes) or hinged (locked while its body
/// is held kinematic, which a switch can do again); whichever way the lock goes, by a key, a
/// switch or a continued game, the padlock follows on the next frame.
/// </summary>
public sealed class Padlock : Component
{
    public const string PartsName = "Lock";

    private GameObject? _parts;
    private LockedByKey? _lock;
    private Rigidbody? _hingedBody;

    /// <summary>Whether the padlock shows.</summary>
    public bool Shown => _parts is { ActiveSelf: true };

    // Found as the scene is built, before a continued game's set-up can have taken the key.
    protected override void Awake()
    {
        _parts = Transform.Find(PartsName)?.GameObject;
        _lock = GameObject.GetComponentInParent<LockedByKey>();
        if (GameObject.GetComponentInParent<HingeJoint>() is { } hinge)
        {
            _hingedBody = hinge.GameObject.GetComponent<Rigidbody>();
        }

        if (_parts is null || (_lock is null && _hingedBody is null))
        {
            Engine.Log.Warning($"The padlock \"{GameObject.Name}\" hangs on no locked door or has no \"{PartsName}\": it stays as it is");
            _parts = null;
        }
    }

    protected override void Start() => Follow();

    protected override void LateUpdate() => Follow();

    private bool DoorLocked => _lock is { IsDestroyed: false } || _hingedBody is { IsKinematic: true };

    private void Follow()
    {
        if (_parts is not null && _parts.ActiveSelf != DoorLocked)
        {
            _parts.SetActive(DoorLocked);
        }
    }
}
