using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Throk.Desktop.Audio;
using Throk.Engine.Audio;
using Throk.Game;
using Throk.LevelTour;

namespace Throk.Bench;

/// <summary>
/// The level's look, along the level tour at quality 3 in a 1280 x 720 window (under Xvfb on a
/// machine without a display): the share of the screen at full white at every stop with the
/// lamp on and off, and the tour's mean frame time against the renderer's first look
/// (the light's old falloff, eight bits, no tone curve, no atmosphere), drawn in turns frame
/// by frame along the same glides so both see the same machine and the same views; and the
/// loudest sample of the sound mix (before its limiter) over the whole tour and the busiest
/// moment a night can bring, staged at its end.
/// </summary>
public sealed class LookBench : IBenchmark
{
    private const int GlideFrames = 60;
    private const int SettleFrames = 10;

    public string Name => "look";

    public IEnumerable<Figure> Run()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("look: no display; run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            yield break;
        }

        using var tour = new LevelTour.LevelTour(quality: 3);
        var host = tour.Host;
        var whiteShare = 0.0;
        var readScreen = false;
        host.AddOverlay(() =>
        {
            if (readScreen)
            {
                whiteShare = WhiteShare();
            }
        });

        var look = new List<double>();
        var classic = new List<double>();
        var worst = (Share: 0.0, Where: "");
        var from = LevelTour.LevelTour.Route[0];
        var clock = new Stopwatch();
        var audio = tour.Audio is { IsAvailable: true } device ? device : null;
        audio?.Mixer.TakePeak();
        var mix = (Peak: 0f, Voices: 0, Where: "");
        foreach (var stop in LevelTour.LevelTour.Route)
        {
            for (var i = 1; i <= GlideFrames; i++)
            {
                tour.PlaceBetween(from, stop, i / (float)GlideFrames);
                var classicFrame = i % 2 == 0;
                host.Renderer.ClassicLook = classicFrame;
                clock.Restart();
                host.RunFrame();
                (classicFrame ? classic : look).Add(clock.Elapsed.TotalMilliseconds);
            }

            foreach (var lamp in (bool[])[true, false])
            {
                tour.SetLamp(lamp);
                // The first look's share too, to show what the figure measures.
                var shares = new double[2];
                foreach (var classicLook in (bool[])[true, false])
                {
                    host.Renderer.ClassicLook = classicLook;
                    for (var i = 0; i < SettleFrames; i++)
                    {
                        tour.Hold(stop);
                        host.RunFrame();
                    }

                    readScreen = true;
                    tour.Hold(stop);
                    host.RunFrame();
                    readScreen = false;
                    shares[classicLook ? 0 : 1] = whiteShare;
                }

                Console.WriteLine($"look: {stop.Name}, lamp {(lamp ? "on" : "off")}: {shares[1] * 100:0.000} % white ({shares[0] * 100:0.000} % in the first look)");
                if (shares[1] >= worst.Share)
                {
                    worst = (shares[1], $"{stop.Name}, lamp {(lamp ? "on" : "off")}");
                }
            }

            // The loudest the mix came on the way here and at the stop, before its limiter.
            if (audio is not null)
            {
                var peak = audio.Mixer.TakePeak();
                var voices = host.Engine.GetSystem<AudioSystem>().Voices.Length;
                if (peak > mix.Peak)
                {
                    mix = (peak, voices, "on the way to " + stop.Name);
                }
            }

            from = stop;
        }

        if (audio is not null)
        {
            var busiest = BusiestMoment(tour, audio);
            if (busiest.Peak > mix.Peak)
            {
                mix = busiest;
            }
        }

        // The first glide builds textures and programs: measured from the second stop on.
        var lookMs = look.Skip(GlideFrames / 2).Average();
        var classicMs = classic.Skip(GlideFrames / 2).Average();
        Console.WriteLine($"look: most white at {worst.Where}; mean frame {lookMs:0.00} ms against {classicMs:0.00} ms in the first look");
        yield return new Figure("look.clipped_white_share", worst.Share * 100, "%", 0.5);
        yield return new Figure("look.frame_ms", lookMs, "ms", 1000.0 / 60);
        yield return new Figure("look.frame_cost_ratio", lookMs / classicMs, "x", 1.3);
        if (audio is null)
        {
            Console.WriteLine("look: no sound device, so the mix's peak is not measured");
            yield break;
        }

        Console.WriteLine($"look: the mix's loudest moment: {mix.Where}, {mix.Voices} voices sounding");
        yield return new Figure("sound.mix_peak", 20 * Math.Log10(Math.Max(mix.Peak, 1e-6)), "dBFS", 0);
    }

    /// <summary>
    /// The loudest moment a night can bring, staged on the upper tier with the building's
    /// ambience playing: the Throk growling and stepping at arm's length, the player running
    /// (a footstep every 0.3 s), a scare sound of the building around them, the cell door
    /// swinging with its sound and the shotgun fired, all together for three seconds.
    /// </summary>
    private static (float Peak, int Voices, string Where) BusiestMoment(LevelTour.LevelTour tour, RaylibAudioOutput audio)
    {
        const string where = "the busiest moment (the Throk at arm's length, a scare, the cell door, the shot, running steps)";
        var host = tour.Host;
        var engine = tour.Engine;
        var stop = LevelTour.LevelTour.Route[1];
        tour.Hold(stop);
        host.RunFrame();
        var manager = engine.Scenes.Find("GameManager")?.GetComponent<GameManager>();
        var sound = manager?.soundController;
        var throk = engine.Scenes.Find("Throk");
        if (manager is null || sound is null || throk is null)
        {
            Console.WriteLine("look: the level has no game controller, sound controller or Throk, so the busiest moment is not staged");
            return (0f, 0, where);
        }

        var yaw = stop.Yaw * MathF.PI / 180f;
        throk.Transform.Position = tour.PlayerPosition + (new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw)) * 1.5f) - new Vector3(0f, 0.9f, 0f);
        audio.Mixer.TakePeak();
        sound.PlayRandomSound(sound.buildingIndexes, "specificRandom", sound.CreateRandomSoundObject(), 0.8f);
        manager.OpenDoor("PrisonMainDoor", true, true);
        manager.PlaySimpleSound(GameManager.ShotSound, 0.8f);
        var voices = 0;
        var until = engine.Time.Now + 3f;
        while (engine.Time.Now < until)
        {
            tour.Hold(stop);
            sound.MovePlayerSound(sound.stepLength / 0.3f * engine.Time.DeltaTime);
            host.RunFrame();
            voices = Math.Max(voices, engine.GetSystem<AudioSystem>().Voices.Length);
        }

        return (audio.Mixer.TakePeak(), voices, where);
    }

    /// <summary>The share of the screen's pixels at full white, read after the interface is on it.</summary>
    private static unsafe double WhiteShare()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var pixels = (byte*)image.Data;
            var count = image.Width * image.Height;
            var white = 0;
            for (var i = 0; i < count; i++)
            {
                var p = pixels + (i * 4);
                if (p[0] == 255 && p[1] == 255 && p[2] == 255)
                {
                    white++;
                }
            }

            return white / (double)count;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
