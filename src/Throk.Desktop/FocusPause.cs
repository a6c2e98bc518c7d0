using Throk.Desktop.Input;
using Throk.Engine.Core;

namespace Throk.Desktop;

/// <summary>
/// Stops the game while its window is in the background during play: game time stands still
/// (the player, the monster, the timers), the cursor is free, and all of it goes on when the
/// window has the focus again. Menus and panels never pause: nothing is chasing there.
/// </summary>
public sealed class FocusPause(EngineContext engine, DesktopInput input)
{
    private float _timeScaleBefore = 1f;

    public bool Enabled { get; set; } = true;

    public bool Paused { get; private set; }

    /// <summary>Told when play pauses (true) and goes on (false): the sound goes quiet with it.</summary>
    public event Action<bool>? PausedChanged;

    /// <summary>Called once a frame, before the engine's frame.</summary>
    public void Update(bool windowFocused)
    {
        if (!Paused && Enabled && !windowFocused && engine.Input.PlayControlsActive)
        {
            Paused = true;
            _timeScaleBefore = engine.Time.TimeScale;
            engine.Time.TimeScale = 0f;
            input.Paused = true;
            engine.Log.Info("Paused: the window lost the focus");
            PausedChanged?.Invoke(true);
        }
        else if (Paused && (windowFocused || !Enabled))
        {
            Paused = false;
            engine.Time.TimeScale = _timeScaleBefore;
            input.Paused = false;
            engine.Log.Info("Resumed: the window has the focus again");
            PausedChanged?.Invoke(false);
        }
    }
}
