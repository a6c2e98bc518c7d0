/*
 * Checks which footstep the sound controller plays, when it plays, and how floor and ambience
 * zones choose the list it draws from. FootstepRig fills the six floor lists of a SoundRig with
 * separate index ranges, so a heard index tells both the floor and whether shoes are worn. Walk
 * drives the step timer frame by frame, while the zone tests call ChangeEnvironment and read the
 * controller's state directly. That state carries over between calls within a test, so the order
 * of the calls matters.
 */
namespace Throk.Game.Tests.Sound;

public sealed class FootstepTests
{
    private static SoundRig FootstepRig()
    {
        // At 100 samples a second this makes clips of one sample, shorter than a frame, so steps
        // do not pile up as sounding voices.
        var rig = new SoundRig(clipSeconds: 0.01f);
        var sound = rig.Sound;
        // The rig has already stepped a frame, yet filling the existing lists in place is enough
        // for ActualStepSounds to show them.
        sound.concreteBareIndexesSteps.AddRange([34, 35, 36, 37]);
        sound.concreteShoesIndexesSteps.AddRange([38, 39, 40, 41]);
        sound.carpetBareIndexesSteps.AddRange([42, 43, 44, 45]);
        sound.carpetShoesIndexesSteps.AddRange([46, 47, 48, 49]);
        sound.outsideBareIndexesSteps.AddRange([50, 51, 52, 53]);
        sound.outsideShoesIndexesSteps.AddRange([54, 55, 56, 57]);
        return rig;
    }

    /// <summary>Feeds the step timer one frame at a time; each entry is what that frame played (-1: nothing).</summary>
    private static List<int> Walk(SoundRig rig, float speed, int frames)
    {
        var steps = new List<int>();
        for (var i = 0; i < frames; i++)
        {
            // The speed goes in first because StartedIndices is what steps the frame; a step
            // triggered here is therefore heard in the same iteration.
            rig.Sound.MovePlayerSound(speed);
            var played = rig.StartedIndices();
            Assert.True(played.Count <= 1);
            steps.Add(played.Count == 0 ? -1 : played[0]);
        }

        return steps;
    }

    [Fact]
    public void Walking_forward_alternates_the_two_halves_of_the_list_once_per_step_length()
    {
        var rig = FootstepRig();
        Assert.Equal([34, 35, 36, 37], rig.Sound.ActualStepSounds);

        var steps = Walk(rig, 0.25f, 40);

        // The timer runs 0 → past 1 (first half), then from −1 back to 0 (second half), and so on.
        var stepFrames = steps.Select((s, i) => (s, i)).Where(p => p.s >= 0).Select(p => p.i + 1).ToList();
        // At 0.25 a frame the timer reads 1.0 on frame 4, which is not yet past 1, and 1.25 on
        // frame 5, which plays. From −1 it needs four frames to reach 0, so frame 9 plays next.
        // The gaps therefore alternate between five and four frames.
        Assert.Equal([5, 9, 14, 18, 23, 27, 32, 36], stepFrames);
        var played = steps.Where(s => s >= 0).ToList();
        for (var i = 0; i < played.Count; i++)
        {
            // The pick within a half is random, so only membership is checked; the alternation of
            // halves is what must hold.
            int[] half = i % 2 == 0 ? [34, 35] : [36, 37];
            Assert.Contains(played[i], half);
        }

        Assert.Empty(rig.Host.Log.Warnings);
    }

    [Fact]
    public void Strafing_or_standing_still_plays_no_step()
    {
        var rig = FootstepRig();
        Assert.All(Walk(rig, 0f, 120), s => Assert.Equal(-1, s));
    }

    [Fact]
    public void A_one_entry_list_plays_its_entry_for_both_feet_and_an_empty_list_only_warns()
    {
        var rig = FootstepRig();
        rig.Sound.ReplaceActualStepSounds([50]);
        // At 0.5 a frame the steps fall on frames 3, 5, 8 and 10, and the next would be frame 13,
        // so twelve frames give four.
        Assert.Equal([50, 50, 50, 50], Walk(rig, 0.5f, 12).Where(s => s >= 0));

        // FootstepRig leaves bunkerIndexes empty. The timer is still due a step, so silence here
        // comes from the list and not from the timing.
        rig.Sound.ReplaceActualStepSounds(rig.Sound.bunkerIndexes);
        Assert.All(Walk(rig, 0.5f, 12), s => Assert.Equal(-1, s));
        Assert.Contains(rig.Host.Log.Warnings, w => w.Message.Contains("the footstep list bunkerIndexes is empty", StringComparison.Ordinal));
    }

