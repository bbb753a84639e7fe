using System.Runtime.InteropServices;

namespace Ludo.Hosts.Desktop;

/// <summary>
/// glibc serves a large block from a mapping of its own, returned to the system when it is freed, but raises
/// that size threshold to the size of each such block freed. Once the first render targets have come and gone,
/// later textures and images come from the main heap instead, and their pages stay resident after they are
/// freed: about 70 MB on the board. A fixed threshold keeps every large block in its own mapping.
/// </summary>
public static partial class NativeHeap
{
    private const int MmapThreshold = -3;
    private const int LargeBlock = 128 * 1024;

    private static bool glibc = OperatingSystem.IsLinux();

    public static void ReturnLargeBlocks()
    {
        if (!glibc)
        {
            return;
        }

        try
        {
            _ = Mallopt(MmapThreshold, LargeBlock);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Not glibc: its allocator has its own ways, and nothing here depends on this.
            glibc = false;
        }
    }

    /// <summary>
    /// Returns the free pages of every arena to the system: a scene's load frees what the last scene and its
    /// building used, in blocks below the mapping threshold that would otherwise stay resident.
    /// </summary>
    public static void ReturnFreePages()
    {
        if (!glibc)
        {
            return;
        }

        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            glibc = false;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
