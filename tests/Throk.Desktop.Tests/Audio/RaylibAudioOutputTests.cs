using System.Diagnostics;
using Raylib_cs;
using Throk.Desktop.Audio;
using Throk.Engine.Audio;
using Throk.Engine.Hosting;

namespace Throk.Desktop.Tests.Audio;

/// <summary>
/// The real audio device. On a machine without sound hardware, point ALSA at its null
/// device (~/.asoundrc: <c>pcm.!default { type null }</c>); with no device at all the
/// output must still be safe and silent.
/// </summary>
// Raylib is not safe to call from two threads at once: these run in the window tests' collection, never beside them.
[Collection(WindowCollection.Name)]
public sealed class RaylibAudioOutputTests
{
    private static AudioClip Tone(string name, float seconds) =>
        new(name, Enumerable.Range(0, (int)(seconds * 22050)).Select(i => MathF.Sin(i * 0.1f) * 0.5f).ToArray(), 1, 22050);

    [Theory]
    // frames asked, seconds played, expected hold in ms
    [InlineData(48_000, 1.0, 0)]          // in step with the clock
    [InlineData(57_600, 1.0, 0)]          // exactly the lead ahead
    [InlineData(96_000, 1.0, 900)]        // a second ahead: back to half the lead
    [InlineData(48_000 * 1000, 1.0, 998_900)] // a device that never blocks, caught at once
    [InlineData(0, 5.0, 0)]               // behind after a stall: never held
    public void A_device_that_asks_too_fast_is_held_back_to_the_clock(long frames, double played, double holdMs)
    {
        var hold = RaylibAudioOutput.HoldBack(frames, TimeSpan.FromSeconds(played));
        Assert.Equal(holdMs, hold.TotalMilliseconds, 3);
    }

    [Fact]
    public void The_device_thread_mixes_overlapping_one_shots_and_loops_until_they_stop()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var host = new HeadlessHost(frameSeconds: 1f / 60f);
        using var output = RaylibAudioOutput.Attach(host.Engine);
        if (!output.IsAvailable)
        {
            // Silent, but the game goes on: it said so once, and submitting is harmless.
            Assert.Contains(host.Log.Warnings, w => w.Message.Contains("runs silent", StringComparison.Ordinal));
            host.Engine.CreateObject("Source").AddComponent<AudioSource>().PlayOneShot(Tone("click", 0.1f));
            host.Step(10);
            return;
        }

        Assert.Contains(host.Log.Messages, m => m.StartsWith("Audio: Raylib audio device", StringComparison.Ordinal));
        var source = host.Engine.CreateObject("Source").AddComponent<AudioSource>();
        var shot = Tone("shot", 20f);
        source.PlayOneShot(shot);
        source.PlayOneShot(shot);
        var music = host.Engine.CreateObject("themeSource").AddComponent<AudioSource>();
        music.Clip = Tone("theme", 0.05f);
        music.Loop = true;
        music.Play();
        host.Step();

        // (The output paces a null device to real time, within its lead; nothing here counts on the clock closely.)
        Assert.True(WaitFor(() => output.Mixer.PlayingCount == 3, 2000), $"{output.Mixer.PlayingCount} voices are playing");
        var before = output.FramesRendered;
        Thread.Sleep(300);
        Assert.True(output.FramesRendered - before > RaylibAudioOutput.SampleRate / 10, $"the device took {output.FramesRendered - before} frames in 0.3 s");

        // Silenced (the game paused under its window), nothing sounds; cleared, what still plays comes back.
        output.Silenced = true;
        host.Step();
        Assert.True(WaitFor(() => output.Mixer.PlayingCount == 0, 2000), $"{output.Mixer.PlayingCount} voices sound while silenced");
        output.Silenced = false;
        host.Step();
        Assert.True(WaitFor(() => output.Mixer.PlayingCount == 3, 2000), $"{output.Mixer.PlayingCount} voices came back");

        // Stopping the one-shots leaves the loop, which a 0.05 s clip keeps going round after round.
        source.Stop();
        host.Step();
        Assert.True(WaitFor(() => output.Mixer.PlayingCount == 1, 2000));
        Thread.Sleep(100);
        Assert.Equal(1, output.Mixer.PlayingCount);
        music.Stop();
        host.Step();
        Assert.True(WaitFor(() => output.Mixer.PlayingCount == 0, 2000));
        Assert.Equal(0, output.CallbackFaults);
    }

    [Fact]
    public void Only_one_output_is_open_at_a_time_and_closing_it_twice_is_harmless()
    {
        var first = RaylibAudioOutput.Open();
        try
        {
            if (first.IsAvailable)
            {
                Assert.Throws<InvalidOperationException>(() => RaylibAudioOutput.Open());
            }
        }
        finally
        {
            first.Dispose();
            first.Dispose();
        }

        using var second = RaylibAudioOutput.Open();
        Assert.Equal(first.IsAvailable, second.IsAvailable);
    }

    private static bool WaitFor(Func<bool> condition, int milliseconds)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.ElapsedMilliseconds > milliseconds)
            {
                return false;
            }

            Thread.Sleep(10);
        }

        return true;
    }
}
