using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using DataCenter;
using Raylib_cs;
using Tessera.App;
using Tessera.Core;
using Tessera.Desktop.Audio;
using Tessera.Desktop.Demo;
using Tessera.Desktop.Input;
using Tessera.Desktop.Platform;
using Tessera.Desktop.Platform.Secrets;
using Tessera.Desktop.Render;
using Tessera.Desktop.Text;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Puzzle;
using Tessera.Resume;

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
    private volatile bool _closeRequested;

    public DesktopHost(HostOptions options, Action<string> log)
    {
        _options = options;
        _log = log;
    }

    /// <summary>
    /// The log file the host's lines go to, when they do: the thread that builds the game while the window opens keeps
    /// its lines back there until their turn, so the log reads as though all was done in order. Without it (the
    /// harnesses) they are written as they come.
    /// </summary>
    public HostLog? Log { get; init; }

    /// <summary>Per-frame costs are recorded here when set (frame-cost harness).</summary>
    public FrameTimings? Timings { get; init; }

    /// <summary>No vsync and no frame cap (frame-cost harness).</summary>
    public bool Unthrottled { get; init; }

    /// <summary>
    /// Called once the first scene is open; returns true when what it put on the scene feeds the pointer, so the
    /// mouse is left alone (frame-cost harness).
    /// </summary>
    public Func<Game, bool>? Attach { get; init; }

    /// <summary>Runs as though the window were in the background all along (idle-cost harness).</summary>
    public bool ForceBackground { get; init; }

    /// <summary>Every frame is drawn, and drawn whole, as if each changed everywhere (what a frame costs without the kept picture).</summary>
    public bool DrawWhole { get; init; }

    /// <summary>The longest single game step; a longer frame is stepped in parts of this size.</summary>
    public const float MaxStep = 0.1f;

    /// <summary>The most game time one frame moves on (a longer stall is not caught up).</summary>
    public const float MaxFrameTime = 0.5f;

    /// <summary>
    /// The most frames the start is drawn without pacing: until the main menu takes input, or this many frames
    /// when the run opens something else.
    /// </summary>
    public const int StartFrames = 10;

    /// <summary>A frame that looks as the last one is still drawn once this long after the last drawn.</summary>
    public const double IdleRedrawSeconds = 1.0;

    /// <summary>
    /// How the window is opened. It keeps running while minimised: left to itself the window library then waits
    /// for the next window event without end, so a quit signal (Ctrl+C, SIGTERM) would go unanswered until the
    /// window came back; running, the loop goes round at the background frame rate and sees the signal.
    /// </summary>
    internal static ConfigFlags WindowFlags(bool unthrottled)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow;
        if (!unthrottled)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        return flags;
    }

    /// <summary>True once an autoplay run has printed its outcome (its exit code is that outcome, not an error).</summary>
    public bool AutoplayReported { get; private set; }

    /// <summary>Runs the game; returns the process exit code.</summary>
    public int Run(string dataFolder)
    {
        QuietenWindowLibrary(_options.Verbose);
        var begun = Begin(dataFolder);
        return Run(begun, OpenWindow(_options, Unthrottled));
    }

    /// <summary>
    /// Tells the window library how much to say. Called before any thread calls it (the font, the icon, the audio device,
    /// the window): it says what it does on the console from its first call, unless told otherwise.
    /// </summary>
    public static void QuietenWindowLibrary(bool verbose) => Raylib.SetTraceLogLevel(verbose ? TraceLogLevel.Info : TraceLogLevel.Error);

    /// <summary>
    /// Opens the game's window on the calling thread, the one that draws every frame after. None when it is open, else
    /// why not.
    /// </summary>
    public static string? OpenWindow(HostOptions options, bool unthrottled = false)
    {
        var why = X11Display.WhyNoWindow();
        WindowPossible.TrySetResult(why == null);
        if (why != null)
        {
            // Opening a window without a display would fail inside the native layer; say why instead.
            return $"cannot open a window: {why}";
        }
        // No multisampling: the scene shader smooths the edges of rounded shapes itself and everything else is
        // drawn axis-aligned from filtered textures, so 4x MSAA changed nothing but the last pixel column of a
        // piece at a fractional position, for about half of the software rasteriser's cost.
        Raylib.SetConfigFlags(WindowFlags(unthrottled));
        Raylib.InitWindow(options.Width, options.Height, WindowTitle);
        return Raylib.IsWindowReady() ? null : "cannot open a window (is there a display?)";
    }

    // Whether a window can open here, once OpenWindow has asked: the game is not built ahead for a run that has none.
    private static readonly TaskCompletionSource<bool> WindowPossible = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>What the workers make while the window opens (<see cref="Begin"/>), for <see cref="Run(Begun, string?)"/>.</summary>
    internal sealed record Begun(
        string DataFolder,
        Task<(FontFile? Font, Task<FontCache.Atlas>? Reference, string? Error)> Content,
        Task<RememberedWindow.WindowIcon> Icon,
        Task<SqlitePreferenceStore> Opening,
        Task<HostSetUp> SetUp,
        IPointerInput? Input,
        string? Error,
        Task<Ahead?>? Building);

    /// <summary>
    /// Starts on workers what needs no window, to be made while the window opens: the content (found, its font read
    /// and its reference size rasterised, the readers warmed up), the player's records (native library, file,
    /// schema), the settings, the HTTP client, the device id, the secret store and the quit signals, and, on a
    /// thread of its own, the game, its audio and its first scene. The window takes most of the start; the rest fits
    /// beside it. The input script is read here: one that cannot be read is the run's error.
    /// </summary>
    internal Begun Begin(string dataFolder)
    {
        var content = Task.Run(() => LoadContent(dataFolder));
        var icon = content.ContinueWith(c => c.Result.Error == null ? RememberedWindow.ReadIcon() : default, TaskScheduler.Default);
        var opening = Task.Run(() => SqlitePreferenceStore.OpenInFolder(dataFolder));
        var setUp = Task.Run(() => SetUp(dataFolder, opening));
        var error = ReadInputScript(out var input);
        var building = error == null
            ? Task.Factory.StartNew(() => BuildAhead(dataFolder, content, opening, setUp), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)
            : null;
        return new Begun(dataFolder, content, icon, opening, setUp, input, error, building);
    }

    /// <summary>
    /// Runs the game begun by <see cref="Begin"/> in the window <see cref="OpenWindow"/> opened (or did not, for
    /// <paramref name="windowError"/>); returns the process exit code.
    /// </summary>
    internal int Run(Begun begun, string? windowError)
    {
        var (dataFolder, content, icon, opening, setUp, input, error, building) = begun;
        var windowOpen = windowError == null;
        // The input script's error is said before the window's, as it was found first.
        error ??= windowError;
        var (font, referenceFont, contentError) = content.GetAwaiter().GetResult();
        error ??= contentError;
        if (error != null)
        {
            // The workers' part is closed again before the run ends.
            building?.GetAwaiter().GetResult()?.Close();
            Log?.WriteHeld();
            if (referenceFont != null)
            {
                FontCache.Release(referenceFont.GetAwaiter().GetResult());
            }
            setUp.GetAwaiter().GetResult().Dispose();
            opening.GetAwaiter().GetResult().Dispose();
            if (windowOpen)
            {
                Raylib.CloseWindow();
            }
            _log($"host: {error}");
            return 1;
        }
        using var mouse = input == null ? new MouseInput(_log) : null;
        try
        {
            return RunWindow(dataFolder, font!, referenceFont!, icon, input ?? mouse!, opening, setUp, building!);
        }
        finally
        {
            ResourceStore.Pixels = null;
            Raylib.CloseWindow();
        }
    }

    private int RunWindow(string dataFolder, FontFile fontFile, Task<FontCache.Atlas> referenceFont, Task<RememberedWindow.WindowIcon> icon, IPointerInput input, Task<SqlitePreferenceStore> opening, Task<HostSetUp> setUp, Task<Ahead?> building)
    {
        // What needs the window comes first: the workers may still be at their part meanwhile.
        var remembered = new RememberedWindow(dataFolder, _log);
        remembered.Restore(_options.SizeGiven, icon.GetAwaiter().GetResult());
        Raylib.SetWindowMinSize(WindowState.MinWidth, WindowState.MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null);
        using var fonts = new FontCache(fontFile, referenceFont);
        var shader = SceneShader.Load(_log);

        // What was built while the window opened. Its lines are written in the place they had when all this was
        // done here, in turn: after the window's, the font's and the shader's own, then the audio's.
        using var preferences = opening.GetAwaiter().GetResult();
        var ahead = building.GetAwaiter().GetResult()!;
        var (audio, deviceAudio) = (ahead.Audio, ahead.DeviceAudio);
        if (deviceAudio == null)
        {
            _log("audio: no audio device; the game runs silent");
        }
        using var made = setUp.GetAwaiter().GetResult();
        var settings = made.Settings;
        if (ahead.LoggedIn)
        {
            _log("host: logged in to the data service " + Settings.Current.DataServiceUrl + (SyncAccount.I.FromEnvironment ? " with the token of " + Settings.TokenVariable : ""));
        }
        Log?.WriteHeld();
        var built = ahead.Game ?? BuildGame(dataFolder, audio, new FontTextMeasure(fonts), preferences, made);
        using var textures = built.Textures;
        var (application, services, game, gameBot, bot) = (built.Application, built.Services, built.Game, built.GameBot, built.Bot);
        var renderer = new Renderer(textures, new TextRenderer(fonts), shader);
        // The host paces every frame itself, drawn or not (PaceFrame): the window library is given no rate to wait for.
        Raylib.SetTargetFPS(0);
        void BotLine(string line)
        {
            Console.WriteLine(line);
            _log(line);
        }
        gameBot?.onLine = BotLine;
        _log($"host: window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, framebuffer {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, data folder {dataFolder}");

        var attached = Attach?.Invoke(game) == true;
        var scripted = input is ScriptedInput || bot != null || gameBot != null;
        var exitCode = 0;
        var focused = true;
        var samples = new List<PointerSample>();
        long frame = 0;
        string? screenshotError = null;
        var previousFrameStart = Stopwatch.GetTimestamp();
        var lastDrawn = long.MinValue;
        var redraw = true;
        using var sceneCache = new SceneCache();
        var redrawCheck = _options.CheckRedraw ? new RedrawCheck() : null;
        sceneCache.Check = redrawCheck;
        sceneCache.WindowKeepsNoFrames = _options.KeepNoFrames;
        var present = new SubBufferPresent();
        var presentedBox = false;
        while (true)
        {
            // With --screenshot, one more frame is drawn at closing and saved.
            var closing = application.QuitRequested || Raylib.WindowShouldClose() || _closeRequested;
            if (closing && _options.Screenshot == null)
            {
                break;
            }
            var frameStart = Stopwatch.GetTimestamp();
            var sinceLastFrame = Stopwatch.GetElapsedTime(previousFrameStart, frameStart).TotalSeconds;
            previousFrameStart = frameStart;
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var cpuBefore = Timings == null ? 0 : ProcessCpu.Microseconds();
            if (Raylib.IsKeyPressed(KeyboardKey.F11))
            {
                remembered.ToggleFullscreen();
            }
            var nowFocused = !ForceBackground && (scripted || (Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized()));
            if (nowFocused != focused)
            {
                focused = nowFocused;
                if (!focused)
                {
                    game.Pointer.CancelPointer();
                }
                // In the background the window is redrawn only a few times a second; the game keeps its time.
                application.Background = !focused;
                _log(focused ? "window: back in the foreground" : "window: in the background; drawing at most " + DesktopApplication.BackgroundFrameRate + " frames a second");
                game.SetApplicationPaused(!focused);
                redraw = true;
            }

            var render = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            if (render != game.Camera.ScreenSize && render.X > 0 && render.Y > 0)
            {
                game.Camera.SetScreenSize(render);
                redraw = true;
                sceneCache.Invalidate();
            }
            // While the bot plays, it alone moves the pointer (through the same pointer path).
            if (focused && bot == null && gameBot == null && !attached)
            {
                samples.Clear();
                input.Read(frame, samples, out var wheel);
                var window = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                for (var i = 0; i < samples.Count; i++)
                {
                    game.Pointer.SetPointer(PointerMapping.WindowToScreen(samples[i].WindowPosition, window, render), samples[i].Pressed);
                }
                if (wheel != Vector2.Zero)
                {
                    game.Pointer.AddWheel(wheel);
                }
                KeyboardInput.Read(game.Keys);
            }
            // A file dropped on the window reaches the game whoever moves the pointer.
            DroppedFiles.Read(game);
            audio.Update();

            // Scripted and unpaced runs step a fixed 60th of a second, so they replay the same way on any machine.
            var elapsed = scripted || Unthrottled ? 1f / 60f : Math.Clamp((float)sinceLastFrame, 0f, MaxFrameTime);
            var stepStart = Stopwatch.GetTimestamp();
            do
            {
                var dt = MathF.Min(elapsed, MaxStep);
                elapsed -= dt;
                try
                {
                    game.Step(dt);
                    redraw |= game.DrawList.Changed;
                    sceneCache.Track(renderer, game.DrawList, game.Camera);
                }
                catch (Exception e)
                {
                    // The step reports its parts' faults itself; what is left is logged, never shown to the player as a crash.
                    _log($"host: error in the game step: {e.GetType().Name}: {e.Message}");
                    gameBot?.StepFaulted(e);
                    redraw = true;
                    sceneCache.Invalidate();
                }
            }
            while (elapsed > 1e-4f);
            if (gameBot is { restartWanted: true, done: false })
            {
                // The bot closes the game and opens it again, as a player does: the quit keeps what is in
                // progress, then a new game starts over the same store with new adverts.
                _log("host: the bot quits the game and starts it again");
                QuitGame(game);
                gameBot.QuitDone();
                FreshStart.ForgetRun();
                services = new HostServices
                {
                    Clock = services.Clock,
                    Device = services.Device,
                    Preferences = services.Preferences,
                    Http = services.Http,
                    Secrets = services.Secrets,
                    Clipboard = services.Clipboard,
                    Audio = services.Audio,
                    Application = services.Application,
                    TextMeasure = services.TextMeasure,
                    AdMediation = DesktopSdks.CreateAds(settings),
                    Analytics = services.Analytics,
                    Attribution = services.Attribution,
                };
                game = new Game(services);
                game.Faults.Sink = line => Tessera.Core.MDebug.LogError(line);
                game.Camera.SetScreenSize(render);
                var next = HostScenes.OpenBot(_options, game.Root)!;
                next.onLine = BotLine;
                next.TakeOver(gameBot);
                gameBot = next;
            }
            var stepEnd = Stopwatch.GetTimestamp();

            frame++;
            var last = closing || (_options.Frames > 0 && frame >= _options.Frames);
            // A frame that would look as the one on screen is not drawn again: the window keeps showing it, the
            // input is read and the loop waits for the next frame. Now and then it is drawn all the same, in
            // case the window system lost what was shown.
            if (DrawWhole)
            {
                redraw = true;
                sceneCache.Invalidate();
            }
            var draw = redraw || last || Stopwatch.GetElapsedTime(lastDrawn, frameStart).TotalSeconds >= IdleRedrawSeconds;
            textures.NewFrame();
            if (textures.UploadedThisFrame)
            {
                // A picture that came in may show where the last frame showed none, though nothing was moved.
                sceneCache.Invalidate();
                draw = true;
            }
            // The frame a screenshot is taken of waits for its pictures.
            textures.WaitForPictures = last && _options.Screenshot != null;
            fonts.WaitForText = textures.WaitForPictures;
            long submitStart = 0, submitEnd = 0;
            if (draw)
            {
                Raylib.BeginDrawing();
                submitStart = Stopwatch.GetTimestamp();
                Renderer.UsePixels((int)render.X, (int)render.Y);
                fonts.NewFrame();
                renderer.NewFrameCount();
                sceneCache.BoxAlone = present.Available && !last;
                sceneCache.Draw(renderer, game.DrawList, game.Camera, (int)render.X, (int)render.Y, mark: !(last && _options.Screenshot != null));
                submitEnd = Stopwatch.GetTimestamp();
                lastDrawn = frameStart;
                // Text that borrowed a nearby size is drawn again once its own is made, a picture left out for its
                // decoding once it is there, and neither is kept meanwhile.
                redraw = fonts.Borrowed || textures.MissedThisFrame;
                if (redraw)
                {
                    sceneCache.Invalidate();
                }
            }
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
            if (last && _options.Screenshot != null && (!draw || textures.MissedThisFrame || fonts.Borrowed))
            {
                // The run ended in this frame (a bot's goal met): the screenshot needs the frame drawn, whole, with
                // every picture and every text size in it.
                textures.WaitForPictures = true;
                fonts.WaitForText = true;
                if (!draw)
                {
                    draw = true;
                    Raylib.BeginDrawing();
                }
                renderer.BeginFrame((int)render.X, (int)render.Y);
                fonts.NewFrame();
                renderer.Draw(game.DrawList, game.Camera);
                sceneCache.Invalidate();
            }
            if (draw)
            {
                if (last && _options.Screenshot != null)
                {
                    screenshotError = SaveScreenshot(_options.Screenshot, (int)render.X, (int)render.Y);
                }
                if (sceneCache.PresentsBox && !last)
                {
                    // Only a box was drawn, onto a back buffer that holds the rest: only that box goes on the window,
                    // and the loop waits for the next frame as it does when nothing was drawn. A frame that drew
                    // nothing (the one a second drawn all the same) is swapped whole, in case the window lost some.
                    Rlgl.DrawRenderBatchActive();
                    present.Present(sceneCache.DirectBox, (int)render.Y);
                    presentedBox = true;
                }
                else
                {
                    Raylib.EndDrawing();
                }
            }
            if (!draw || presentedBox)
            {
                presentedBox = false;
                Raylib.PollInputEvents();
            }
            PaceFrame(application.PacedFrameRate, frameStart);
            if (Timings != null && draw)
            {
                Timings.Shaded[Math.Min(Timings.Count, Timings.Shaded.Length - 1)] = renderer.FrameShaded / ((double)render.X * render.Y);
                Timings.Vertices = renderer.LastVertices;
                Timings.DrawCalls = renderer.LastDrawCalls;
            }
            Timings?.Add(stepEnd - stepStart, submitEnd - submitStart, draw ? renderer.LastFlushTicks : 0, Stopwatch.GetTimestamp() - frameStart, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore, draw, Timings == null ? 0 : ProcessCpu.Microseconds() - cpuBefore, draw ? fonts.MakingTicks : 0);
            if (application.Starting && (frame >= StartFrames || HostScenes.MenuReady()))
            {
                application.Starting = false;
            }
            if (_options.QuitAfterFirstFrame && draw)
            {
                Console.WriteLine(HostScenes.ReadyLine());
                break;
            }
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

        // The game keeps what is in progress before the store closes.
        QuitGame(game);
        remembered.Save();
        _log($"host: closing after {frame} frames");
        if (redrawCheck != null)
        {
            Console.WriteLine(redrawCheck.Report());
            _log(redrawCheck.Report());
            exitCode = redrawCheck.Differed > 0 ? 1 : exitCode;
        }
        if (screenshotError != null)
        {
            // Said last, so it is the reason the run reports.
            _log(screenshotError);
            exitCode = 1;
        }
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

    private void QuitGame(Game game)
    {
        try
        {
            game.SetApplicationQuitting();
        }
        catch (Exception e)
        {
            _log($"host: error while the game was closing: {e}");
        }
    }

    /// <summary>What the thread that builds the game ahead makes while the window opens.</summary>
    internal sealed class Ahead
    {
        public required IAudio Audio { get; init; }

        /// <summary>The audio device's, or none when the game runs silent.</summary>
        public RaylibAudio? DeviceAudio { get; init; }

        /// <summary>The player was logged in to the data service before the records loaded.</summary>
        public bool LoggedIn { get; init; }

        /// <summary>The game and its first scene; none when the font's reference size has no glyphs to measure text with before it is on the GPU (then the game is built once it is).</summary>
        public BuiltGame? Game { get; init; }

        /// <summary>Lets go of what was made, for a run that ends before its window is used.</summary>
        public void Close()
        {
            Game?.Textures.Dispose();
            ResourceStore.Pixels = null;
            DeviceAudio?.Dispose();
            if (Raylib.IsAudioDeviceReady())
            {
                Raylib.CloseAudioDevice();
            }
        }
    }

    /// <summary>The game, over its services, with its first scene open.</summary>
    internal sealed record BuiltGame(TextureCache Textures, DesktopApplication Application, HostServices Services, Game Game, GameBot? GameBot, PuzzleAutoplayer? Bot);

    /// <summary>
    /// Builds the game while the window opens, on a thread of its own whose log lines are kept back until their
    /// turn: the audio device opened, then, once the records' store is open and the login is done, the game and its
    /// first scene, with text measured by the reference size's glyphs. Nothing when the content did not load or no window
    /// can open.
    /// </summary>
    private Ahead? BuildAhead(string dataFolder, Task<(FontFile? Font, Task<FontCache.Atlas>? Reference, string? Error)> content, Task<SqlitePreferenceStore> opening, Task<HostSetUp> setUp)
    {
        Log?.HoldThisThread();
        var (font, reference, error) = content.GetAwaiter().GetResult();
        if (error != null || !WindowPossible.Task.GetAwaiter().GetResult())
        {
            return null;
        }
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
            audio = new SilentAudio(ResourceStore.ResolveFile);
        }
        var preferences = opening.GetAwaiter().GetResult();
        var made = setUp.GetAwaiter().GetResult();
        var loggedIn = DataManager.I.bLogined;
        var metrics = FontCache.Metrics(reference!.GetAwaiter().GetResult());
        return new Ahead
        {
            Audio = audio,
            DeviceAudio = deviceAudio,
            LoggedIn = loggedIn,
            Game = metrics is { } m ? BuildGame(dataFolder, audio, new FontTextMeasure(font!, m), preferences, made) : null,
        };
    }

    /// <summary>The game over its services, with the scene the command line names (the start scene by default) open.</summary>
    private BuiltGame BuildGame(string dataFolder, IAudio audio, ITextMeasure measure, SqlitePreferenceStore preferences, HostSetUp made)
    {
        var textures = new TextureCache(ResourceStore.ResolveFile, _log);
        ResourceStore.Pixels = textures;
        var application = new DesktopApplication { Unthrottled = Unthrottled, Starting = true };
        var clock = new SystemClock(_options.Now);
        var sdks = DesktopSdks.Create(dataFolder, made.Settings, clock, _log);
        var services = new HostServices
        {
            Clock = clock,
            Device = made.Device,
            Preferences = preferences,
            Http = made.Http,
            Secrets = made.Secrets,
            Clipboard = new RaylibClipboard(),
            Audio = audio,
            Application = application,
            TextMeasure = measure,
            AdMediation = sdks.Ads,
            Analytics = sdks.Analytics,
            Attribution = sdks.Attribution,
        };
        var game = new Game(services);
        // A part of the game that fails is written once to the log (as an error line) and the game goes on.
        game.Faults.Sink = line => Tessera.Core.MDebug.LogError(line);
        var gameBot = HostScenes.OpenBot(_options, game.Root);
        var bot = gameBot == null ? HostScenes.Open(_options, game.Root, _log) : null;
        if (HostScenes.StartsAsPlayer(_options))
        {
            StartSceneTemplate.BuildFirstScenes();
        }
        return new BuiltGame(textures, application, services, game, gameBot, bot);
    }

    /// <summary>What the workers make for a run while its window opens; disposed when the run ends.</summary>
    internal sealed record HostSetUp(Settings Settings, HttpClientTransport Http, DesktopDeviceInfo Device, ISecretStore Secrets, PosixSignalRegistration Interrupt, PosixSignalRegistration Terminate) : IDisposable
    {
        public void Dispose()
        {
            Interrupt.Dispose();
            Terminate.Dispose();
            Http.Dispose();
            (Secrets as IDisposable)?.Dispose();
        }
    }

    /// <summary>
    /// The settings (with --data-service), the HTTP client they time, the device id, the secret store and the
    /// quit signals (Ctrl+C or a terminate signal closes the window as its close button does): no window needed.
    /// With a data service and a token (TESSERA_DATA_TOKEN, or the one kept when this computer was linked) the
    /// player is logged in once the records' store is open, before the records load, so the start-up downloads
    /// them and later changes are mirrored.
    /// </summary>
    private HostSetUp SetUp(string dataFolder, Task<SqlitePreferenceStore> opening)
    {
        var settings = Settings.Load(dataFolder);
        if (_options.DataService != null)
        {
            settings.SetDataService(_options.DataService);
        }
        // The HTTP client, the slowest to make and silent, is made beside the rest.
        var http = Task.Run(() => new HttpClientTransport(settings.HttpTimeout));
        var device = new DesktopDeviceInfo(dataFolder, _log);
        var secrets = SecretStores.Open(dataFolder, _log);
        var made = new HostSetUp(settings, http.GetAwaiter().GetResult(), device, secrets,
            PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestClose), PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestClose));
        SyncAccount.I.Begin(made.Secrets, opening.GetAwaiter().GetResult());
        return made;
    }

    /// <summary>
    /// Finds the content folder, reads the font and rasterises its reference size, and warms up the readers of
    /// the level files and records: no window needed. The error line when the content or its font is missing.
    /// </summary>
    private static (FontFile? Font, Task<FontCache.Atlas>? Reference, string? Error) LoadContent(string dataFolder)
    {
        var contentRoot = ResourceStore.FindContentRoot();
        if (contentRoot == null)
        {
            return (null, null, "cannot find the game's content folder (set TESSERA_CONTENT to it)");
        }
        ResourceStore.Configure(contentRoot, dataFolder);
        NativeHeap.MapLargeBlocksApart();
        _ = Task.Run(DataMgr.WarmUpReader);
        _ = Task.Run(DB.WarmUp);
        _ = Task.Run(ResumeStore.WarmUp);
        _ = Task.Run(JsonLinesFile.WarmUp);
        string? fontError = $"no font at {FontFile.ResourcePath} in {contentRoot}";
        var fontPath = ResourceStore.ResolveFile(FontFile.ResourcePath);
        var font = fontPath == null ? null : FontFile.Load(fontPath, out fontError);
        if (font == null)
        {
            return (null, null, fontError);
        }
        return (font, Task.Run(() => FontCache.Rasterise(font, FontCache.ReferenceLineBox)), null);
    }

    /// <summary>The --input-script replay, when given; the error line when it cannot be read.</summary>
    private string? ReadInputScript(out IPointerInput? input)
    {
        input = null;
        if (_options.InputScript == null)
        {
            return null;
        }
        string[] lines;
        try
        {
            lines = File.ReadAllLines(_options.InputScript);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot read the input script {_options.InputScript}: {e.Message}";
        }
        input = ScriptedInput.Parse(lines, out var scriptError);
        return scriptError;
    }

    private void RequestClose(PosixSignalContext context)
    {
        context.Cancel = true;
        _closeRequested = true;
    }

    /// <summary>Writes the framebuffer as drawn so far (the batch flushed) to a PNG file; the error line when it could not.</summary>
    /// <summary>
    /// Holds the frame to its share of a second at <paramref name="rate"/> frames a second (none at 0), counted from
    /// the frame's own start. Drawn frames and frames left undrawn are paced the same way here: the window library's
    /// own wait counts from its last drawn frame, so a drawn frame after an undrawn one would not wait at all and a
    /// screen that changes on every other frame would run at half again the rate.
    /// </summary>
    private static void PaceFrame(int rate, long frameStart)
    {
        if (rate <= 0)
        {
            return;
        }
        var left = (1.0 / rate) - Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
        if (left > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(left));
        }
    }

    private unsafe string? SaveScreenshot(string path, int width, int height)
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
        var ok = Raylib.ExportImage(image, full);
        Raylib.MemFree(pixels);
        if (!ok)
        {
            return $"host: cannot write the screenshot {full}";
        }
        _log($"host: screenshot {full} ({width}x{height})");
        return null;
    }
}
