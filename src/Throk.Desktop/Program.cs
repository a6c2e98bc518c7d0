using System.Globalization;
using Throk.Desktop.Audio;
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
    public const string FirstScene = "Main Menu";

    public static int Main()
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        EngineContext? engine = null;
        var device = new OsDevice("Throk", message => engine?.Log.Warning(message));
        engine = new EngineContext(device, randomSeed: Environment.TickCount);
        engine.Log.AddSink(new ConsoleLogSink());
        using var logFile = FileLogSink.Open(Path.Combine(device.DataFolder, "Logs"));
        engine.Log.AddSink(logFile);
        engine.Log.Info($"Throk starting; the log is in {logFile.Path}");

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

        NavDebugView.Attach(host);
        string contentFolder;
        ContentLibrary library;
        DesktopOptions options;
        try
        {
            contentFolder = ContentFolder.Find();
            library = ContentLibrary.Load(contentFolder, [typeof(GameManager).Assembly, typeof(Program).Assembly]);
            library.Install(engine);
            options = DesktopOptions.Attach(host, contentFolder);
        }
        catch (Exception ex) when (ex is ContentException or DirectoryNotFoundException or IOException or FormatException or System.Text.Json.JsonException)
        {
            engine.Log.Error(ex.Message);
            MessageScreen.Show("Throk cannot start: its content has problems", ex.Message.Split(Environment.NewLine));
            return 1;
        }

        // The sound device pulls its mix on its own thread for as long as the window is open.
        using var audio = RaylibAudioOutput.Attach(engine, library);
        host.FocusPause.PausedChanged += paused => audio.Silenced = paused;

        if (!engine.Scenes.IsRegistered(FirstScene))
        {
            var message = $"The content in {contentFolder} has no scene \"{FirstScene}\", where the game begins.";
            engine.Log.Error(message);
            MessageScreen.Show("Throk cannot start", [message, $"The log is in {logFile.Path}"]);
            return 1;
        }

        host.CloseRequested = () => PressQuit(engine);
        engine.Scenes.LoadScene(FirstScene);
        host.Run();
        options.Flush();
        engine.Log.Info("Throk closed");
        return 0;
    }

    /// <summary>Closing the window does what the quit button does: the game's exit message, then quit.</summary>
    private static void PressQuit(EngineContext engine)
    {
        var game = engine.Scenes.FindComponent<GameManager>();
        var quit = Operations.Find(typeof(GameManager), "ExitGameButton");
        if (game is not null && quit is not null)
        {
            quit.Call(game);
        }
        else
        {
            engine.RequestQuit();
        }
    }
}
