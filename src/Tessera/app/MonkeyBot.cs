using System.Globalization;
using System.Numerics;
using DataCenter;
using Tessera.Core;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Puzzle;
using Tessera.Sudoku;
using Tessera.Templates;
using Tessera.UI;

namespace Tessera.App;

/// <summary>
/// The monkey player ("--bot monkey --seed N --minutes M"): random but plausible play on every screen, through
/// the pointer's and the keys' own paths: taps (some quicker than a frame, some twice), taps on dialogs still
/// flying in, drags that fit, that miss and that leave the window, the tray's swipe and wheel, the keys, the
/// back key, pauses, and now and then a quit and a fresh start over the same store. Every frame
/// <see cref="MonkeyWatch"/> checks the game's promises; the first one broken ends the run with the seed, the
/// rule and the steps that led to it. Every draw comes from the game's one random source, seeded at the
/// start, so a seed replays; the run passes when its minutes of game time are played.
/// </summary>
public sealed partial class MonkeyBot : GameBot
{
    public const string Name = "monkey";

    /// <summary>The seed of the run (the game's random source is seeded with it at the first start).</summary>
    public int seed = 1;

    /// <summary>Minutes of game time to play, over every start.</summary>
    public double minutes = 1;

    /// <summary>Chance (per thousand) that an action is a quit and a fresh start.</summary>
    public int restartPerMille = 25;

    /// <summary>The watch, carried from start to start.</summary>
    public MonkeyWatch? watch;

    private readonly List<MButton> _buttons = new();
    private readonly CellCoord[] _cells = new CellCoord[32];
    private readonly List<CellCoord> _places = new(81);
    private bool _paused;
    private int _quietFrames;
    private IAdMediationSdk? _ads;
    private Action? _onAdvert;

    private Game G => Node.Game!;

    public override void TakeOver(GameBot before)
    {
        if (before is MonkeyBot monkey)
        {
            seed = monkey.seed;
            minutes = monkey.minutes;
            restartPerMille = monkey.restartPerMille;
            watch = monkey.watch;
        }
    }

    public override void QuitDone()
    {
        watch?.QuitDone();
        Note("quit; the game starts again over the same store");
    }

    public override void StepFaulted(Exception fault)
    {
        watch?.Break("a fault escaped the game step: " + fault.GetType().Name + ": " + fault.Message + FirstFrame(fault));
        // Said now: a fault that comes back every frame may keep this bot's own update from running.
        if (watch?.Broken != null && !done)
        {
            Report(watch.Broken);
        }
    }

    private static string FirstFrame(Exception fault)
    {
        var trace = fault.StackTrace;
        if (trace == null)
        {
            return string.Empty;
        }
        var end = trace.IndexOf('\n', StringComparison.Ordinal);
        return " (" + (end < 0 ? trace : trace[..end]).Trim() + ")";
    }

    protected override void Awake()
    {
        base.Awake();
        // The ad SDK's pay-outs and closes explain a change of gold.
        _ads = Node.Game?.Services.AdMediation;
        if (_ads != null)
        {
            _onAdvert = () => watch?.Advert();
            _ads.RewardedVideoRewarded += _onAdvert;
            _ads.RewardedVideoClosed += _onAdvert;
            _ads.InterstitialClosed += _onAdvert;
        }
    }

    protected override void OnDestroy()
    {
        if (_ads != null)
        {
            _ads.RewardedVideoRewarded -= _onAdvert;
            _ads.RewardedVideoClosed -= _onAdvert;
            _ads.InterstitialClosed -= _onAdvert;
        }
        watch?.StopWatchingLog();
        base.OnDestroy();
    }

    protected override void Start()
    {
        if (watch == null)
        {
            watch = new MonkeyWatch(seed, minutes);
            GameRandom.Seed(seed);
            // A returning player: some seeds start with levels passed, so block sudoku and the gift are there too.
            var passed = LevelsPassed[GameRandom.Range(0, LevelsPassed.Length)];
            if (passed > 0 && DB.User != null && DB.User.Curlv == 0)
            {
                DB.User.Curlv = passed;
            }
            onLine?.Invoke(Name + ": seed " + Num(seed) + ", " + minutes.ToString("0.##", CultureInfo.InvariantCulture) + " minutes, " + Num(passed) + " levels passed");
        }
        watch.WatchLog();
        base.Start();
    }

