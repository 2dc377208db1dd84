using System.Runtime.InteropServices;

namespace Tessera.Desktop.Host;

/// <summary>
/// CPU time of the whole process, every thread counted (the GL driver's rasteriser threads too), read without
/// allocating. Zero where the C library offers no getrusage.
/// </summary>
internal static partial class ProcessCpu
{
    private const int RusageSelf = 0;

    /// <summary>User and system time of the process so far, in microseconds.</summary>
    public static unsafe long Microseconds()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return 0;
        }
        // struct rusage on 64-bit systems: two timevals (seconds, microseconds) and fourteen longs.
        var usage = stackalloc long[18];
        try
        {
            if (getrusage(RusageSelf, usage) != 0)
            {
                return 0;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
        return ((usage[0] + usage[2]) * 1_000_000) + usage[1] + usage[3];
    }

    [LibraryImport("libc", EntryPoint = "getrusage")]
    private static unsafe partial int getrusage(int who, long* usage);
}
