using Tessera.Desktop.Demo;
using Tessera.Desktop.Host;
using Tessera.Platform;

namespace Tessera.Bench;

/// <summary>
/// Runs the game in a real window over a throwaway data folder with one script component on the world root,
/// put there before the first step; the script drives the run and keeps what it measured. The folder and its
/// log go when the run ends. The one rule: read the script only when the exit code is 0.
/// </summary>
internal static class ScriptedRun
{
    public static (int Code, T? Script) Run<T>(HostOptions options, Action<T> setUp, FrameTimings? timings = null, bool unthrottled = true, bool background = false, bool drawWhole = false)
        where T : Component, new()
    {
        var dataDir = Directory.CreateTempSubdirectory("tessera-bench-").FullName;
        T? script = null;
        int code;
        using (var log = new HostLog(Path.Combine(dataDir, DataFolder.LogFileName), null))
        {
            log.ReceiveDebugLog();
            var host = new DesktopHost(options with { DataDir = dataDir }, log.Write)
            {
                Timings = timings,
                Unthrottled = unthrottled,
                ForceBackground = background,
                DrawWhole = drawWhole,
                Attach = game =>
                {
                    script = game.Root.AddChild(typeof(T).Name).AddComponent<T>();
                    setUp(script);
                    return true;
                },
            };
            code = host.Run(dataDir);
            HostLog.StopDebugLog();
        }
        Directory.Delete(dataDir, recursive: true);
        return (code, script);
    }
}
