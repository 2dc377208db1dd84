using System.Diagnostics;
using System.Numerics;
using DataCenter;
using Raylib_cs;
using Tessera.Desktop.Audio;
using Tessera.Desktop.Demo;
using Tessera.Desktop.Input;
using Tessera.Desktop.Platform;
using Tessera.Desktop.Render;
using Tessera.Desktop.Text;
using Tessera.Platform;

namespace Tessera.Desktop.Host;

/// <summary>
/// The desktop window around the game: opens it, wires the game's host services, and runs the frame loop
/// (input -> game step -> draw) until the window closes, the game quits or --frames runs out.
/// </summary>
internal sealed class DesktopHost
{
    public const string WindowTitle = "Tessera";

    private readonly HostOptions _options;
    private readonly Action<string> _log;

    public DesktopHost(HostOptions options, Action<string> log)
    {
        _options = options;
        _log = log;
    }

    /// <summary>Per-frame costs are recorded here when set (frame-cost harness).</summary>
    public FrameTimings? Timings { get; init; }

    /// <summary>No vsync and no frame cap (frame-cost harness).</summary>
    public bool Unthrottled { get; init; }

    /// <summary>True once an autoplay run has printed its outcome (its exit code is that outcome, not an error).</summary>
    public bool AutoplayReported { get; private set; }

