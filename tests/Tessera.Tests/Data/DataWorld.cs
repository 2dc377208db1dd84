using DataCenter;
using Tessera.Core;
using Tessera.Desktop.Platform;
using Tessera.Platform;
using Tessera.Tests.Support;

namespace Tessera.Tests.Data;

/// <summary>
/// A run of the game over a real SQLite preference store in a temporary folder, with the HTTP client the
/// test chooses. <see cref="Restart"/> ends the run and starts the next one on the same folder, as a player
/// closing and reopening the game. Every static service the records use is reset on creation.
/// </summary>
public sealed class DataWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly Func<IHttpClient> _http;

    public DataWorld(Func<IHttpClient>? http = null, string? folder = null)
    {
        _http = http ?? (() => new ScriptedHttpClient());
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "tessera-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        MDebug.Sink = Log.Add;
        Settings.Current = new Settings();
        IBag.ItemUse = null;
        StorageMgr.Store = null;
        NewRun();
    }

    public string Folder { get; }

    /// <summary>The folder outlives the world (a computer that plays again later).</summary>
    public bool KeepFolder { get; init; }

    public string DbPath => Path.Combine(Folder, SqlitePreferenceStore.DefaultFileName);

    public List<string> Log { get; } = new();

    public SqlitePreferenceStore Store { get; private set; } = null!;

    public IHttpClient Http { get; private set; } = null!;

    /// <summary>The scripted client, when the test uses it.</summary>
    public ScriptedHttpClient Scripted => (ScriptedHttpClient)Http;

    public Game Game { get; private set; } = null!;

    /// <summary>Lets the game log in: a loopback data service.</summary>
    public void UseService(string origin = "http://127.0.0.1:9")
    {
        Assert.True(Settings.Current.SetDataService(origin));
    }

    /// <summary>Start-up as the game does it: create the records, then load them.</summary>
    public void Start()
    {
        DB.Init();
        DataManager.I.LoadData(null);
    }

    /// <summary>Ends this run (the store is closed, timers and records dropped) and opens the next on the same folder.</summary>
    public void Restart()
    {
        EndRun();
        NewRun();
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of game time, draining the main-loop table as the start-up node does.</summary>
    public void Run(float seconds)
    {
        var frames = (int)Math.Ceiling(seconds / Frame);
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Steps frames until <paramref name="done"/> holds, in real time for real HTTP; fails after <paramref name="limitSeconds"/>.</summary>
    public void RunUntil(Func<bool> done, double limitSeconds = 10, Func<string>? explain = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(limitSeconds);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for the game" + (explain != null ? ":\n" + explain() : ""));
            Step();
            Thread.Sleep(1);
        }
    }

    public void Step()
    {
        Game.Step(Frame);
        DispatcherMgr.EmitToMain();
    }

    /// <summary>The stored upload queue of <paramref name="record"/>, or none.</summary>
    public List<DataInfo>? StoredQueue(string record)
    {
        var key = "DispatchQueueStorage." + record;
        if (!Store.HasKey(key))
        {
            return null;
        }
        var queue = new List<DataInfo>();
        Assert.True(DataInfo.TryParseQueue(Store.GetString(key), queue, out _));
        return queue;
    }

    private void NewRun()
    {
        DispatcherMgr.Reset();
        DataManager.Reset();
        Store = SqlitePreferenceStore.Open(DbPath);
        Http = _http();
        Game = new Game(new HostServices
        {
            Clock = new FakeClock(new DateTime(2026, 3, 14, 12, 0, 0)),
            Device = new FakeDeviceInfo { Installation = Folder },
            Preferences = Store,
            Http = Http,
            Audio = new SilentAudio(),
            Application = new FakeApplication(),
            TextMeasure = new FixedWidthTextMeasure(),
        });
        if (Http is ScriptedHttpClient scripted)
        {
            scripted.Queue = Game.MainQueue;
        }
    }

    private void EndRun()
    {
        DataManager.Reset();
        DispatcherMgr.Reset();
        (Http as IDisposable)?.Dispose();
        Store.Dispose();
    }

    public void Dispose()
    {
        EndRun();
        MDebug.Sink = null;
        Settings.Current = new Settings();
        if (KeepFolder)
        {
            return;
        }
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
