using Throk.Engine.Core;
using Throk.Engine.Device;
using Throk.Engine.Input;

namespace Throk.Engine.Hosting;

/// <summary>
/// Runs the engine's frame with a fixed frame time and no drawing, so a test can load a
/// scene, step it and read the result, the same every run. By default an exception caught
/// in the frame fails the step that saw it (the frame itself still finished).
/// </summary>
public sealed class HeadlessHost
{
    private readonly List<string> _exceptions = [];

    public HeadlessHost(IDevice? device = null, float frameSeconds = 1f / 60f)
    {
        FrameSeconds = frameSeconds;
        Device = device ?? new HeadlessDevice();
        Engine = new EngineContext(Device);
        Log = new MemoryLogSink();
        Engine.Log.AddSink(Log);
        Input = new ScriptedInput();
        Engine.InputSource = Input;
        Engine.ExceptionCaught += (where, ex) => _exceptions.Add($"{where}: {ex}");
    }

    public EngineContext Engine { get; }

    public IDevice Device { get; }

    public MemoryLogSink Log { get; }

    public ScriptedInput Input { get; }

    public float FrameSeconds { get; set; }

    /// <summary>When set (the default), a caught exception makes <see cref="Step"/> throw after the frame.</summary>
    public bool ExceptionsFailSteps { get; set; } = true;

    public Scene ActiveScene => Engine.Scenes.ActiveScene;

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Tick(FrameSeconds);
            if (ExceptionsFailSteps && _exceptions.Count > 0)
            {
                var report = string.Join(Environment.NewLine, _exceptions);
                _exceptions.Clear();
                throw new InvalidOperationException("The frame caught exceptions:" + Environment.NewLine + report);
            }
        }
    }

    /// <summary>Runs as many frames as <paramref name="seconds"/> take, rounded up.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling((seconds / FrameSeconds) - 1e-4f));

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, for at most
    /// <paramref name="limitSeconds"/> of game time; throws, naming what it waited for, when
    /// it did not come.
    /// </summary>
    /// <param name="waitingFor">What the wait is for, as the failure should read ("the game scene to load").</param>
    public void StepUntil(string waitingFor, float limitSeconds, Func<bool> condition)
    {
        if (!TryStepUntil(limitSeconds, condition))
        {
            throw new TimeoutException($"Waited {limitSeconds:0.###} s of game time for {waitingFor}, and it did not come");
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, for at most
    /// <paramref name="limitSeconds"/> of game time; false when it did not come. For a test
    /// whose subject is whether something happens in time.
    /// </summary>
    public bool TryStepUntil(float limitSeconds, Func<bool> condition)
    {
        var maxFrames = (int)MathF.Ceiling((limitSeconds / FrameSeconds) - 1e-4f);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    /// <summary>Loads a registered scene at once and runs the frame that activates it.</summary>
    public Scene LoadScene(string name)
    {
        if (Engine.Scenes.LoadScene(name) is null)
        {
            throw new InvalidOperationException($"Scene \"{name}\" is not registered");
        }

        Step();
        return ActiveScene;
    }

    public GameObject? Find(string name) => Engine.Scenes.Find(name);

    public GameObject Get(string name) => Find(name) ?? throw new InvalidOperationException($"No active object named \"{name}\"");
}

/// <summary>Input for tests: touches and keys queued for the next frame.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<Touch> _next = [];

    public int ScreenWidth { get; set; } = 1920;

    public int ScreenHeight { get; set; } = 1080;

    public bool BackKeyNextFrame { get; set; }

    public void AddTouch(Touch touch) => _next.Add(touch);

    public void Poll(InputState state, Time time)
    {
        state.ScreenWidth = ScreenWidth;
        state.ScreenHeight = ScreenHeight;
        foreach (var touch in _next)
        {
            state.AddTouch(touch);
        }

        _next.Clear();
        state.BackKeyPressed = BackKeyNextFrame;
        BackKeyNextFrame = false;
    }
}
