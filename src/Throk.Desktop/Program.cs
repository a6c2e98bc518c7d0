using System.Globalization;
using Throk.Desktop.Audio;
using Throk.Desktop.Input;
using Throk.Desktop.Settings;
using Throk.Engine.Content;
using Throk.Engine.Core;
using Throk.Engine.Device;
using Throk.Game;
using Throk.Game.Game;

namespace Throk.Desktop;

/// <summary>The game's executable: opens the window, loads the content and runs the menu scene.</summary>
public static class Program
{
    public const string FirstScene = GameManager.MenuScene;

    public static int Main(string[] args)
    {
        if (CommandLine.Read(args) is var (text, exitCode))
        {
            (exitCode == 0 ? Console.Out : Console.Error).WriteLine(text);
            return exitCode;
        }

        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        EngineContext? engine = null;
        var device = new OsDevice("Throk", message => engine?.Log.Warning(message));
        engine = new EngineContext(device, randomSeed: Environment.TickCount);
        engine.Log.AddSink(new ConsoleLogSink());
        // A second copy on the same data folder writes nothing, not even its log, and stops.
        using var instance = InstanceLock.Take(device.DataFolder, engine.Log);
        using var logFile = instance.HeldElsewhere ? null : FileLogSink.TryOpen(Path.Combine(device.DataFolder, "Logs"), engine.Log);
        var logPlace = logFile?.Path ?? "the console only";
        if (logFile is not null)
        {
            engine.Log.AddSink(logFile);
        }

        engine.Log.Info($"Throk starting; the log is in {logPlace}");

        // The content is read while the window opens: neither waits for the other. Every
        // template and scene is then built once, as the content check does: a fault found only
        // while a scene is built (an unknown component, a missing template) would otherwise let
        // the game run without what it names. The check builds them in an engine of its own,
        // beside the window and the menu, so the first frame does not wait for it (and finds
        // the building code compiled); its findings take the window over as soon as they are in.
        var reading = Task.Run(() =>
        {
            var folder = ContentFolder.Find();
            var content = ContentLibrary.Load(folder, [typeof(GameManager).Assembly, typeof(Program).Assembly]);
            return (Folder: folder, Library: content, Check: Task.Run(() => ContentCheck.Run(content)));
        });
        using var host = new DesktopHost(engine);
        try
        {
            host.Open();
        }
        catch (InvalidOperationException ex)
        {
            engine.Log.Error(ex.Message);
            return 1;
        }

        if (instance.HeldElsewhere)
        {
            var message = $"Another copy of Throk is playing on {device.DataFolder}: close it, or play there.";
            engine.Log.Error(message);
            MessageScreen.Show("Throk is already running", [message, "Two copies would save over each other's night."]);
            return 1;
        }

        NavDebugView.Attach(host);
        string contentFolder;
        ContentLibrary library;
        DesktopOptions options;
        Task<IReadOnlyList<ContentProblem>>? check;
        try
        {
            (contentFolder, library, check) = reading.GetAwaiter().GetResult();
            library.Install(engine);
            options = DesktopOptions.Attach(host, contentFolder);
        }
        catch (Exception ex) when (ex is ContentException or DirectoryNotFoundException or IOException or FormatException or System.Text.Json.JsonException)
        {
            engine.Log.Error(ex.Message);
            ShowContentProblems(ex.Message.Split(Environment.NewLine));
            return 1;
        }

        // The sound device pulls its mix on its own thread for as long as the window is open.
        using var audio = RaylibAudioOutput.Attach(host, library);
        host.FocusPause.PausedChanged += paused => audio.Silenced = paused;

        if (!engine.Scenes.IsRegistered(FirstScene))
        {
            var message = $"The content in {contentFolder} has no scene \"{FirstScene}\", where the game begins.";
            engine.Log.Error(message);
            MessageScreen.Show("Throk cannot start", [message, $"The log is in {logPlace}"]);
            return 1;
        }

        // Every night is recorded (the last 30 minutes at most) for the bug report key.
        BugReport.Attach(host, host.Input, host.Devices, () => logFile?.Path);
        host.CloseRequested = () => PressQuit(engine);
        FollowGameSettings(engine, host.Input);
        engine.Scenes.LoadScene(FirstScene);
        while (!engine.QuitRequested)
        {
            host.RunFrame();
            if (check is { IsCompleted: true })
            {
                var problems = ContentProblems(check, engine.Log);
                check = null;
                if (problems is not null)
                {
                    options.Flush();
                    ShowContentProblems(problems);
                    return 1;
                }
            }
        }

        options.Flush();
        engine.Log.Info("Throk closed");
        return 0;
    }

    /// <summary>The lines of a finished content check's findings, each logged as an error; null when it found none.</summary>
    public static string[]? ContentProblems(Task<IReadOnlyList<ContentProblem>> check, Log log)
    {
        string[] lines;
        try
        {
            lines = [.. check.GetAwaiter().GetResult().Select(p => p.ToString())];
        }
        catch (Exception ex) when (ex is ContentException or IOException or FormatException or System.Text.Json.JsonException)
        {
            lines = ex.Message.Split(Environment.NewLine);
        }

        foreach (var line in lines)
        {
            log.Error(line);
        }

        return lines.Length > 0 ? lines : null;
    }

    private static void ShowContentProblems(IReadOnlyList<string> lines) =>
        MessageScreen.Show("Throk cannot start: its content has problems", lines);

    /// <summary>Closing the window does what the quit button does: the game's exit message, then quit.</summary>
    public static void PressQuit(EngineContext engine)
    {
        var game = engine.Scenes.FindComponent<GameManager>();
        if (game is not null)
        {
            game.ExitGameButton();
        }
        else
        {
            engine.RequestQuit();
        }
    }

    /// <summary>The keys push the joystick by the player's joystick setting, which the game controller holds.</summary>
    public static void FollowGameSettings(EngineContext engine, DesktopInput input) =>
        input.JoystickRadius = () => engine.Scenes.FindComponent<GameManager>()?.sensJoystick ?? DesktopInput.DefaultJoystickRadius;
}