    private static readonly int[] LevelsPassed = [0, 4, 10, 12, 20, 35, 59];

    protected internal override void Update(float dt)
    {
        if (watch == null || done)
        {
            return;
        }
        _quietFrames = G.Pointer.IsPressed ? 0 : _quietFrames + 1;
        watch.Check(G, _paused, _quietFrames);
        if (watch.Broken != null)
        {
            Report(watch.Broken);
        }
    }

    private void Report(string why)
    {
        var watch = this.watch!;
        onLine?.Invoke(Name + ": seed " + Num(watch.Seed) + ": broken at frame " + Num(watch.Frames) + " ("
            + watch.Seconds.ToString("F1", CultureInfo.InvariantCulture) + " s of play, " + Num(watch.Restarts) + " restarts): " + why);
        onLine?.Invoke(Name + ": the steps that led to it:");
        foreach (var line in watch.RecentSteps())
        {
            onLine?.Invoke(line);
        }
        Check(false, why);
    }

    private void Note(string step)
    {
        watch?.Note(step);
        this.step = step;
    }

    // ---- the play -----------------------------------------------------------------------------

    protected override IEnumerator<Wait> Play()
    {
        var w = watch!;
        if (w.LevelSaveAtQuit != null || w.SudokuSaveAtQuit != null)
        {
            yield return Wait.For(ContinueAfterRestart());
        }
        while (!failed)
        {
            if (w.TimeUp)
            {
                Begin("done");
                Pass(Num(w.Frames) + " frames, " + Num(w.Restarts) + " restarts, nothing broken; played on " + w.ScreensSeen());
                yield break;
            }
            if (Roll(restartPerMille) && SceneMgr.objCurScene != null)
            {
                yield return Wait.For(QuitNow(string.Empty));
            }
            yield return Wait.For(Act());
        }
    }

    /// <summary>Asks the host to quit and start again; the host replaces the game after this step, so this never returns.</summary>
    private IEnumerator<Wait> QuitNow(string how)
    {
        Note("quit at " + Where() + (how.Length > 0 ? " " + how : ""));
        restartWanted = true;
        while (true)
        {
            yield return Wait.Frame;
        }
    }

    /// <summary>What lies on top, for the steps.</summary>
    private string Where()
    {
        var layer = TopLayer(out var kind);
        return kind + (layer != null ? " " + layer.Name : "");
    }

    private enum Layer
    {
        None,
        Advert,
        Overlay,
        Dialog,
        Scene,
    }

