using Throk.Game.Sound;

namespace Throk.Game;

/// <summary>The game controller's way to the sound controller next to it.</summary>
public sealed partial class GameManager
{
    /// <summary>The sound controller on the same object.</summary>
    public SoundController? soundController;

    /// <summary>Plays a sound of the sound table flat, at <paramref name="volume"/> × the effects volume.</summary>
    public void PlaySimpleSound(int index, float volume)
    {
        if (soundController is null)
        {
            Engine.Log.Warning($"{this}: there is no sound controller (soundController), so sound {index} does not play");
            return;
        }

        soundController.PlaySimpleSound(index, volume);
    }
}
