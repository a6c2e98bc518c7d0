/*
 * Checks the sound controller against the loaded game content instead of the rig's made-up clips.
 * MainMenu installs the shared content library in a fresh host, loads the menu scene and hands
 * back the controller found there. One test compares its table and index lists with the catalog,
 * the other plays a flat sound and places a scare object in the running scene.
 */
using Throk.Engine.Audio;
using Throk.Engine.Core;
using Throk.Engine.Hosting;
using Throk.Game.Game;
using Throk.Game.Sound;

namespace Throk.Game.Tests.Sound;

/// <summary>The sound controller as the real content sets it up.</summary>
public sealed class SoundContentTests
{
    /// <summary>
    /// Static and lazy, so the content is loaded once, on first use, while each test still gets its
    /// own host.
    /// </summary>
    private static readonly Lazy<Engine.Content.ContentLibrary> Library = new(() => GameContent.Load());

    private static (HeadlessHost Host, SoundController Sound) MainMenu()
    {
        var host = new HeadlessHost();
        Library.Value.Install(host.Engine);
        host.LoadScene("Main Menu");
        // One frame lets the scene's components start before their state is read.
        host.Step();
        var sound = host.Get("GameManager").GetComponent<SoundController>()!;
        return (host, sound);
    }

    [Fact]
    public void The_sound_table_and_its_lists_follow_the_sound_content_entry_for_entry()
    {
        var (_, sound) = MainMenu();
        var catalog = Library.Value.Assets.Find<AudioClipCatalog>()!;
        var table = catalog.Table!;

        Assert.Equal(table.Names.Count, sound.sounds.Count);
        for (var i = 0; i < table.Names.Count; i++)
        {
            var name = table.Names[i];
            // Compared by reference, as the controller must hold the catalog's own clip. A
            // nameless entry has to stay as a null slot, or the indices after it would shift.
            Assert.True(name is null ? sound.sounds[i] is null : ReferenceEquals(sound.sounds[i], catalog.Get(name)), $"index {i}: the table has {name ?? "nothing"}, the controller {sound.sounds[i]?.Name ?? "nothing"}");
        }

        Assert.Equal(10, table.Lists.Count);
        foreach (var (list, indices) in table.Lists)
        {
            // Lists are matched to the controller's members by name, so renaming a member without
            // its content list fails here.
            var member = ComponentMembers.Find(typeof(SoundController), list);
            Assert.NotNull(member);
            Assert.Equal(indices, (List<int>)member.Get(sound)!);
        }
    }

    [Fact]
    public void In_the_menu_the_game_controller_plays_flat_sounds_and_the_scare_template_places_sounds()
    {
        var (host, sound) = MainMenu();
        var manager = host.Get("GameManager").GetComponent<GameManager>()!;
        Assert.Same(sound, manager.soundController);
        Assert.Same(manager, sound.manager);
        Assert.Equal(sound.concreteBareIndexesSteps, sound.ActualStepSounds);

        manager.PlaySimpleSound(0, 0.8f);
        host.Step();
        // The menu's music plays as well; the click is the one voice of its clip.
        var voice = Assert.Single(host.Engine.GetSystem<AudioSystem>().Voices.ToArray(), v => ReferenceEquals(v.Clip, sound.sounds[0]));
        Assert.Equal(0.8f * 0.8f, voice.Gain, 5);
        Assert.True(host.Get("middleAudioSource").GetComponent<AudioSource>()!.IsPlaying);

        // The new player stands at the origin, so the placed X can be held against ±xzScale
        // without subtracting a position.
        sound.player = host.Engine.CreateObject("Player");
        var placed = sound.CreateRandomSoundObject();
        Assert.NotNull(placed);
        Assert.Equal("SoundObject", placed.Name);
        Assert.Null(placed.Transform.Parent);
        Assert.InRange(placed.Transform.Position.X, -sound.xzScale, sound.xzScale);
        // Warnings that carry the NotBuiltYet phrase are let through; any other one fails the
        // test.
        Assert.DoesNotContain(host.Log.Warnings, w => !w.Message.Contains(NotBuiltYet.Phrase, StringComparison.Ordinal));
    }
}
