using System.Runtime.InteropServices;

namespace Tessera.Desktop.Host;

/// <summary>
/// The C library's heap, which the native side (picture decoding, the GL driver's textures) draws on. glibc
/// keeps what is freed for reuse, in every thread's arena, so pictures decoded on workers and then unloaded
/// would stay in the process's resident memory; <see cref="Trim"/> hands the free pages back. Does nothing
/// where there is no glibc.
/// </summary>
internal static partial class NativeHeap
{
    private static bool s_unavailable = !OperatingSystem.IsLinux();

    /// <summary>glibc's option number for the size from which a block gets pages of its own.</summary>
    private const int MmapThresholdOption = -3;

    /// <summary>Blocks from this size on (decoded pictures, textures, font atlases) are mapped on their own.</summary>
    public const int LargeBlockBytes = 256 * 1024;

    /// <summary>
    /// Gives every large block pages of its own, returned to the system when the block is freed. Left alone,
    /// glibc raises that threshold past the size of each large block freed, so a picture freed once makes every
    /// later one of its size live in an arena, where the pages stay after the picture is gone.
    /// </summary>
    public static void MapLargeBlocksApart()
    {
        if (s_unavailable)
        {
            return;
        }
        try
        {
            _ = mallopt(MmapThresholdOption, LargeBlockBytes);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_unavailable = true;
        }
    }

    /// <summary>Returns the heap's free pages to the system (after large native frees).</summary>
    public static void Trim()
    {
        if (s_unavailable)
        {
            return;
        }
        try
        {
            _ = malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_unavailable = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int option, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
