namespace Throk.Game.Profile;

/// <summary>The settings keys: each stores one value, then writes the profile and reads it back.</summary>
public sealed partial class IAppManager
{
    /// <summary>Stores a whole-number or real setting under its key; an unknown key stores nothing but still writes.</summary>
    public void ChangeSettingsSlider(string slider, int value, float valueF)
    {
        switch (slider)
        {
            case "presetQuality":
                // A developer trace of a new preset; the menu sets the stored one again at every
                // load, which is no news.
                if (presetQuality != value)
                {
                    Engine.Log.Info("Quality preset: " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
                }

                presetQuality = value;
                break;
            case "fps":
                presetFps = value;
                break;
            case "brightness":
                presetBrightness = value;
                break;
            case "joystick":
                joystickSens = value;
                break;
            case "camX":
                camXsens = value;
                break;
            case "camY":
                camYsens = value;
                break;
            case "volumeTheme":
                if (manager is not null)
                {
                    manager.volumeTheme = valueF;
                }

                break;
            case "volumeFX":
                if (manager is not null)
                {
                    manager.volumeFX = valueF;
                }

                break;
        }

        SaveIapp();
    }

    /// <summary>Stores an on/off setting under its key; an unknown key stores nothing but still writes.</summary>
    public void ChangeSettingsToggle(string toggle, bool isOn)
    {
        switch (toggle)
        {
            case "bloom":
                presetBloom = isOn;
                break;
            case "postEffects":
                postEffects = isOn;
                break;
            case "music":
                musicOn = isOn;
                break;
            case "light":
                lightPixel = isOn;
                break;
        }

        SaveIapp();
    }
}
