/*
 * Writes a fixed 44-byte header and then the samples, in one pass; the sizes come from the sample
 * count up front, so the order of the writes is the file format itself.
 */
using System.Text;
using Throk.Engine.Audio;

namespace Throk.Sounds;

/// <summary>Writes a clip as a 16-bit PCM WAV file.</summary>
public static class WavFile
{
    public static void Write(string path, AudioClip clip)
    {
        using var stream = File.Create(path);
        using var writer = new BinaryWriter(stream, Encoding.ASCII);
        var dataBytes = clip.Pcm.Length * 2;
        writer.Write("RIFF"u8);
        // The bytes after this field: 4 for "WAVE", 24 for the format chunk, 8 for the data
        // chunk's header, then the samples.
        writer.Write(36 + dataBytes);
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)clip.Channels);
        writer.Write(clip.SampleRate);
        // Bytes per second: 44100 Hz in stereo gives 176400.
        writer.Write(clip.SampleRate * clip.Channels * 2);
        writer.Write((short)(clip.Channels * 2));
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(dataBytes);
        // The clip's own 16-bit samples, as they are.
        foreach (var sample in clip.Pcm)
        {
            writer.Write(sample);
        }
    }
}