    [Fact]
    public void Overlapping_floor_zones_switch_when_the_current_one_is_left()
    {
        var rig = FootstepRig();
        var sound = rig.Sound;

        // Into a carpet zone while still inside the concrete one: concrete holds.
        sound.ChangeEnvironment("StepCarpetHall", "none", true, false);
        // Entering only notes the carpet as the floor to load next; stepEnvironment moves when the
        // zone in force is left.
        Assert.Equal("concrete", sound.stepEnvironment);

        // Leaving some carpet zone while on concrete changes nothing.
        sound.ChangeEnvironment("Step", "StepCarpetLobby", false, false);
        Assert.Equal("concrete", sound.stepEnvironment);
        Assert.Equal([34, 35, 36, 37], sound.ActualStepSounds);

        // Leaving the concrete zone brings in the carpet entered last.
        sound.ChangeEnvironment("Step", "StepConcreteCells", false, false);
        Assert.Equal("carpet", sound.stepEnvironment);
        Assert.Equal([42, 43, 44, 45], sound.ActualStepSounds);

        // A zone named with several floors ends on the last one tested.
        sound.ChangeEnvironment("StepConcreteOutsideYard", "none", true, false);
        sound.ChangeEnvironment("Step", "StepCarpetHall", false, false);
        // The name holds both "Concrete" and "Outside". Entering it while on carpet notes
        // "outside", which takes over once the carpet is left.
        Assert.Equal("outside", sound.stepEnvironment);
        Assert.Equal([50, 51, 52, 53], sound.ActualStepSounds);
    }

    [Fact]
    public void Shoes_swap_in_the_shoes_list_of_the_floor_and_later_floors_keep_them()
    {
        var rig = FootstepRig();
        var sound = rig.Sound;

        sound.wearShoes = true;
        // "a" names no floor, so the call keeps the floor in force and only picks its list again,
        // now with shoes.
        sound.ChangeEnvironment("a", "none", true, true);
        Assert.Equal([38, 39, 40, 41], sound.ActualStepSounds);
        Assert.Equal("outside", sound.wantLoadStep);

        sound.ChangeEnvironment("StepCarpetHall", "none", true, false);
        sound.ChangeEnvironment("Step", "StepConcreteCells", false, false);
        Assert.Equal([46, 47, 48, 49], sound.ActualStepSounds);

        // A floor the controller does not know leaves the current list in place, so steps go on
        // with the carpet shoes.
        sound.stepEnvironment = "somewhere";
        sound.ChangeEnvironment("a", "none", true, true);
        Assert.Equal([46, 47, 48, 49], sound.ActualStepSounds);
    }

    [Fact]
    public void Overlapping_ambience_zones_switch_when_the_current_one_is_left()
    {
        var sound = FootstepRig().Sound;

        sound.ChangeEnvironment("outside", "none", true, false);
        Assert.Equal("building", sound.environment);
        Assert.Equal("outside", sound.wantLoadEnv);

        // Garage is not the ambience in force, so leaving it must not bring in the waiting
        // "outside".
        sound.ChangeEnvironment("Env", "garage", false, false);
        Assert.Equal("building", sound.environment);

        sound.ChangeEnvironment("Env", "building", false, false);
        Assert.Equal("outside", sound.environment);
        // Ambience and floor are tracked apart: changing one leaves the other as it was.
        Assert.Equal("concrete", sound.stepEnvironment);
    }

    /// <summary>
    /// randSounds picks what the old zone is held against: true compares its name with environment,
    /// false looks for the floor word of stepEnvironment in it. So "garage" is refused while
    /// "building" is in force, and "StepCarpetA" passes only with "carpet".
    /// </summary>
    [Theory]
    [InlineData("building", true, "building", "concrete", true)]
    [InlineData("garage", true, "building", "concrete", false)]
    [InlineData("StepConcreteA", false, "building", "concrete", true)]
    [InlineData("StepCarpetA", false, "building", "concrete", false)]
    [InlineData("StepCarpetA", false, "building", "carpet", true)]
    [InlineData("StepOutsideA", false, "building", "outside", true)]
    [InlineData("StepOutsideA", false, "building", "carpet", false)]
    public void Leaving_is_allowed_only_from_the_zone_in_force(string old, bool randSounds, string environment, string stepEnvironment, bool allowed)
    {
        var sound = FootstepRig().Sound;
        sound.environment = environment;
        sound.stepEnvironment = stepEnvironment;
        Assert.Equal(allowed, sound.CheckAllowedChange(old, randSounds));
    }
}
