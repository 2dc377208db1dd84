using Tessera.Core;
using Tessera.Desktop.Host;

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
    public void Lines_written_while_the_file_is_opened_on_a_worker_come_first_in_order_and_a_host_line_waits_for_the_file()
    {
        File.WriteAllText(LogFile, "last run\n");
        var log = new HostLog(LogFile, null, TimeSpan.FromHours(1), openAhead: true);
        log.ReceiveDebugLog();

        log.Write("secrets: kept in a file");
        MDebug.Log("create db User", MDebug.Color.white);
        log.Write("host: window 540x960");

        // Written out before the call returns, as a crash right after must find it there.
        Assert.Equal("secrets: kept in a file\ncreate db User\nhost: window 540x960\n", OnDisk());
        Assert.Equal("last run\n", File.ReadAllText(LogFile + ".1"));
        log.Write("scene: level 1");
        log.Dispose();
        Assert.EndsWith("host: window 540x960\nscene: level 1\n", OnDisk());
    }

    [Fact]
    public void Lines_held_back_for_a_thread_are_written_in_their_place_and_at_the_latest_on_quit()
    {
        var log = new HostLog(LogFile, null, TimeSpan.FromHours(1), openAhead: true);
        var worker = new Thread(() =>
        {
            log.HoldThisThread();
            log.Write("created db User");
            log.Write("host: analytics are off");
        });
        worker.Start();
        worker.Join();
        log.Write("audio: no audio device");
        log.WriteHeld();
        log.Write("host: window 540x960");
        Assert.Equal("audio: no audio device\ncreated db User\nhost: analytics are off\nhost: window 540x960\n", OnDisk());
        Assert.Equal("host: window 540x960", log.LastHostLine);
        log.Dispose();

        var again = new HostLog(LogFile, null, TimeSpan.FromHours(1));
        again.HoldThisThread();
        again.Write("held to the end");
        again.Dispose();
        Assert.Equal("held to the end\n", OnDisk());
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

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_link_in_the_logs_place_is_refused_with_one_line_and_what_it_points_at_is_left_alone(bool openAhead)
    {
        var outside = Path.Combine(_dir, "precious.txt");
        File.WriteAllText(outside, "keep me");
        File.CreateSymbolicLink(LogFile, outside);
        var console = new StringWriter();
        var errors = new StringWriter();

        using (var log = new HostLog(LogFile, console, TimeSpan.FromHours(1), errors: errors, openAhead: openAhead))
        {
            log.Write("host: window 540x960");
            MDebug.LogError("boom");
        }

        Assert.Equal("keep me", File.ReadAllText(outside));
        Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("symbolic link", StringComparison.Ordinal));
        Assert.Contains("host: window 540x960", console.ToString());
    }

    [Fact]
    public void The_log_is_capped_keeping_one_older_part_beside_it()
    {
        const int cap = 4096;
        using (var log = new HostLog(LogFile, null, TimeSpan.FromHours(1), maxBytes: cap))
        {
            for (var i = 0; i < 1000; i++)
            {
                log.Write("line " + i + " of a log that keeps growing");
            }
        }

        Assert.InRange(new FileInfo(LogFile).Length, 1, cap + 100);
        Assert.InRange(new FileInfo(LogFile + ".1").Length, cap / 2, cap + 100);
        Assert.Equal([LogFile, LogFile + ".1"], Directory.GetFiles(_dir).Order());
        Assert.EndsWith("line 999 of a log that keeps growing\n", OnDisk());
    }

    [Fact]
    public void The_last_runs_log_is_kept_as_the_older_part()
    {
        File.WriteAllText(LogFile, "last run\n");
        using (var log = new HostLog(LogFile, null, TimeSpan.FromHours(1)))
        {
            log.Write("this run");
        }

        Assert.Equal("last run\n", File.ReadAllText(LogFile + ".1"));
        Assert.Equal("this run\n", OnDisk());
    }

    [Fact]
    public void A_line_repeated_is_written_once_with_a_count()
    {
        using (var log = new HostLog(LogFile, null, TimeSpan.FromHours(1)))
        {
            log.ReceiveDebugLog();
            for (var i = 0; i < 500; i++)
            {
                MDebug.LogError("the data service cannot be reached");
            }
            log.Write("host: closing");
            log.Write("a");
            log.Write("a");
        }

        Assert.Equal("the data service cannot be reached\n(the line above 499 more times)\nhost: closing\na\n(the line above 1 more time)\n", OnDisk());
    }
}
