/*
 * Records the clips that the menu starts and checks them by name. Each test replaces the audio
 * output before it acts on the interface, so that no sound is missed. Frames are then stepped, and
 * the list of started clips is compared with what was typed or opened.
 */
using Throk.Engine.Audio;
using Throk.Game.Game;

namespace Throk.Game.Tests.UI;

/// <summary>The interface's own sounds come from the sound table by index.</summary>
public sealed class InterfaceSoundTests
{
    [Fact]
    public void Each_typed_character_clicks_on_a_source_of_its_own_through_the_effects()
    {
        var menu = new MenuScene();
        var output = new RecordingAudioOutput();
        menu.Engine.GetSystem<AudioSystem>().UseOutput(output);
        menu.Ui.ShowUI(true, "endMessage", "boat");
        menu.Host.Step(20);

        // Single also rules out a new source per character: the clicks share one source on the
        // camera.
        var source = Assert.Single(menu.Host.Get("MenuCamera").GetComponents<AudioSource>());
        Assert.Equal("Effects", source.OutputGroup?.Name);
        Assert.True(output.StartedClips.Count(c => c == "ui.typewriter") >= 3);
        Assert.DoesNotContain(menu.Host.Log.Warnings, w => !w.Message.Contains(NotBuiltYet.Phrase, StringComparison.Ordinal));
    }

    [Fact]
    public void The_inventory_opens_and_closes_with_its_sounds_but_closes_silently_on_death()
    {
        var menu = new MenuScene();
        var output = new RecordingAudioOutput();
        menu.Engine.GetSystem<AudioSystem>().UseOutput(output);
        menu.Ui.InventoryButtonShow(false);
        menu.Host.Step(2);
        Assert.True(menu.Shown("inventoryPanel"));
        menu.Ui.InventoryButtonShow(false);
        menu.Host.Step(2);
        menu.Ui.InventoryButtonShow(false);
        menu.Ui.closePanels();
        menu.Host.Step(2);
        // The second opening ends with closePanels, so no second close sound may follow it.
        Assert.Equal(["ui.inventory.open", "ui.inventory.close", "ui.inventory.open"], output.StartedClips.Where(c => c.StartsWith("ui.inventory", StringComparison.Ordinal)));
        // Three inventory calls and one closePanels add up to four collections.
        Assert.Equal(4, menu.Device.CollectCount);
    }
}
