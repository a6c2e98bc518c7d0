using Throk.Engine.Audio;
using Throk.Engine.Content;

namespace Throk.Bench;

/// <summary>
/// The sound table's clips against their loudness targets (content/sounds/loudness.json):
/// every clip of the table measured after it is made, as the game plays it, and the
/// largest distance from its category's target. A clip in no category is a miss.
/// </summary>
public sealed class SoundBench : IBenchmark
{
    public string Name => "sound";

    public IEnumerable<Figure> Run()
    {
        var content = AudioContent.Load(ContentFolder.Find());
        var targets = content.Clips.Loudness;
        if (targets is null)
        {
            Console.WriteLine("sound: there are no loudness targets (content/sounds/loudness.json)");
            yield return new Figure("sound.clip_loudness_spread", double.PositiveInfinity, "dB", 3);
            yield break;
        }

        content.Clips.SynthesizeAll();
        var worst = 0.0;
        var worstName = "";
        foreach (var group in content.Table.Names.OfType<string>().Distinct().GroupBy(n => targets.For(n)?.Category ?? "(none)").OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            var line = new List<string>();
            foreach (var name in group)
            {
                var measured = Loudness.Of(content.Clips.Get(name));
                var off = targets.For(name) is { } target ? Math.Abs(measured - target.Target) : double.PositiveInfinity;
                line.Add($"{name} {measured:0.0}");
                if (off > worst)
                {
                    (worst, worstName) = (off, name);
                }
            }

            var aim = targets.Categories.TryGetValue(group.Key, out var t) ? $"{t:0} dB" : "no target";
            Console.WriteLine($"sound: {group.Key} ({aim}): {string.Join(", ", line)}");
        }

        Console.WriteLine($"sound: farthest from its target: {worstName}");
        yield return new Figure("sound.clip_loudness_spread", worst, "dB", 3);
    }
}
