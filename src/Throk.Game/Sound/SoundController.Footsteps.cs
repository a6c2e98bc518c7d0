namespace Throk.Game.Sound;

/// <summary>
/// Footsteps and the zones of the level. The player's forward joystick travel runs a step
/// timer; each full stretch gives one step, alternating between the first and the second
/// half of the footstep list in use (left foot, right foot). The list follows the floor
/// (concrete, carpet, outside) and the shoes. Zones overlap, so a zone entered only
/// becomes current when the player leaves the zone that is current now.
/// </summary>
public sealed partial class SoundController
{
    /// <summary>Footstep period, in joystick travel (deflection × seconds).</summary>
    public float stepLength = 1f;

    /// <summary>The player wears shoes (set when the shoes are picked up).</summary>
    public bool wearShoes;

    /// <summary>The ambience in force: "building", "garage", "outside", "bunker" or "none".</summary>
    public string environment = "building";

    /// <summary>The floor in force: "concrete", "carpet" or "outside".</summary>
    public string stepEnvironment = "concrete";

    /// <summary>The ambience zone entered last.</summary>
    public string wantLoadEnv = "building";

    /// <summary>The footstep zone entered last.</summary>
    public string wantLoadStep = "outside";

    public List<int> concreteBareIndexesSteps = [];
    public List<int> concreteShoesIndexesSteps = [];
    public List<int> carpetBareIndexesSteps = [];
    public List<int> carpetShoesIndexesSteps = [];
    public List<int> outsideBareIndexesSteps = [];
    public List<int> outsideShoesIndexesSteps = [];

    private List<int> actualStepSounds = [];
    private float stepsTimer;

    /// <summary>The footstep list in use.</summary>
    public IReadOnlyList<int> ActualStepSounds => actualStepSounds;

    /// <summary>
    /// Footsteps: called every frame by the player controller with the forward part of the
    /// joystick × the frame time. Sideways and backward movement give no steps.
    /// </summary>
    public void MovePlayerSound(float speed)
    {
        var old = stepsTimer;
        var now = old + speed;
        stepsTimer = now;
        var count = actualStepSounds.Count;
        var half = count / 2;
        if (now > stepLength)
        {
            PlayStep(half == 0 ? 0 : Engine.Random.Range(0, half));
            stepsTimer = -stepLength;
        }
        else if (old < 0f && now >= 0f)
        {
            PlayStep(Engine.Random.Range(half, count));
        }
    }

    /// <summary>Makes <paramref name="list"/> the footstep list in use.</summary>
    public void ReplaceActualStepSounds(List<int> list) => actualStepSounds = list;

    /// <summary>
    /// A zone reports the player: entering passes the zone's name, "none" and true;
    /// leaving passes "Step" or "Env", the zone's name and false. Putting on the shoes passes
    /// <paramref name="newWearShoes"/> true and only swaps in the shoes list of the floor.
    /// </summary>
    public void ChangeEnvironment(string newEnvironment, string oldEnvironment, bool entering, bool newWearShoes)
    {
        if (newWearShoes)
        {
            switch (stepEnvironment)
            {
                case "concrete": ReplaceActualStepSounds(concreteShoesIndexesSteps); break;
                case "carpet": ReplaceActualStepSounds(carpetShoesIndexesSteps); break;
                case "outside": ReplaceActualStepSounds(outsideShoesIndexesSteps); break;
            }

            return;
        }

        if (!newEnvironment.Contains("Step", StringComparison.Ordinal))
        {
            if (entering)
            {
                wantLoadEnv = newEnvironment;
            }
            else if (CheckAllowedChange(oldEnvironment, true))
            {
                environment = wantLoadEnv;
            }

            return;
        }

        if (entering)
        {
            wantLoadStep = newEnvironment;
            return;
        }

        if (!CheckAllowedChange(oldEnvironment, false))
        {
            return;
        }

        // In this order: a name with several floor words ends on the last one.
        if (wantLoadStep.Contains("Concrete", StringComparison.Ordinal))
        {
            stepEnvironment = "concrete";
            ReplaceActualStepSounds(wearShoes ? concreteShoesIndexesSteps : concreteBareIndexesSteps);
        }

        if (wantLoadStep.Contains("Carpet", StringComparison.Ordinal))
        {
            stepEnvironment = "carpet";
            ReplaceActualStepSounds(wearShoes ? carpetShoesIndexesSteps : carpetBareIndexesSteps);
        }

        if (wantLoadStep.Contains("Outside", StringComparison.Ordinal))
        {
            stepEnvironment = "outside";
            ReplaceActualStepSounds(wearShoes ? outsideShoesIndexesSteps : outsideBareIndexesSteps);
        }
    }

    /// <summary>
    /// Whether leaving <paramref name="oldEnvironment"/> switches: for ambience only when it is
    /// the zone in force, for footsteps only when its floor word is the floor in force.
    /// </summary>
    public bool CheckAllowedChange(string oldEnvironment, bool randSounds)
    {
        if (randSounds)
        {
            return oldEnvironment == environment;
        }

        return (oldEnvironment.Contains("Concrete", StringComparison.Ordinal) && stepEnvironment == "concrete")
            || (oldEnvironment.Contains("Carpet", StringComparison.Ordinal) && stepEnvironment == "carpet")
            || (oldEnvironment.Contains("Outside", StringComparison.Ordinal) && stepEnvironment == "outside");
    }

    private void PlayStep(int position)
    {
        if (position >= actualStepSounds.Count)
        {
            Engine.Log.Warning($"{this}: the footstep list {NameOfList(actualStepSounds)} is empty, so no step plays");
            return;
        }

        PlaySimpleSound(actualStepSounds[position], 0.8f);
    }

    /// <summary>The field that holds a list, for messages.</summary>
    private string NameOfList(List<int> list)
    {
        foreach (var (name, candidate) in SoundLists())
        {
            if (ReferenceEquals(candidate, list))
            {
                return name;
            }
        }

        return "given";
    }

    /// <summary>Every list of sound indices the content gives, by field name.</summary>
    private (string Name, List<int> List)[] SoundLists() =>
        [
            (nameof(concreteBareIndexesSteps), concreteBareIndexesSteps),
            (nameof(concreteShoesIndexesSteps), concreteShoesIndexesSteps),
            (nameof(carpetBareIndexesSteps), carpetBareIndexesSteps),
            (nameof(carpetShoesIndexesSteps), carpetShoesIndexesSteps),
            (nameof(outsideBareIndexesSteps), outsideBareIndexesSteps),
            (nameof(outsideShoesIndexesSteps), outsideShoesIndexesSteps),
            (nameof(buildingIndexes), buildingIndexes),
            (nameof(garageIndexes), garageIndexes),
            (nameof(outsideIndexes), outsideIndexes),
            (nameof(bunkerIndexes), bunkerIndexes),
        ];

    /// <summary>Every index of the footstep and scare lists is a sound of the table.</summary>
    public IEnumerable<string> CheckContent()
    {
        foreach (var (name, list) in SoundLists())
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] < 0 || list[i] >= sounds.Count)
                {
                    yield return $"{name}[{i}] is {list[i]}, not a sound of the table (0 to {sounds.Count - 1})";
                }
            }
        }
    }
}