    /// <summary>Runs the game; returns the process exit code.</summary>
    public int Run(string dataFolder)
    {
        var contentRoot = ResourceStore.FindContentRoot();
        if (contentRoot == null)
        {
            _log("host: cannot find the game's content folder (set TESSERA_CONTENT to it)");
            return 1;
        }
        ResourceStore.Configure(contentRoot, dataFolder);
        string? fontError = $"no font at {FontFile.ResourcePath} in {contentRoot}";
        var fontPath = ResourceStore.ResolveFile(FontFile.ResourcePath);
        var font = fontPath == null ? null : FontFile.Load(fontPath, out fontError);
        if (font == null)
        {
            _log($"host: {fontError}");
            return 1;
        }
        IPointerInput input = new MouseInput();
        if (_options.InputScript != null)
        {
            string[] lines;
            try
            {
                lines = File.ReadAllLines(_options.InputScript);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log($"host: cannot read the input script {_options.InputScript}: {e.Message}");
                return 1;
            }
            input = ScriptedInput.Parse(lines, out var scriptError);
            if (scriptError != null)
            {
                _log($"host: {scriptError}");
                return 1;
            }
        }

        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.Msaa4xHint;
        if (!Unthrottled)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        if (!DisplayAvailable())
        {
            // Opening a window without a display would fail inside the native layer; say why instead.
            _log("host: cannot open a window: no display (neither DISPLAY nor WAYLAND_DISPLAY is set)");
            return 1;
        }
        Raylib.SetTraceLogLevel(_options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Error);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.Width, _options.Height, WindowTitle);
        if (!Raylib.IsWindowReady())
        {
            _log("host: cannot open a window (is there a display?)");
            return 1;
        }
        try
        {
            return RunWindow(dataFolder, font, input);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private int RunWindow(string dataFolder, FontFile fontFile, IPointerInput input)
    {
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Unthrottled ? 0 : 60);

        IAudio audio;
        RaylibAudio? deviceAudio = null;
        if (AudioDevice.MayExist())
        {
            Raylib.InitAudioDevice();
        }
        if (Raylib.IsAudioDeviceReady())
        {
            audio = deviceAudio = new RaylibAudio(ResourceStore.ResolveFile, _log);
        }
        else
        {
            _log("audio: no audio device; the game runs silent");
            audio = new SilentAudio(ResourceStore.ResolveFile);
        }

        using var fonts = new FontCache(fontFile);
        using var textures = new TextureCache(ResourceStore.ResolveFile, _log);
        var shader = SceneShader.Load(_log);
        var renderer = new Renderer(textures, new TextRenderer(fonts), shader);
        var application = new DesktopApplication { Unthrottled = Unthrottled };
        var settings = Settings.Load(dataFolder);
        if (_options.DataService != null)
        {
            settings.SetDataService(_options.DataService);
        }
        using var preferences = SqlitePreferenceStore.OpenInFolder(dataFolder);
        using var http = new HttpClientTransport(settings.HttpTimeout);
        var clock = new SystemClock(_options.Now);
        var sdks = DesktopSdks.Create(dataFolder, settings, clock, _log);
        var services = new HostServices
        {
            Clock = clock,
            Device = new DesktopDeviceInfo(dataFolder, _log),
            Preferences = preferences,
            Http = http,
            Audio = audio,
            Application = application,
            TextMeasure = new FontTextMeasure(fonts),
            AdMediation = sdks.Ads,
            Analytics = sdks.Analytics,
            Attribution = sdks.Attribution,
        };
        var game = new Game(services);
        var gameBot = HostScenes.OpenBot(_options, game.Root);
        var bot = gameBot == null ? HostScenes.Open(_options, game.Root, _log) : null;
        if (gameBot != null)
        {
            gameBot.onLine = line =>
            {
                Console.WriteLine(line);
                _log(line);
            };
        }
        _log($"host: window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, framebuffer {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, data folder {dataFolder}");

        var scripted = input is ScriptedInput || bot != null || gameBot != null;
        var exitCode = 0;
        var focused = true;
        long frame = 0;
        while (!application.QuitRequested && !Raylib.WindowShouldClose())
        {
            var frameStart = Stopwatch.GetTimestamp();
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            if (Raylib.IsKeyPressed(KeyboardKey.F11))
            {
                Raylib.ToggleBorderlessWindowed();
            }
            if (Raylib.IsKeyPressed(KeyboardKey.Escape))
            {
                game.BackKeyPressed = true;
            }
            var nowFocused = scripted || (Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized());
            if (nowFocused != focused)
            {
                focused = nowFocused;
                if (!focused)
                {
                    game.Pointer.CancelPointer();
                }
                game.SetApplicationPaused(!focused);
            }

            var render = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            if (render != game.Camera.ScreenSize && render.X > 0 && render.Y > 0)
            {
                game.Camera.SetScreenSize(render);
            }
            // While the bot plays, it alone moves the pointer (through the same pointer path).
            if (focused && bot == null && gameBot == null)
            {
                input.Read(frame, out var windowPos, out var pressed);
                var window = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                game.Pointer.SetPointer(PointerMapping.WindowToScreen(windowPos, window, render), pressed);
                var wheel = Raylib.GetMouseWheelMoveV();
                if (wheel != Vector2.Zero)
                {
                    game.Pointer.AddWheel(wheel);
                }
            }
            audio.Update();

            // Scripted runs step a fixed 60th of a second, so they replay the same way on any machine.
            var dt = scripted ? 1f / 60f : Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f);
            var stepStart = Stopwatch.GetTimestamp();
            try
            {
                game.Step(dt);
            }
            catch (Exception e)
            {
                // A fault in one frame's game code is logged, never shown to the player as a crash.
                _log($"host: error in the game step: {e}");
            }
            var stepEnd = Stopwatch.GetTimestamp();

            Raylib.BeginDrawing();
            var submitStart = Stopwatch.GetTimestamp();
            Renderer.BeginFrame((int)render.X, (int)render.Y);
            fonts.NewFrame();
            renderer.Draw(game.DrawList, game.Camera);
            var submitEnd = Stopwatch.GetTimestamp();

            frame++;
            var last = _options.Frames > 0 && frame >= _options.Frames;
            if (bot != null && _options.Frames > 0)
            {
                var met = HostScenes.GoalMet(bot);
                if (met || last)
                {
                    last = true;
                    exitCode = met ? 0 : 1;
                    var line = HostScenes.Outcome(bot, _options, frame, met);
                    Console.WriteLine(line);
                    _log(line);
                    AutoplayReported = true;
                }
            }
            if (gameBot != null && (gameBot.done || last))
            {
                last = true;
                exitCode = gameBot.done && !gameBot.failed ? 0 : 1;
                var line = gameBot.Outcome(frame);
                Console.WriteLine(line);
                _log(line);
                AutoplayReported = true;
            }
            if (last && _options.Screenshot != null)
            {
                SaveScreenshot(_options.Screenshot, (int)render.X, (int)render.Y);
            }
            Raylib.EndDrawing();
            if (Timings != null)
            {
                Timings.Vertices = renderer.LastVertices;
                Timings.DrawCalls = renderer.LastDrawCalls;
            }
            Timings?.Add(stepEnd - stepStart, submitEnd - submitStart, renderer.LastFlushTicks, Stopwatch.GetTimestamp() - frameStart, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
            if (_options.QuitWhenReady && HostScenes.MenuReady())
            {
                Console.WriteLine(HostScenes.ReadyLine());
                break;
            }
            if (last)
            {
                break;
            }
        }

        _log($"host: closing after {frame} frames");
        deviceAudio?.Dispose();
        if (shader != null)
        {
            Raylib.UnloadShader(shader.Value);
        }
        if (Raylib.IsAudioDeviceReady())
        {
            Raylib.CloseAudioDevice();
        }
        return exitCode;
    }

    /// <summary>On X11/Wayland desktops a window needs a display server named in the environment.</summary>
    internal static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <summary>Writes the framebuffer as drawn so far (the batch flushed) to a PNG file.</summary>
    private unsafe void SaveScreenshot(string path, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        var pixels = Rlgl.ReadScreenPixels(width, height);
        var image = new Raylib_cs.Image
        {
            Data = pixels,
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (dir != null)
        {
            Directory.CreateDirectory(dir);
        }
        var ok = Raylib.ExportImage(image, full);
        Raylib.MemFree(pixels);
        _log(ok ? $"host: screenshot {full} ({width}x{height})" : $"host: cannot write the screenshot {full}");
    }
}
