/*
 * Plays the start of a night in the window with scripted devices, presses F8 and checks the zip
 * that results. The work on the host runs inside window.Run, which hands back the report's path
 * and the log's text; the zip is then opened and checked entry by entry. The replay entry is
 * finally run again without the window, and its digests must match those recorded. The log sink,
 * the input source and the report have to be attached before the scene loads, so that the night is
 * covered from its start.
 */
using System.IO.Compression;
using Raylib_cs;
using Throk.Desktop.Input;
using Throk.Engine.UI;
using Throk.Game.Game;
using Throk.Game.Persistence;
using Throk.Game.Player;
using Throk.Game.Replay;

namespace Throk.Desktop.Tests;

/// <summary>F8 in a night played in the window: one zip with the night's replay, the log, a screenshot, the profile and the version; the replay plays back headless to the same digests.</summary>
[Collection(WindowCollection.Name)]
public sealed class BugReportWindowTests(WindowFixture window)
{
    [WindowFact]
    public void F8_writes_the_report_whose_replay_brings_the_night_back_headless()
    {
        var (path, message) = window.Run(host =>
        {
            var logs = Path.Combine(window.DataFolder, "Logs");
            // TryOpen can give null, yet the test needs the file: the log's text is read before
            // the lambda ends, where the using closes the sink.
            using var log = FileLogSink.TryOpen(logs, host.Engine.Log);
            host.Engine.Log.AddSink(log!);
            GameContent.Load().Install(host.Engine);
            host.Engine.GetSystem<SaveSystem>().SaveIApp(new IAppData { accepted = true });
            // With the save gone, the menu's path through New Game does not depend on what an
            // earlier test left in the data folder.
            host.Engine.GetSystem<SaveSystem>().DeleteSave();
            var devices = new ScriptedDevices { Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight() };
            var input = new DesktopInput(devices)
            {
                Keys = ShippedKeys.Load(),
                ButtonCentre = name => host.Engine.Scenes.Find(name)?.GetComponent<RectTransform>()?.ScreenRect.Center,
            };
            host.Engine.InputSource = input;
            var report = BugReport.Attach(host, input, devices, () => log?.Path);
            if (Directory.Exists(report.Folder))
            {
                // Reports from an earlier run are cleared out, so what the folder holds afterwards
                // comes from this one.
                Directory.Delete(report.Folder, recursive: true);
            }

            host.Engine.Scenes.LoadScene("Main Menu");
            WindowSteps.Frames(host, devices, 5);
            WindowSteps.Click(host, devices, "PlayButton");
            WindowSteps.Frames(host, devices, 20);
            WindowSteps.Click(host, devices, "NewGameButton");
            // The button exists before it can be used, so the wait is for Interactable and not
            // merely for the object.
            WindowSteps.RunUntil(host, devices, () => host.Engine.Scenes.Find("ContinueButton")?.GetComponent<Button>()?.Interactable == true, 3000);
            WindowSteps.Click(host, devices, "ContinueButton");
            var controller = host.Engine.Scenes.Find("Player")!.GetComponent<PlayerController>()!;
            WindowSteps.RunUntil(host, devices, () => controller.Enabled, 3000);

            // A few seconds of walking and looking about with the keys and the mouse.
            for (var i = 0; i < 120; i++)
            {
                devices.Held.Add(KeyboardKey.W);
                devices.Held.Add(i % 40 < 20 ? KeyboardKey.A : KeyboardKey.D);
                // Over 30 frames the sideways moves add up to 15 * 6 - 15 * 4 = 30, so the view
                // swings back and forth while drifting one way, and the replay has changing input
                // to reproduce.
                devices.MouseDelta = new System.Numerics.Vector2(i % 30 < 15 ? 6f : -4f, 1f);
                WindowSteps.Frames(host, devices, 1);
            }

            // The walking keys and the mouse are let go first, so F8 is pressed with no other
            // input held.
            devices.Held.Clear();
            devices.MouseDelta = default;
            devices.Pressed.Add(KeyboardKey.F8);
            WindowSteps.RunUntil(host, devices, () => report.LastWritten is not null, 30);
            host.ScreenshotNextFrame(Path.Combine(window.ScreenshotFolder, "bug-report-written.png"));
            WindowSteps.Frames(host, devices, 1);
            host.Engine.Log.RemoveSink(log!);
            return (report.LastWritten, File.ReadAllText(log!.Path));
        });

        Assert.NotNull(path);
        Assert.StartsWith(Path.Combine(window.DataFolder, BugReport.FolderName), path);
        Assert.Contains($"Bug report written to {path}", message);
        using var zip = ZipFile.OpenRead(path);
        // Comparing the sequences pins the order of the entries as well as their names, and an
        // extra entry fails too.
        Assert.Equal(
            [BugReport.ReplayEntry, BugReport.LogEntry, BugReport.ScreenshotEntry, SaveSystem.ProfileFileName, BugReport.VersionEntry],
            zip.Entries.Select(e => e.FullName));
        // These are the first four bytes of the PNG signature, enough to tell an image from an
        // empty or foreign entry.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], Read(zip, BugReport.ScreenshotEntry)[..4]);
        Assert.Contains("Floor maps drawn", System.Text.Encoding.UTF8.GetString(Read(zip, BugReport.LogEntry)));
        Assert.Contains(GameVersion.Text, System.Text.Encoding.UTF8.GetString(Read(zip, BugReport.VersionEntry)));
        Assert.NotNull(RecordReader.Read(Read(zip, SaveSystem.ProfileFileName), IAppData.Schema).Record);

        // The desktop's night, of real frame times, played back headless to the same digests.
        var night = RunRecordFile.Read(Read(zip, BugReport.ReplayEntry));
        Assert.Equal(0f, night.Start.FixedFrameSeconds);
        Assert.Equal(DesktopInput.VirtualFingers, night.Start.VirtualFingers);
        // Matching digests prove little if there are hardly any, so the night must have been long
        // enough to record three.
        Assert.True(night.Digests.Count >= 3, $"the night recorded {night.Frames.Count} frames and {night.Digests.Count} digests");
        var outcome = ReplayCommand.Replay(night);
        Assert.True(outcome.Matched, outcome.Line);
    }

    /// <summary>
    /// An entry's stream is unpacked as it is read, so it is copied whole into memory before its
    /// bytes are sliced or parsed. A missing entry throws here, which fails the test.
    /// </summary>
    private static byte[] Read(ZipArchive zip, string name)
    {
        using var stream = zip.GetEntry(name)!.Open();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
