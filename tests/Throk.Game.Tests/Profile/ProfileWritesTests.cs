/*
 * Counts the menu's profile writes through the save system's step hook, over a start, a setting
 * given its present value and one given a new value.
 */
using Throk.Game.Persistence;
using Throk.Game.Tests.Flow;

namespace Throk.Game.Tests.Profile;

/// <summary>How often the menu writes the profile: only when its bytes change.</summary>
public sealed class ProfileWritesTests
{
    [Fact]
    public void A_start_on_an_unchanged_profile_writes_nothing_and_a_change_writes_once()
    {
        var first = new MenuRig(beforeLoad: MenuRig.AcceptedProfile);
        var writes = 0;
        // Hooked before the load so that writes during the start count; counting one step kind
        // makes each write count once.
        var again = new MenuRig(first.Device.DataFolder, beforeLoad: saves => saves.BeforeWriteStep = step => writes += step == AtomicWriteStep.CreateTemporary ? 1 : 0);
        again.Host.Step(10);
        Assert.Equal(0, writes);

        again.App.ChangeSettingsSlider("fps", again.App.presetFps, 0f);
        Assert.Equal(0, writes);
        again.App.ChangeSettingsSlider("fps", 30, 0f);
        Assert.Equal(1, writes);
        Assert.Equal(30, again.Saves.LoadIApp()!.presetFps);
    }
}
