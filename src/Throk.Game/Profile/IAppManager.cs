using Throk.Engine.Core;
using Throk.Game.Persistence;

namespace Throk.Game.Profile;

/// <summary>
/// The profile controller on "Canvas": the player's profile in memory, mirrored in the
/// profile file. Every change is written at once and read back. This file holds the
/// reading and writing; the operations that change the profile live beside it.
/// </summary>
public sealed partial class IAppManager : Component
{
    /// <summary>The profile as last read from its file (the defaults until then).</summary>
    [NotInContent]
    public IAppData data = new();

    private SaveSystem Files => Engine.GetSystem<SaveSystem>();

    protected override void Awake() => LoadIapp();

    /// <summary>Reads the profile file; a first start writes the defaults first, then reads them back.</summary>
    public void LoadIapp()
    {
        var read = Files.LoadIApp();
        if (read is null && Files.SaveIApp(data))
        {
            read = Files.LoadIApp();
        }

        if (read is not null)
        {
            data = read;
        }
    }

    /// <summary>Writes the profile and reads it back at once.</summary>
    public void SaveIapp()
    {
        Files.SaveIApp(data);
        LoadIapp();
    }

    /// <summary>Reads the profile back; true once a game has ended at least once.</summary>
    public bool CheckLastGameSave()
    {
        LoadIapp();
        return data.timeLG != "";
    }

    /// <summary>The player accepts the terms and privacy notice (its button).</summary>
    [Operation]
    public void AcceptTermsPrivacy()
    {
        data.accepted = true;
        SaveIapp();
    }
}
