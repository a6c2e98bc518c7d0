using Throk.Engine.Audio;

namespace Throk.Game;

/// <summary>The interface's sounds, by their index in the sound controller's table.</summary>
public sealed partial class UImanager
{
    /// <summary>Plays a sound of the table flat, at <paramref name="volume"/> × the effects volume.</summary>
    private void PlaySound(int index, float volume)
    {
        if (manager is null)
        {
            Engine.Log.Warning($"{this}: there is no game controller (\"GameManager\"), so sound {index} does not play");
            return;
        }

        manager.PlaySimpleSound(index, volume);
    }

    /// <summary>The clip at an index of the sound table, or none (with a warning) when there is no table.</summary>
    private AudioClip? SoundClip(int index)
    {
        var table = manager?.soundController?.sounds;
        if (table is null || index < 0 || index >= table.Count || table[index] is null)
        {
            Engine.Log.Warning($"{this}: the sound table has no sound {index}, so it does not play");
            return null;
        }

        return table[index];
    }
}
