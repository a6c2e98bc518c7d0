/*
 * Checks that the desktop settings survive a trip through their JSON file and that bad files do no
 * harm. xUnit builds a new instance of the class for each test case, so every case has its own
 * temporary folder, log and memory sink, and Dispose removes the folder afterwards. The tests put
 * raw JSON on disk, load it, sometimes change and save it, then load again to see what really
 * reached the file. The sink keeps the lines of the whole case, so a count of warnings or errors
 * covers all the loads and saves made so far.
 */
using System.Text.Json.Nodes;
using Throk.Desktop.Settings;
using Throk.Engine.Core;

namespace Throk.Desktop.Tests;

public sealed class DesktopSettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("throk-settings-").FullName;
    private readonly Log _log = new();
    private readonly MemoryLogSink _lines = new();

    public DesktopSettingsTests() => _log.AddSink(_lines);

    private string SettingsPath => DesktopSettings.PathIn(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void No_file_gives_the_defaults_quietly_and_a_saved_file_reads_back_keeping_keys_this_build_does_not_know()
    {
        // Nothing has been written yet, so this load meets a path with no file behind it. That
        // must count as a normal first start, which is why no warning is allowed.
        var fresh = DesktopSettings.Load(SettingsPath, _log);
        Assert.Equal((60f, false, 1f, 0f, true), (fresh.FieldOfView, fresh.InvertLookY, fresh.MouseSensitivity, fresh.MouseSmoothing, fresh.PauseOnFocusLoss));
        Assert.Empty(_lines.Warnings);

        // The "gamepad" block and the "future" action stand for data from another build. They must
        // still be in the file after a load, a change and a save.
        File.WriteAllText(SettingsPath, """{ "fieldOfView": 90, "gamepad": { "deadZone": 0.2 }, "keys": { "lamp": ["L"], "future": ["Q"] } }""");
        var settings = DesktopSettings.Load(SettingsPath, _log);
        settings.InvertLookY = true;
        settings.MouseSmoothing = 0.5f;
        settings.RenderScale = 0.6f;
        settings.Keys["use"] = ["MouseRight"];
        Assert.True(settings.Save(SettingsPath, _log));

        var again = DesktopSettings.Load(SettingsPath, _log);
        Assert.Equal((90f, true, 0.5f, 0.6f), (again.FieldOfView, again.InvertLookY, again.MouseSmoothing, again.RenderScale));
        Assert.Equal(["L"], again.Keys["lamp"]);
        Assert.Equal(["MouseRight"], again.Keys["use"]);
        Assert.Equal(["Q"], again.Keys["future"]);
        // The raw JSON is parsed here because the "gamepad" block has to be found in the file
        // itself, with its nested number unchanged.
        Assert.Equal(0.2, JsonNode.Parse(File.ReadAllText(SettingsPath))!["gamepad"]!["deadZone"]!.GetValue<double>());
        // Saving goes through a ".tmp" file beside the real one, and a successful save must leave
        // none behind.
        Assert.False(File.Exists(SettingsPath + ".tmp"));
        Assert.Empty(_lines.Warnings);
    }

    /// <summary>
    /// Each case holds exactly one mistake, because the test demands exactly one warning. The cases
    /// cover a number out of range (140), a wrong type ("wide", or 1 for a boolean), a smoothing of
    /// 1, which is already too high, and a key given as plain text instead of a list.
    /// </summary>
    [Theory]
    [InlineData("{ \"fieldOfView\": 140 }", "\"fieldOfView\" is 140")]
    [InlineData("{ \"fieldOfView\": \"wide\" }", "\"fieldOfView\" is \"wide\"")]
    [InlineData("{ \"mouseSmoothing\": 1 }", "\"mouseSmoothing\" is 1")]
    [InlineData("{ \"invertLookY\": 1 }", "\"invertLookY\" is 1")]
    [InlineData("{ \"renderScale\": 0.2 }", "\"renderScale\" is 0.2")]
    [InlineData("{ \"keys\": { \"lamp\": \"F\" } }", "\"keys\".\"lamp\" is not a list")]
    public void A_value_out_of_its_range_takes_its_default_with_a_warning_naming_file_and_field(string json, string warning)
    {
        File.WriteAllText(SettingsPath, json);
        var settings = DesktopSettings.Load(SettingsPath, _log);

        Assert.Equal((60f, false, 0f), (settings.FieldOfView, settings.InvertLookY, settings.MouseSmoothing));
        Assert.Empty(settings.Keys);
        var line = Assert.Single(_lines.Warnings).Message;
        Assert.StartsWith(SettingsPath + ": ", line, StringComparison.Ordinal);
        Assert.Contains(warning, line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("{ \"fieldOfView\": 90, ")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void A_file_that_is_not_a_json_object_is_kept_aside_and_the_defaults_are_used(string content)
    {
        File.WriteAllText(SettingsPath, content);
        var settings = DesktopSettings.Load(SettingsPath, _log);

        Assert.Equal(60f, settings.FieldOfView);
        // Loading moves the bad file away, so the settings path is free again and the player's
        // text can still be read, unchanged, under the aside path. An empty file is treated the
        // same way as broken JSON or a top-level array.
        Assert.False(File.Exists(SettingsPath));
        Assert.Equal(content, File.ReadAllText(DesktopSettings.AsidePathOf(SettingsPath)));
        Assert.Contains("kept as " + DesktopSettings.AsidePathOf(SettingsPath), Assert.Single(_lines.Warnings).Message, StringComparison.Ordinal);

        // The next save writes a good file, and the bad one stays aside.
        Assert.True(settings.Save(SettingsPath, _log));
        Assert.Equal(60f, DesktopSettings.Load(SettingsPath, _log).FieldOfView);
        Assert.True(File.Exists(DesktopSettings.AsidePathOf(SettingsPath)));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_keeps_the_old_file_and_says_so()
    {
        File.WriteAllText(SettingsPath, "{ \"fieldOfView\": 80 }");
        var settings = DesktopSettings.Load(SettingsPath, _log);
        // Memory now holds 95 while the disk still holds 80, so the last load shows which of the
        // two the failed save left in the file.
        settings.FieldOfView = 95f;

        // A folder where the temporary file would go makes the write fail before it replaces anything.
        Directory.CreateDirectory(SettingsPath + ".tmp");
        Assert.False(settings.Save(SettingsPath, _log));
        Directory.Delete(SettingsPath + ".tmp");

        // A failed save returns false and logs one error instead of throwing, so the caller can
        // carry on.
        Assert.Contains("Could not write the desktop settings", Assert.Single(_lines.Errors).Message, StringComparison.Ordinal);
        Assert.Equal(80f, DesktopSettings.Load(SettingsPath, _log).FieldOfView);
    }
}
