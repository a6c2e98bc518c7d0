using System.Diagnostics;
using System.Numerics;
using Throk.Engine.Audio;
using Throk.Engine.Hosting;

namespace Throk.Bench;

/// <summary>
/// Sound: synthesising every sound of the game on one core (the load-time cost), the game
/// thread's share of 32 playing positional voices (gain and pan each frame, handing them
/// over), and the mixing of those voices, which runs on the device's audio thread.
/// </summary>
public sealed class AudioBench : IBenchmark
{
    public string Name => "audio";

    public IEnumerable<Figure> Run()
    {
        // Each run starts from a fresh catalog and cache, so nothing is made already.
        var content = AudioContent.Load(ContentRoot());
        var table = Measure.MedianMilliseconds(
            () =>
            {
                var fresh = AudioContent.Load(ContentRoot(), new SoundCache());
                foreach (var name in fresh.Table.Names.OfType<string>().Distinct())
                {
                    fresh.Clips.Get(name);
                }
            },
            runs: 5,
            warmup: 1);
        yield return new Figure("audio.synthesise_table_one_core", table, "ms", 1000);

        var everything = Measure.MedianMilliseconds(() => AudioContent.Load(ContentRoot(), new SoundCache()).Clips.SynthesizeAll(threads: 1), runs: 5, warmup: 1);
        yield return new Figure("audio.synthesise_all_sounds_one_core", everything, "ms", 1000);

        var parallel = Measure.MedianMilliseconds(() => AudioContent.Load(ContentRoot(), new SoundCache()).Clips.SynthesizeAll(), runs: 5, warmup: 1);
        yield return new Figure("audio.synthesise_all_sounds_all_cores", parallel, "ms", 1000);

        // 32 positional one-shots and loops around a listener.
        var host = new HeadlessHost();
        var audio = host.Engine.GetSystem<AudioSystem>();
        var output = new MixingOutput();
        audio.UseOutput(output);
        audio.UseMixer(content.Mixer);
        var listener = host.Engine.CreateObject("Camera").AddComponent<AudioListener>();
        var clips = content.Table.Names.OfType<string>().Distinct().Select(content.Clips.Get).ToArray();
        for (var i = 0; i < 32; i++)
        {
            var obj = host.Engine.CreateObject($"Source{i}");
            obj.Transform.Position = new Vector3(MathF.Cos(i) * (2 + i), 0, MathF.Sin(i) * (2 + i));
            var source = obj.AddComponent<AudioSource>();
            source.SpatialBlend = 1f;
            source.Loop = true;
            source.Clip = clips[i % clips.Length];
            source.Play();
        }

        host.Step();
        var frame = Measure.MedianMilliseconds(
            () =>
            {
                listener.Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.01f);
                audio.AfterLateUpdate();
            },
            runs: 201,
            warmup: 20);
        yield return new Figure("audio.game_thread_32_voices", frame * 1000, "µs/frame", 50);

        var allocated = Measure.AllocatedBytes(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                audio.AfterLateUpdate();
            }
        });
        yield return new Figure("audio.game_thread_allocations", allocated / 100.0, "bytes/frame", 0);

        // The audio thread's work for one 10 ms block of 32 voices, against its 10 ms budget.
        var block = new float[480 * 2];
        var mixing = Measure.MedianMilliseconds(() => output.Mixer.Render(block), runs: 201, warmup: 20);
        yield return new Figure("audio.mix_32_voices_10ms_block", mixing, "ms", 1.0);
    }

    public static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, "content", "sounds")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new DirectoryNotFoundException("No content folder above " + AppContext.BaseDirectory);
    }

    /// <summary>Hands the voices to a real mixer, as the desktop output does.</summary>
    private sealed class MixingOutput : IAudioOutput
    {
        public VoiceMixer Mixer { get; } = new(48000);

        public bool IsAvailable => true;

        public string Description => "benchmark mixer";

        public void Submit(ReadOnlySpan<VoiceFrame> voices) => Mixer.Submit(voices);

        public void Dispose()
        {
        }
    }
}
