using System.Collections;
using System.Numerics;
using Throk.Engine.Core;

namespace Throk.Game.UI;

/// <summary>The menu hall's light: it sweeps from one random target to the next at a random pace.</summary>
public sealed class lightMenu : Component
{
    /// <summary>The points the light turns to.</summary>
    public List<GameObject> targets = [];

    private Vector3 lTargetDir;
    private int speed;

    protected override void Start() => StartRoutine(MenuRand());

    protected override void Update()
    {
        if (lTargetDir == Vector3.Zero)
        {
            return;
        }

        var wanted = Rotations.LookRotation(lTargetDir);
        Transform.Rotation = Rotations.RotateTowards(Transform.Rotation, wanted, speed * Engine.Time.DeltaTime);
    }

    /// <summary>Two hundred passes of a new target, a new pace and a wait of 1 to 3 s; then the light stays.</summary>
    private IEnumerator MenuRand()
    {
        if (targets.Count == 0)
        {
            Engine.Log.Warning($"{this}: no targets to sweep between");
            yield break;
        }

        for (var pass = 0; pass < 200; pass++)
        {
            var target = targets[Engine.Random.Range(0, targets.Count)];
            lTargetDir = target.Transform.Position - Transform.Position;
            speed = Engine.Random.Range(4, 25);
            yield return Wait.Seconds(Engine.Random.Range(1, 4));
        }
    }
}
