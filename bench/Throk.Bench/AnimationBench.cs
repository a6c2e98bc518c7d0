/*
 * Builds two headless worlds, one of 1000 doors and one of 100 monsters, and times single steps of
 * each. Run is an iterator, so a phase executes only when the caller asks for its figure, and the
 * phases lean on that order. The door host is measured at rest first, then with some doors
 * turning, and both hosts are used again at the end for the allocation figures.
 */
using Throk.Engine.Animation;
using Throk.Engine.Content;
using Throk.Engine.Core;
using Throk.Engine.Hosting;

namespace Throk.Bench;

/// <summary>The cost of the animate stage with the game's own controllers: many doors at rest, and monsters walking.</summary>
public sealed class AnimationBench : IBenchmark
{
    public string Name => "animation";

    public IEnumerable<Figure> Run()
    {
        var catalog = ContentLibrary.Load(ContentFolder.Find(), []).Assets.Find<AnimatorControllerCatalog>()!;

        // Doors that have finished swinging cost little: their pose is not written again.
        var doors = new HeadlessHost();
        var door = catalog.Find("door")!;
        var swinging = new List<Animator>();
        for (var i = 0; i < 1000; i++)
        {
            var animator = doors.Engine.CreateObject($"Door{i}").AddComponent<Animator>();
            animator.Controller = door;
            animator.SetBool("Open", i % 2 == 0);
            // Multiples of 20 pick 50 doors (0, 20 ... 980). Those numbers are even, so all 50
            // start with Open true and later turn together.
            if (i % 20 == 0)
            {
                swinging.Add(animator);
            }
        }

        // Half the doors were just told to open; these untimed steps let them finish, or the
        // figure would not be one of doors at rest.
        doors.Step(120);
        var held = Measure.MedianMilliseconds(() => doors.Step(), runs: 101, warmup: 20);
        yield return new Figure("animation.frame_1000_doors_at_rest", held, "ms", 0.3);

        var toggles = 0;
        var moving = Measure.MedianMilliseconds(
            () =>
            {
                // 50 doors change direction every 10 frames, so they are always on the move.
                if (++toggles % 10 == 0)
                {
                    swinging.ForEach(a => a.SetBool("Open", !a.GetBool("Open")));
                }

                doors.Step();
            },
            runs: 101,
            warmup: 20);
        yield return new Figure("animation.frame_1000_doors_50_swinging", moving, "ms", 0.5);

        var monsters = new HeadlessHost();
        var monster = catalog.Find("monster")!;
        for (var i = 0; i < 100; i++)
        {
            // Seven objects for each monster: the root, Body with three parts under it, and two
            // legs beside Body; 700 in all.
            var root = monsters.Engine.CreateObject($"Throk{i}");
            var body = monsters.Engine.CreateObject("Body", root.Transform);
            foreach (var part in new[] { "Head", "ArmL", "ArmR" })
            {
                monsters.Engine.CreateObject(part, body.Transform);
            }

            monsters.Engine.CreateObject("LegL", root.Transform);
            monsters.Engine.CreateObject("LegR", root.Transform);
            var animator = root.AddComponent<Animator>();
            animator.Controller = monster;
            // True for i = 0, 3 ... 99, so 34 of the 100 monsters have Attack set.
            animator.SetBool("Attack", i % 3 == 0);
        }

        monsters.Step(60);
        var walking = Measure.MedianMilliseconds(() => monsters.Step(), runs: 101, warmup: 20);
        yield return new Figure("animation.frame_100_walking_monsters", walking, "ms", 1.0);

        // Dividing by 100.0 keeps fractions: 50 bytes over the hundred frames show as 0.5, not 0.
        yield return new Figure("animation.walking_monsters_allocations", Measure.AllocatedBytes(() => monsters.Step(100)) / 100.0, "bytes/frame", 0);
        yield return new Figure("animation.doors_allocations", Measure.AllocatedBytes(() => doors.Step(100)) / 100.0, "bytes/frame", 0);
    }

}
