using System.Diagnostics;
using System.Globalization;
using Throk.Engine.Core;

namespace Throk.Desktop;

/// <summary>
/// Times each scene load as the player waits for it: from the moment the load is asked for
/// to the first picture on screen that shows the new scene, its objects started and drawn
/// (the frame after the one that activates it). Each is logged, and announced for the
/// benchmarks.
/// </summary>
public sealed class SceneLoadTimer
{
    private SceneLoad? _watched;
    private bool _activatedLastFrame;

    /// <summary>A scene's name and the seconds from its load being asked for to its first picture.</summary>
    public event Action<string, double>? Presented;

    /// <summary>Before a frame: a load asked for between frames (the first scene) is watched too.</summary>
    public void BeforeFrame(SceneManager scenes) => Watch(scenes);

    /// <summary>After a frame's picture went up.</summary>
    public void AfterFrame(EngineContext engine)
    {
        if (_watched is { IsDone: true } load)
        {
            if (_activatedLastFrame)
            {
                var seconds = Stopwatch.GetElapsedTime(load.StartTimestamp).TotalSeconds;
                engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"\"{load.SceneName}\" on screen {seconds:0.000} s after its load was asked for"));
                _watched = null;
                _activatedLastFrame = false;
                Presented?.Invoke(load.SceneName, seconds);
            }
            else
            {
                _activatedLastFrame = true;
            }
        }

        Watch(engine.Scenes);
    }

    private void Watch(SceneManager scenes)
    {
        if (scenes.Loading is { } load && load != _watched)
        {
            _watched = load;
            _activatedLastFrame = false;
        }
    }
}
