using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Throk.Engine.Core;
using Throk.Engine.Rendering;
using Throk.Game.Persistence;

namespace Throk.Desktop.Settings;

/// <summary>
/// The desktop's own settings, which the profile's fixed record format has no room for: the
/// field of view, the mouse's look, pausing when the window loses focus, and the keys. They
/// live in "desktop-settings.json" in the data folder, replaced whole on each save. A value
/// out of its range takes its default with a warning naming the file and the field; a file
/// that is not JSON is kept aside and the defaults are used; keys this build does not know
/// are kept as they were, so an older and a newer build can share the file.
/// </summary>
public sealed class DesktopSettings
{
    public const string FileName = "desktop-settings.json";

    public const float MinFieldOfView = 60f;
    public const float MaxFieldOfView = 100f;

    /// <summary>The view the level was built for.</summary>
    public const float DefaultFieldOfView = 60f;

    public const float MinMouseSensitivity = 0.1f;
    public const float MaxMouseSensitivity = 5f;
    public const float MaxMouseSmoothing = 0.9f;
    public const float MaxGamepadDeadZone = 0.5f;
    public const float DefaultGamepadDeadZone = 0.15f;

    private const string FieldOfViewKey = "fieldOfView";
    private const string InvertLookYKey = "invertLookY";
    private const string MouseSensitivityKey = "mouseSensitivity";
    private const string MouseSmoothingKey = "mouseSmoothing";
    private const string PauseOnFocusLossKey = "pauseOnFocusLoss";
    private const string GamepadLookSensitivityKey = "gamepadLookSensitivity";
    private const string GamepadDeadZoneKey = "gamepadDeadZone";
    private const string CaptionsKey = "captions";
    private const string KeysKey = "keys";
    private const string BrightnessCalibratedKey = "brightnessCalibrated";
    private const string RenderScaleKey = "renderScale";

    private readonly JsonObject _document;

    private DesktopSettings(JsonObject document) => _document = document;

    public static DesktopSettings Defaults => new(new JsonObject());

    /// <summary>Degrees from the bottom to the top of the player's view.</summary>
    public float FieldOfView { get; set; } = DefaultFieldOfView;

    /// <summary>Moving the mouse forward looks down.</summary>
    public bool InvertLookY { get; set; }

    /// <summary>How far the view turns for the same hand movement, 1 as the game came.</summary>
    public float MouseSensitivity { get; set; } = 1f;

    /// <summary>0 turns at once; towards 1 the view follows the mouse ever more softly.</summary>
    public float MouseSmoothing { get; set; }

    public bool PauseOnFocusLoss { get; set; } = true;

    /// <summary>How fast the right stick turns the view, 1 as the game came.</summary>
    public float GamepadLookSensitivity { get; set; } = 1f;

    /// <summary>How far a stick moves before it counts.</summary>
    public float GamepadDeadZone { get; set; } = DefaultGamepadDeadZone;

    /// <summary>A line at the bottom of the screen for the sounds that matter.</summary>
    public bool Captions { get; set; }

    /// <summary>The player has been through the brightness calibration once, so the first start's offer is over.</summary>
    public bool BrightnessCalibrated { get; set; }

    /// <summary>The fraction of the window's size the view is drawn at, then scaled up: below 1 for a weak or software-rendered machine.</summary>
    public float RenderScale { get; set; } = 1f;

    /// <summary>Each rebound action's keys by name, as the key map reads and writes them; an action not here keeps its default.</summary>
    public Dictionary<string, List<string>> Keys { get; } = new(StringComparer.Ordinal);

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    /// <summary>The settings in <paramref name="path"/>, or the defaults when there is no file or it cannot be read (kept aside then).</summary>
    public static DesktopSettings Load(string path, Log log)
    {
        if (AtomicFile.RemoveStaleTemporary(path))
        {
            log.Info($"Removed {AtomicFile.TemporaryPathOf(path)}, left by a write that did not finish");
        }

        if (!File.Exists(path))
        {
            return Defaults;
        }

        JsonObject document;
        try
        {
            var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
            document = JsonNode.Parse(File.ReadAllText(path, Encoding.UTF8), documentOptions: options) as JsonObject
                ?? throw new JsonException("it holds no JSON object");
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            SetAside(path, ex.Message, log);
            return Defaults;
        }

        var settings = new DesktopSettings(document);
        var read = new FieldReader(document, path, log);
        settings.FieldOfView = read.Number(FieldOfViewKey, MinFieldOfView, MaxFieldOfView, DefaultFieldOfView);
        settings.InvertLookY = read.Flag(InvertLookYKey, false);
        settings.MouseSensitivity = read.Number(MouseSensitivityKey, MinMouseSensitivity, MaxMouseSensitivity, 1f);
        settings.MouseSmoothing = read.Number(MouseSmoothingKey, 0f, MaxMouseSmoothing, 0f);
        settings.PauseOnFocusLoss = read.Flag(PauseOnFocusLossKey, true);
        settings.GamepadLookSensitivity = read.Number(GamepadLookSensitivityKey, MinMouseSensitivity, MaxMouseSensitivity, 1f);
        settings.GamepadDeadZone = read.Number(GamepadDeadZoneKey, 0f, MaxGamepadDeadZone, DefaultGamepadDeadZone);
        settings.Captions = read.Flag(CaptionsKey, false);
        settings.BrightnessCalibrated = read.Flag(BrightnessCalibratedKey, false);
        settings.RenderScale = read.Number(RenderScaleKey, Graphics.MinRenderScale, 1f, 1f);
        read.Keys(KeysKey, settings.Keys);
        return settings;
    }

