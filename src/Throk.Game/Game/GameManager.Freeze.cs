using Throk.Engine.Core;
using Throk.Engine.Physics;
using Throk.Game.Player;

namespace Throk.Game;

/// <summary>Freezing and releasing the player and the monster (cut-scenes, panels, deaths, endings).</summary>
public sealed partial class GameManager
{
    /// <summary>
    /// Freezes the player (its body kinematic, its controller off) or lets it go again.
    /// </summary>
    public void StopPlayer(bool stop)
    {
        if (player is null || player.IsDestroyed)
        {
            Engine.Log.Warning($"{this}: there is no player to {(stop ? "freeze" : "release")}");
            return;
        }

        var body = player.GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.IsKinematic = stop;
        }

        var controller = player.GetComponent<PlayerController>();
        if (controller is not null)
        {
            controller.Enabled = !stop;
        }
    }

    /// <summary>
    /// Stops the monster (its pursuit controller and its navigation agent off) or lets it run
    /// again. Without a monster (the exploration cheat removes it) it only says so.
    /// </summary>
    public void StopThrok(bool stop)
    {
        Engine.Log.Warning("THRok revive " + (stop ? "True" : "False"));
        if (throk is null || throk.IsDestroyed || throkControl is null || throkControl.IsDestroyed)
        {
            Engine.Log.Error("NO THROK");
            return;
        }

        throkControl.Enabled = !stop;
        if (throkControl.throkNavMesh is { IsDestroyed: false } agent)
        {
            agent.Enabled = !stop;
        }
    }

    /// <summary>Lets a monster that was stopped run again; called by name after a delay.</summary>
    [Operation]
    public void ReleaseThrok() => StopThrok(false);
}
