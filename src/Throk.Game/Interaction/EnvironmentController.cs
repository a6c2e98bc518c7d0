using Throk.Engine.Core;
using Throk.Engine.Physics;
using Throk.Game.Sound;

namespace Throk.Game.Interaction;

/// <summary>
/// A sound zone of the level, named for what it is: an ambience ("building", "outside",
/// ...) or a floor for the footsteps ("StepConcrete ...", "StepCarpet ...", "StepOutside
/// ..."). The player walking in and out tells the sound controller; the monster on a zone
/// whose name has "stairs" switches its stair steps on and off.
/// </summary>
public sealed class EnvironmentController : Component, ITriggerListener
{
    private SoundController? _sound;
    private GameManager? _manager;

    protected override void Start()
    {
        var owner = Engine.Scenes.Find(GameManager.ObjectName);
        _sound = owner?.GetComponent<SoundController>();
        _manager = owner?.GetComponent<GameManager>();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Name == GameManager.PlayerObject)
        {
            _sound?.ChangeEnvironment(GameObject.Name, "none", true, false);
        }
        else if (other.GameObject.Name == GameManager.MonsterObject && GameObject.Name.Contains("stairs", StringComparison.Ordinal))
        {
            _manager?.ThrokStairsAS(true);
        }
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Name == GameManager.PlayerObject)
        {
            var next = GameObject.Name.Contains("Step", StringComparison.Ordinal) ? "Step" : "Env";
            _sound?.ChangeEnvironment(next, GameObject.Name, false, false);
        }
        else if (other.GameObject.Name == GameManager.MonsterObject && GameObject.Name.Contains("stairs", StringComparison.Ordinal))
        {
            _manager?.ThrokStairsAS(false);
        }
    }
}
