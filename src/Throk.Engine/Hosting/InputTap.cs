using Throk.Engine.Core;
using Throk.Engine.Input;

namespace Throk.Engine.Hosting;

/// <summary>
/// Sits between the engine and an input source, at the frame's input step, and hands each
/// frame's input, as the game will read it, to whoever records the run. The source itself
/// (the desktop's devices, a test's script) is unchanged.
/// </summary>
public sealed class InputTap(IInputSource inner) : IInputSource
{
    public IInputSource Inner { get; set; } = inner;

    /// <summary>Called once a frame with what the frame's input brought; null taps nothing.</summary>
    public Action<InputFrame>? Frame { get; set; }

    public void Poll(InputState state, Time time)
    {
        Inner.Poll(state, time);
        Frame?.Invoke(InputFrame.Capture(state, time.UnscaledDeltaTime, time.TimeScale));
    }
}

/// <summary>Feeds recorded frames to the engine: each frame's input from the next recorded one.</summary>
public sealed class InputPlayback(IReadOnlyList<InputFrame> frames) : IInputSource
{
    public int Position { get; private set; }

    public bool Finished => Position >= frames.Count;

    /// <summary>The frame the next tick plays: its real time and time scale drive the tick.</summary>
    public InputFrame Next => frames[Position];

    public void Poll(InputState state, Time time)
    {
        if (Finished)
        {
            return;
        }

        frames[Position++].ApplyTo(state);
    }
}