    /// <summary>Replaces the file with these settings and every key it held that this build does not know; false (logged) when it cannot.</summary>
    public bool Save(string path, Log log)
    {
        _document[FieldOfViewKey] = MathF.Round(FieldOfView, 2);
        _document[InvertLookYKey] = InvertLookY;
        _document[MouseSensitivityKey] = MathF.Round(MouseSensitivity, 3);
        _document[MouseSmoothingKey] = MathF.Round(MouseSmoothing, 3);
        _document[PauseOnFocusLossKey] = PauseOnFocusLoss;
        _document[GamepadLookSensitivityKey] = MathF.Round(GamepadLookSensitivity, 3);
        _document[GamepadDeadZoneKey] = MathF.Round(GamepadDeadZone, 3);
        _document[CaptionsKey] = Captions;
        _document[BrightnessCalibratedKey] = BrightnessCalibrated;
        _document[RenderScaleKey] = MathF.Round(RenderScale, 3);
        var keys = new JsonObject();
        foreach (var (action, names) in Keys.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            keys[action] = new JsonArray([.. names.Select(n => (JsonNode?)JsonValue.Create(n))]);
        }

        _document[KeysKey] = keys;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            AtomicFile.Write(path, Encoding.UTF8.GetBytes(_document.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not write the desktop settings to {path}: {ex.Message}");
            return false;
        }
    }

    /// <summary>The name an unreadable file is kept under, beside the file.</summary>
    public static string AsidePathOf(string path) => path + ".bad";

    private static void SetAside(string path, string problem, Log log)
    {
        var aside = AsidePathOf(path);
        try
        {
            File.Move(path, aside, overwrite: true);
            log.Warning($"The desktop settings {path} cannot be read ({problem}); kept as {aside}, the defaults are used");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The desktop settings {path} cannot be read ({problem}) nor kept aside ({ex.Message}); the defaults are used");
        }
    }

    /// <summary>Reads fields, each out of range or of the wrong kind taking its default with one warning.</summary>
    private readonly struct FieldReader(JsonObject document, string path, Log log)
    {
        public float Number(string key, float min, float max, float fallback)
        {
            if (!document.TryGetPropertyValue(key, out var node) || node is null)
            {
                return fallback;
            }

            if (node is JsonValue value && value.TryGetValue<double>(out var number) && number >= min && number <= max)
            {
                return (float)number;
            }

            log.Warning(string.Create(CultureInfo.InvariantCulture, $"{path}: \"{key}\" is {node.ToJsonString()}, not a number from {min} to {max}; {fallback} is used"));
            return fallback;
        }

        public bool Flag(string key, bool fallback)
        {
            if (!document.TryGetPropertyValue(key, out var node) || node is null)
            {
                return fallback;
            }

            if (node is JsonValue value && value.TryGetValue<bool>(out var flag))
            {
                return flag;
            }

            log.Warning($"{path}: \"{key}\" is {node.ToJsonString()}, not true or false; {(fallback ? "true" : "false")} is used");
            return fallback;
        }

        public void Keys(string key, Dictionary<string, List<string>> into)
        {
            if (!document.TryGetPropertyValue(key, out var node) || node is null)
            {
                return;
            }

            if (node is not JsonObject table)
            {
                log.Warning($"{path}: \"{key}\" is not a table of actions to key names; the default keys are used");
                return;
            }

            foreach (var (action, names) in table)
            {
                if (names is JsonArray list && list.All(n => n is JsonValue v && v.TryGetValue<string>(out _)))
                {
                    into[action] = [.. list.Select(n => n!.GetValue<string>())];
                }
                else
                {
                    log.Warning($"{path}: \"{key}\".\"{action}\" is not a list of key names; that action keeps its default keys");
                }
            }
        }
    }
}
