namespace Throk.Game.UI;

/// <summary>
/// The options of the interface controller's <c>ShowUI</c>, as the level's actions and the
/// other areas of the game name them. The game names them only through these.
/// </summary>
public static class PanelOption
{
    /// <summary>The text argument of an option that takes none; as an option, the menu and in-game reset.</summary>
    public const string NoText = "null";

    public const string Reset = NoText;
    public const string Menu = "menu";
    public const string Beginning = "beginning";

    /// <summary>One panel by its scene-object name (<see cref="Panel"/>): shown once, or hidden.</summary>
    public const string Once = "once";

    public const string LastGame = "lastgame";
    public const string FinalScreen = "finalScreen";
    public const string Paper = "paper";
    public const string OnChase = "onChase";
    public const string Message = "message";
    public const string XRay = "XRay";
    public const string AdRoomEnter = "adRoomEnter";
    public const string AdRoomEnd = "adRoomEnd";
    public const string EndMessage = "endMessage";
    public const string StartGame = "StartGame";

    /// <summary>The keypad: <see cref="PasswordScreen"/> shows or hides it, any other text is its display.</summary>
    public const string Password = "password";

    public const string PasswordScreen = "showScreen";

    /// <summary>The heads-up buttons whose keywords the text contains ("inventory", "light", "gun", ...).</summary>
    public const string BasicGame = "basicGame";
}

/// <summary>The scene-object names of the panels that <see cref="PanelOption.Once"/> shows or hides.</summary>
public static class Panel
{
    public const string ContinueButton = "ContinueButton";
    public const string EmfPanel = "EMFPanel";
    public const string ContinueAd = "continueAd";
    public const string NoClipButton = "noClipButton";
    public const string ExitMessage = "exitMessage";
    public const string XRayButton = "XRayButton";
    public const string LoadingBar = "LoadingBar";
    public const string FireButton = "fireButton";
    public const string AircraftButtons = "AircraftButtons";
    public const string GameTuto = "GameTuto";
    public const string CamChangeAngle = "camChangeAngle";
    public const string NoClipUi = "NoClipUi";
    public const string MuseumTuto = "MuseumTuto";
    public const string TermsPrivacy = "TermsPrivacy";

    /// <summary>Hidden by name when the player is revived; not shown through <see cref="PanelOption.Once"/>.</summary>
    public const string WhiteScreen = "whiteScreen";

    public const string FinalScreen = "finalScreen";
}
