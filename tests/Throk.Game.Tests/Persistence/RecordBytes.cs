using System.Text;

namespace Throk.Game.Tests.Persistence;

/// <summary>Spells expected file bytes: hex with spaces, and short texts with their one-byte length.</summary>
internal static class RecordBytes
{
    public static byte[] Hex(string hex) => Convert.FromHexString(string.Concat(hex.Where(c => !char.IsWhiteSpace(c))));

    /// <summary>A text shorter than 128 bytes: its length in one byte, then its UTF-8 bytes.</summary>
    public static byte[] Short(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length >= 128)
        {
            throw new ArgumentException("spell longer texts out in hex", nameof(text));
        }

        return [(byte)bytes.Length, .. bytes];
    }

    public static byte[] Join(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    public static byte[] Repeat(string hex, int times) => Hex(string.Concat(Enumerable.Repeat(hex, times)));
}
