using Throk.Engine.Physics;

namespace Throk.Game.Interaction;

/// <summary>
/// A museum panel hung loose: each time the player walks under it (its trigger volume), it
/// may come down, one time in two. The crash is heard: outside exploration the Throk comes
/// to see. It falls once at most.
/// </summary>
public sealed class FallingPanel : LevelTrigger, ITriggerListener
{
    public const int FallSound = 124;

    /// <summary>A draw from 0 to 10 below this brings the panel down.</summary>
    public const float FallBelow = 5f;

    public void OnTriggerEnter(Collider other)
    {
        if (!IsPlayer(other) || Engine.Random.Range(0f, 10f) >= FallBelow)
        {
            return;
        }

        var body = GameObject.GetComponent<Rigidbody>();
        if (body is null)
        {
            Engine.Log.Error($"/!| Le panneau {GameObject.Path} n'a pas de Rigidbody : il ne peut pas tomber");
            return;
        }

        body.IsKinematic = false;
        var manager = ManagerFor("the panel's crash");
        manager?.soundController?.PlaySoundOnObject(GameObject, FallSound, 0.8f, false, false);
        if (manager is { exploration: false, throkControl: { } monster })
        {
            monster.AskDestination(true, GameObject);
        }

        Enabled = false;
    }
}
