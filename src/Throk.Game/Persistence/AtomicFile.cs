using System.Runtime.InteropServices;

namespace Throk.Game.Persistence;

/// <summary>The steps of replacing a file; a test can fail the write at any of them.</summary>
public enum AtomicWriteStep
{
    CreateTemporary,
    Write,
    FlushToDisk,
    Replace,
}

/// <summary>
/// Replaces a file whole: the bytes go to a temporary file beside it, reach the disk, and the
/// temporary file is renamed over the old one, so a crash or a full disk leaves either the old
/// file or the new one, never half of one.
/// </summary>
public static class AtomicFile
{
    /// <summary>The temporary file of a write in progress; one left behind is an unfinished write.</summary>
    public static string TemporaryPathOf(string path) => path + ".tmp";

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>; throws the I/O error when it fails, leaving the old file as it was.</summary>
    /// <param name="beforeStep">Called before each step; tests throw from it to interrupt the write.</param>
    public static void Write(string path, ReadOnlySpan<byte> bytes, Action<AtomicWriteStep>? beforeStep = null)
    {
        var temporary = TemporaryPathOf(path);
        try
        {
            beforeStep?.Invoke(AtomicWriteStep.CreateTemporary);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                beforeStep?.Invoke(AtomicWriteStep.Write);
                stream.Write(bytes);
                beforeStep?.Invoke(AtomicWriteStep.FlushToDisk);
                stream.Flush(flushToDisk: true);
            }

            beforeStep?.Invoke(AtomicWriteStep.Replace);
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }

        FlushFolder(Path.GetDirectoryName(Path.GetFullPath(path)));
    }

    /// <summary>Removes an unfinished write's temporary file; true when there was one.</summary>
    public static bool RemoveStaleTemporary(string path)
    {
        var temporary = TemporaryPathOf(path);
        return File.Exists(temporary) && TryDelete(temporary);
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// On Linux and macOS a rename reaches the disk only when its folder is flushed too; on
    /// Windows the file system journals it. Best effort: the new file is already in place.
    /// </summary>
    private static void FlushFolder(string? folder)
    {
        if (folder is null || OperatingSystem.IsWindows())
        {
            return;
        }

        try
        {
            var descriptor = Native.Open(folder, 0);
            if (descriptor >= 0)
            {
                _ = Native.Fsync(descriptor);
                _ = Native.Close(descriptor);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // A system without the C library's calls keeps what its file system gives.
        }
    }

    private static class Native
    {
        [DllImport("libc", EntryPoint = "open")]
        public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "fsync")]
        public static extern int Fsync(int descriptor);

        [DllImport("libc", EntryPoint = "close")]
        public static extern int Close(int descriptor);
    }
}
