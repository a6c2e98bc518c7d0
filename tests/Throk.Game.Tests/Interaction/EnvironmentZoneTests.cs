/*
 * Walks the player out of the prison and back in, on a level with everything opened, and checks
 * that the sound controller's floor name and its current step sounds switch together both ways.
 */
using System.Numerics;
using Throk.Game.Tests.Player;

namespace Throk.Game.Tests.Interaction;

public sealed class EnvironmentZoneTests
{
    [Fact]
    public void Walking_out_of_the_prison_into_the_yard_and_back_changes_the_footsteps_with_the_floor()
    {
        var level = new Level();
        level.OpenEverything();
        var sound = level.Manager!.soundController!;
        level.PlaceAt(new Vector3(-80f, 0f, 66f));
        level.Host.StepSeconds(0.5f);

        Assert.True(level.WalkThrough([new Vector3(-80f, 0f, 62f), new Vector3(-90f, 0f, 50f)], out var stuck), stuck);
        Assert.Equal("outside", sound.stepEnvironment);
        // Compares the instance, not the contents: the active set must be the outdoor one itself.
        Assert.Same(sound.outsideBareIndexesSteps, sound.ActualStepSounds);

        Assert.True(level.WalkThrough([new Vector3(-80f, 0f, 62f), new Vector3(-80f, 0f, 68f)], out stuck), stuck);
        Assert.Equal("concrete", sound.stepEnvironment);
        Assert.Same(sound.concreteBareIndexesSteps, sound.ActualStepSounds);
    }
}