    /// <summary>What takes the pointer now: an advert card, a top overlay, the topmost dialog, or the scene.</summary>
    private Node? TopLayer(out Layer kind)
    {
        if (MonkeyWatch.AdvertCard(G) is { } card)
        {
            kind = Layer.Advert;
            return card;
        }
        if (SceneMgr.tfTopRoot is { IsDestroyed: false } top)
        {
            var children = top.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                if (children[i].ActiveSelf && !children[i].IsDestroyed)
                {
                    kind = Layer.Overlay;
                    return children[i];
                }
            }
        }
        var dialogs = SceneMgr.showingDialogs;
        for (var i = dialogs.Count - 1; i >= 0; i--)
        {
            if (dialogs[i] is { IsDestroyed: false, ActiveInHierarchy: true } open)
            {
                kind = Layer.Dialog;
                return open;
            }
        }
        if (SceneMgr.objCurScene is { IsDestroyed: false } scene && scene.GetComponent<FadeGroup>() is not { Interactable: false })
        {
            kind = Layer.Scene;
            return scene;
        }
        kind = Layer.None;
        return null;
    }

    private IEnumerator<Wait> Act()
    {
        var layer = TopLayer(out var kind);
        if (layer == null)
        {
            yield return Wait.Frame;
            yield break;
        }
        // The daily challenge is the block-sudoku scene in a mode of its own: counted apart.
        watch!.Seen(kind == Layer.Scene && layer.GetComponent<ChallengeMode>() != null ? ChallengeScreen : layer.Name);
        if (kind == Layer.Scene)
        {
            if (MonkeyWatch.LevelController() is { } level && InLevelPlay(level))
            {
                yield return Wait.For(ActInLevel(level));
                yield break;
            }
            if (MonkeyWatch.SudokuController() is { } sudoku && InSudokuPlay(sudoku))
            {
                yield return Wait.For(ActInSudoku(sudoku));
                yield break;
            }
        }
        var roll = GameRandom.Range(0, 100);
        if (kind == Layer.Advert)
        {
            // Mostly watch it to its end, sometimes close it early.
            yield return roll < 70 ? Wait.For(Idle(30, 200)) : Wait.For(TapButton(layer, anyState: false));
            yield break;
        }
        if (roll < 50)
        {
            yield return Wait.For(TapButton(layer, anyState: false));
        }
        else if (roll < 58)
        {
            // A tap on a dialog still flying in (or out), where its button will be.
            yield return Wait.For(TapButton(layer, anyState: true));
        }
        else if (roll < 64)
        {
            yield return Wait.For(DoubleTap(layer));
        }
        else if (roll < 70)
        {
            yield return Wait.For(Keys(Key.Escape));
        }
        else if (roll < 76)
        {
            yield return Wait.For(Keys(Key.Enter));
        }
        else if (roll < 82)
        {
            yield return Wait.For(TapAnywhere());
        }
        else if (roll < 86)
        {
            yield return Wait.For(Pause());
        }
        else
        {
            yield return Wait.For(Idle(10, 90));
        }
    }

    // ---- after a restart ---------------------------------------------------------------------

    /// <summary>
    /// After a quit that left a game saved: back to its mode through the menu's "Continue", then the game on the
    /// board must be the one the quit saved.
    /// </summary>
    private IEnumerator<Wait> ContinueAfterRestart()
    {
        var w = watch!;
        var sudoku = w.SudokuSaveAtQuit != null && (w.LevelSaveAtQuit == null || w.SceneAtQuit == SudokuSceneTemplate.SceneName || Roll(500));
        var saved = sudoku ? w.SudokuSaveAtQuit! : w.LevelSaveAtQuit!;
        var button = sudoku ? MainSceneTemplate.SudokuButtonName : MainSceneTemplate.StartButtonPath;
        Begin("continue " + (sudoku ? "block sudoku" : "the level") + " after the restart");
        for (var frame = 0; frame < 3600 && !failed; frame++)
        {
            var scene = SceneMgr.objCurScene;
            if (scene is { IsDestroyed: false } && scene.Name == MainSceneTemplate.Name && Tappable(scene, button, out var node))
            {
                Note("menu: Continue (" + (sudoku ? "block sudoku" : "level") + ")");
                yield return Wait.For(Click(node.Position));
                break;
            }
            // The day's gift or a message may lie over the menu: a player answers it first.
            if (TopLayer(out var kind) is { } layer && kind is Layer.Dialog or Layer.Overlay or Layer.Advert && frame % 20 == 19)
            {
                yield return Wait.For(TapButton(layer, anyState: false));
            }
            yield return Wait.Frame;
        }
        var seen = 0;
        var ready = false;
        for (var frame = 0; frame < 3600 && !failed && !ready; frame++)
        {
            string? differs = null;
            if (sudoku && MonkeyWatch.SudokuController() is { IsBuilt: true } s)
            {
                ready = ++seen > 2;
                differs = ready ? MonkeyWatch.SudokuDiffers(saved, s) : null;
            }
            else if (!sudoku && MonkeyWatch.LevelController() is { } l && Restored(l))
            {
                // A level saved with its revive offer open comes back with the offer.
                ready = ++seen > 2;
                differs = ready ? MonkeyWatch.LevelDiffers(saved, l) : null;
            }
            if (ready)
            {
                if (differs != null)
                {
                    w.Break("the game continued after the restart is not the one saved at the quit: " + differs);
                }
                else
                {
                    Note("the continued game is the one saved");
                }
                break;
            }
            yield return Wait.Frame;
        }
        if (!ready && !failed)
        {
            w.Break("the game saved at the quit did not come back with Continue");
        }
        w.ForgetQuit();
    }

    private static bool Restored(GameCtrl_puzzle ctrl) =>
        DataMgr.instance.gState is GameState.Play or GameState.Fail && ctrl.Pieces.IsBuilt && !ctrl.Continuing
        && ctrl.operation != null && ReferenceEquals(ctrl.operation.Pieces, ctrl.Pieces);
}
