using Throk.Engine.Animation;
using Throk.Engine.Core;

namespace Throk.Game.Monster;

/// <summary>
/// The monster's return from death, on its animated body: the last frame of the death
/// animation calls <see cref="Die"/>, which puts it back at its spawn point and brings it to life.
/// </summary>
public sealed class ThrokLife : Component
{
    /// <summary>Respawns the monster: back at its spawn point, faster, its sounds restored, alive again.</summary>
    [Operation]
    public void Die()
    {
        var controller = Engine.Scenes.Find(GameManager.MonsterControlObject)?.GetComponent<ThrokController>();
        if (controller is null)
        {
            Engine.Log.Warning("There is no monster controller (ThrokController) on \"NavMeshControl\", so the monster does not come back");
            return;
        }

        controller.Teleport("");
        controller.killing = false;
        controller.soundController?.ChangeThrokSounds(controller.throkAudioSources, 1, 1f);
        Engine.Log.Info("DIE Throk");
        NewLife();
    }

    /// <summary>Plays the monster's return to life.</summary>
    [Operation]
    public void NewLife()
    {
        Engine.Log.Info("Oulala c'est pas normal de rentrer là");
        GameObject.GetComponent<Animator>()?.SetBool("Alive", true);
    }
}
