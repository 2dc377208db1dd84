using System.Diagnostics;

namespace Tessera.Tests.Support;

/// <summary>
/// A small RAM file system mounted for one test (Linux, as root): it fills up after a few megabytes and can
/// be given room again while files on it are open. Unmounted on dispose.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path)
    {
        Path = path;
    }

    public string Path { get; }

    private string FillerPath => System.IO.Path.Combine(Path, "filler");

    /// <summary>Whether this machine lets the tests mount one (probed once).</summary>
    public static bool Available => _available.Value;

    private static readonly Lazy<bool> _available = new(() =>
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        try
        {
            using var probe = Mount(1);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    });

    /// <summary>Mounts a file system of <paramref name="megabytes"/> MB in a fresh temporary folder.</summary>
    public static SmallDisk Mount(int megabytes = 2)
    {
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tessera-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        if (!Run("mount", "-t", "tmpfs", "-o", "size=" + megabytes + "m", "tmpfs", path))
        {
            Directory.Delete(path);
            throw new InvalidOperationException("cannot mount a small file system");
        }
        return new SmallDisk(path);
    }

    /// <summary>Fills what is left of the file system with one file.</summary>
    public void Fill()
    {
        using var file = new FileStream(FillerPath, FileMode.Create, FileAccess.Write);
        var chunk = new byte[4096];
        try
        {
            while (true)
            {
                file.Write(chunk);
                file.Flush();
            }
        }
        catch (IOException)
        {
            // Full.
        }
    }

    /// <summary>Removes the filler file: the file system has room again.</summary>
    public void Free() => File.Delete(FillerPath);

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static bool Run(string file, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args)
            {
                info.ArgumentList.Add(a);
            }
            using var p = Process.Start(info)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

/// <summary>A test that needs a <see cref="SmallDisk"/>: skipped where this machine does not let the tests mount one.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (!SmallDisk.Available)
        {
            Skip = "cannot mount a small file system here (needs Linux and root)";
        }
    }
}
