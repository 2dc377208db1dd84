using Tessera.Desktop.Host;
using Tessera.Frame;

namespace Tessera.Tests.Desktop;

public sealed class HostLogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tessera-log-").FullName;

    private string LogFile => Path.Combine(_dir, "tessera.log");

    public void Dispose()
    {
        HostLog.StopDebugLog();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>What another process would read from the file now.</summary>
    private string OnDisk()
    {
        using var stream = new FileStream(LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    [Fact]
    public void Lines_wait_in_the_buffer_until_an_error_line_or_the_quit_writes_them_out()
    {
        var log = new HostLog(LogFile, null, TimeSpan.FromHours(1));
        log.ReceiveDebugLog();

        MDebug.Log("tray laid out", MDebug.Color.white);
        log.Write("audio: no audio device");
        Assert.Equal(string.Empty, OnDisk());

        MDebug.LogError("level 7 cannot start");
        Assert.Equal("tray laid out\naudio: no audio device\nlevel 7 cannot start\n", OnDisk());

        MDebug.LogWarning("careful");
        log.Write("host: window 540x960");
        Assert.EndsWith("careful\nhost: window 540x960\n", OnDisk());

        MDebug.Log("<b>last</b> line", MDebug.Color.green);
        log.Dispose();
        Assert.EndsWith("host: window 540x960\nlast line\n", OnDisk());
    }

    [Fact]
    public void A_quiet_log_is_written_out_within_its_interval()
    {
        using var log = new HostLog(LogFile, null, TimeSpan.FromMilliseconds(50));
        log.Write("scene: level 1");

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (OnDisk().Length == 0 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(20);
        }
        Assert.Equal("scene: level 1\n", OnDisk());
    }
}
