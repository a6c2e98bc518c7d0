using System.Runtime;
using System.Runtime.InteropServices;

namespace Throk.Desktop;

/// <summary>
/// Gives back what a scene load worked in, once the scene is on screen: the managed heap is
/// compacted (large objects too) and, on Linux, the C library hands its freed memory (the
/// graphics driver's compile scratch) back to the system. One blocking pause of a few tens of
/// milliseconds, taken behind the loading screen's briefing or the menu's first seconds.
/// </summary>
public static partial class MemoryRelease
{
    public static void Now()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (OperatingSystem.IsLinux())
        {
            try
            {
                _ = MallocTrim(0);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                // Not glibc (musl has no trim): its freed memory stays with the process.
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
