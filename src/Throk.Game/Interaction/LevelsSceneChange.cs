/*
 * Hands a trigger entry to the adsSceneManage found on the player's object by name; other is never
 * read.
 */
using Throk.Engine.Core;
using Throk.Engine.Physics;
using Throk.Game.Profile;

namespace Throk.Game.Interaction;

/// <summary>A room-change volume: whatever walks in sends the player to <see cref="sceneToLoad"/>, once.</summary>
public sealed class LevelsSceneChange : Component, ITriggerListener
{
    public string sceneToLoad = "";

    public void OnTriggerEnter(Collider other)
    {
        Engine.Log.Error("//--  " + GameObject.Name + "  " + sceneToLoad);
        var rooms = Engine.Scenes.Find(GameManager.PlayerObject)?.GetComponent<adsSceneManage>();
        if (rooms is null)
        {
            Engine.Log.Warning($"{this}: the player has no {nameof(adsSceneManage)}, so the room does not change");
        }
        else
        {
            rooms.LoadSceneManually(sceneToLoad);
        }

        // Reached on both branches, so an entry that found no adsSceneManage and changed no room
        // switches the component off too.
        Enabled = false;
    }
}
