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
public sealed class MonkeyBot : GameBot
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
        watch!.Seen(layer.Name);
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

    // ---- the level mode -----------------------------------------------------------------------

    private static bool InLevelPlay(GameCtrl_puzzle ctrl) =>
        DataMgr.instance.gState == GameState.Play && PartMgr_puzzle.instance.IsBuilt && !ctrl.Continuing
        && ctrl.operation != null && ReferenceEquals(ctrl.operation.partDict, PartMgr_puzzle.instance.partDict);

    private IEnumerator<Wait> ActInLevel(GameCtrl_puzzle ctrl)
    {
        var roll = GameRandom.Range(0, 100);
        if (roll < 50)
        {
            yield return Wait.For(PlaceRightPiece());
        }
        else if (roll < 58)
        {
            yield return Wait.For(DragSomewhere(RandomLevelPiece(), leaveWindow: false));
        }
        else if (roll < 63)
        {
            yield return Wait.For(DragSomewhere(RandomLevelPiece(), leaveWindow: true));
        }
        else if (roll < 68)
        {
            yield return Wait.For(SwipeTray());
        }
        else if (roll < 74)
        {
            yield return Wait.For(Keys(RandomKey(), RandomKey(), RandomKey()));
        }
        else if (roll < 86)
        {
            yield return Wait.For(Roll(300) ? DoubleTap(ctrl.Node) : TapButton(ctrl.Node, anyState: false));
        }
        else if (roll < 88)
        {
            yield return Wait.For(Keys(Key.Escape));
        }
        else if (roll < 91)
        {
            yield return Wait.For(Pause());
        }
        else
        {
            yield return Wait.For(Idle(5, 60));
        }
    }

    private static PartInfo? RandomLevelPiece() => RandomPiece(PartMgr_puzzle.instance.partDict, onBoard: false);

    private static PartInfo? RandomPiece(Dictionary<int, PartInfo> parts, bool onBoard)
    {
        var count = 0;
        foreach (var part in parts.Values)
        {
            count += part.tranform != null && part.bIsPlace == onBoard ? 1 : 0;
        }
        if (count == 0)
        {
            return null;
        }
        var pick = GameRandom.Range(0, count);
        foreach (var part in parts.Values)
        {
            if (part.tranform != null && part.bIsPlace == onBoard && pick-- == 0)
            {
                return part;
            }
        }
        return null;
    }

    /// <summary>Carries the first piece not on its cells onto them, scrolling the tray to it first.</summary>
    private IEnumerator<Wait> PlaceRightPiece()
    {
        var mgr = PartMgr_puzzle.instance;
        PartInfo? piece = null;
        foreach (var part in mgr.partDict.Values)
        {
            if (!part.bIsPlace && part.tranform != null)
            {
                piece = part;
                break;
            }
        }
        if (piece == null)
        {
            yield return Wait.Frame;
            yield break;
        }
        for (var i = 0; i < 12 && piece.tranform != null && !PuzzleAutoplayer.InView(mgr, piece); i++)
        {
            yield return Wait.For(SwipeTrayTowards(piece));
        }
        if (piece.tranform == null)
        {
            yield break;
        }
        Note("level " + Num(DataMgr.instance.curlevel) + ": piece " + Num(piece.partID) + " onto its cells");
        var start = piece.tranform.Position;
        yield return Wait.For(Drag(start, () => PuzzleAutoplayer.PointerTarget(mgr, piece, _pointer), 60f, leaveWindow: false));
        yield return Wait.For(Idle(8, 12));
    }

    private IEnumerator<Wait> SwipeTray()
    {
        var panel = PartMgr_puzzle.instance.Panel_touchuMove;
        if (panel == null)
        {
            yield break;
        }
        if (Roll(400))
        {
            Note("wheel over the tray");
            Pointer(panel.Position, false);
            G.Pointer.AddWheel(new Vector2(0, GameRandom.Range(-3, 4)));
            yield return Wait.Frame;
            yield break;
        }
        var half = (panel.Size.X * 0.5f) - 40f;
        var from = panel.LocalToWorld(new Vector2(GameRandom.Range((int)-half, (int)half), 0));
        var to = from + new Vector2(GameRandom.Range(-500, 500), GameRandom.Range(-30, 30));
        Note("swipe the tray");
        yield return Wait.For(Drag(from, () => to, 45f, leaveWindow: false));
    }

    private IEnumerator<Wait> SwipeTrayTowards(PartInfo piece)
    {
        var panel = PartMgr_puzzle.instance.Panel_touchuMove!;
        var local = panel.WorldToLocal(piece.tranform!.Position);
        var half = (panel.Size.X * 0.5f) - 40f;
        var dir = local.X > 0 ? -1f : 1f;
        var from = panel.LocalToWorld(new Vector2(-dir * half, 0));
        var to = panel.LocalToWorld(new Vector2(dir * half * 0.2f, 0));
        // Held still before the release: no glide.
        yield return Wait.For(Drag(from, () => to, 25f, leaveWindow: false));
    }

    // ---- block sudoku ------------------------------------------------------------------------

    private static bool InSudokuPlay(GameCtrl_sudoku ctrl) =>
        ctrl.IsBuilt && ctrl.operation != null && DataMgr.instance.gState == GameState.Play;

    private IEnumerator<Wait> ActInSudoku(GameCtrl_sudoku ctrl)
    {
        var op = ctrl.operation!;
        var roll = GameRandom.Range(0, 100);
        if (roll < 55)
        {
            yield return Wait.For(PlaceFittingPiece(op));
        }
        else if (roll < 62)
        {
            yield return Wait.For(DragSomewhere(RandomPiece(op.partDict, onBoard: false), leaveWindow: false));
        }
        else if (roll < 66)
        {
            yield return Wait.For(DragSomewhere(RandomPiece(op.partDict, onBoard: false), leaveWindow: true));
        }
        else if (roll < 70 && op.Image_depositBox is { } box && RandomPiece(op.partDict, onBoard: false) is { tranform: not null } park)
        {
            Note("park piece " + Num(park.partID));
            var from = park.tranform.Position;
            yield return Wait.For(Drag(from, () => box.Position, 90f, leaveWindow: false));
        }
        else if (roll < 75)
        {
            yield return Wait.For(Keys(RandomKey(), RandomKey(), RandomKey()));
        }
        else if (roll < 88)
        {
            yield return Wait.For(Roll(300) ? DoubleTap(ctrl.Node) : TapButton(ctrl.Node, anyState: false));
        }
        else if (roll < 90)
        {
            yield return Wait.For(Keys(Key.Escape));
        }
        else if (roll < 93)
        {
            yield return Wait.For(Pause());
        }
        else
        {
            yield return Wait.For(Idle(5, 60));
        }
    }

    /// <summary>Carries a tray piece that fits onto the first place it fits (a turned piece as it stands).</summary>
    private IEnumerator<Wait> PlaceFittingPiece(Operation_sudoku op)
    {
        var piece = RandomPiece(op.partDict, onBoard: false);
        if (piece?.tranform == null || Popping(op))
        {
            yield return Wait.For(Idle(2, 10));
            yield break;
        }
        var n = op.FindPlace(piece, _cells);
        if (n == 0 || !PartMgr_sudoku.instance.gridBGBlock.TryGetValue(_cells[0], out var first) || first.tranform == null)
        {
            yield return Wait.For(DragSomewhere(piece, leaveWindow: false));
            yield break;
        }
        var cell = first.tranform.Position;
        Note("block sudoku: piece " + Num(piece.partID) + " to " + _cells[0]);
        var start = piece.tranform.Position;
        yield return Wait.For(Drag(start, () => cell - FirstBlockOffset(piece), 90f, leaveWindow: false));
        yield return Wait.For(Idle(8, 14));
    }

    private static bool Popping(Operation_sudoku op)
    {
        foreach (var part in op.partDict.Values)
        {
            if (part.tranform != null && !part.isScaleNormal && part.tranform.LocalScale.X < part.getScaleInPanel().X - 0.001f)
            {
                return true;
            }
        }
        return false;
    }

    private Vector2 FirstBlockOffset(PartInfo part)
    {
        foreach (var block in part.blockDict.Values)
        {
            return block.tranform != null ? block.tranform.Position - _pointer : Vector2.Zero;
        }
        return Vector2.Zero;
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
        DataMgr.instance.gState is GameState.Play or GameState.Fail && PartMgr_puzzle.instance.IsBuilt && !ctrl.Continuing
        && ctrl.operation != null && ReferenceEquals(ctrl.operation.partDict, PartMgr_puzzle.instance.partDict);

    // ---- gestures ----------------------------------------------------------------------------

    private Vector2 _pointer;

    private new void Pointer(Vector2 world, bool pressed)
    {
        _pointer = world;
        _quietFrames = 0;
        base.Pointer(world, pressed);
    }

    /// <summary>Taps a button of <paramref name="layer"/>: one that takes taps now, or any shown one with <paramref name="anyState"/>.</summary>
    private IEnumerator<Wait> TapButton(Node layer, bool anyState)
    {
        var button = RandomButton(layer, anyState);
        if (button == null)
        {
            yield return Wait.For(Idle(5, 20));
            yield break;
        }
        var quick = Roll(300);
        Note((quick ? "quick tap " : "tap ") + button.Node.Name + " on " + layer.Name);
        yield return Wait.For(quick ? QuickClick(button.Node.Position) : Click(button.Node.Position));
    }

    private IEnumerator<Wait> DoubleTap(Node layer)
    {
        var button = RandomButton(layer, anyState: false);
        if (button == null)
        {
            yield return Wait.Frame;
            yield break;
        }
        Note("double tap " + button.Node.Name + " on " + layer.Name);
        var at = button.Node.Position;
        yield return Wait.For(QuickClick(at));
        yield return Wait.For(Click(at));
    }

    private MButton? RandomButton(Node layer, bool anyState)
    {
        _buttons.Clear();
        layer.GetComponentsInChildren(_buttons, false);
        var n = 0;
        for (var i = 0; i < _buttons.Count; i++)
        {
            if (_buttons[i].Node.ActiveInHierarchy && (anyState ? _buttons[i].interactable : Tappable(_buttons[i].Node, string.Empty, out _)))
            {
                _buttons[n++] = _buttons[i];
            }
        }
        return n == 0 ? null : _buttons[GameRandom.Range(0, n)];
    }

    private IEnumerator<Wait> TapAnywhere()
    {
        var at = new Vector2(GameRandom.Range(-540, 540), GameRandom.Range(-960, 960));
        Note("tap at " + Num((int)at.X) + "," + Num((int)at.Y));
        yield return Wait.For(Click(at));
    }

    /// <summary>Press, a frame, release, a frame.</summary>
    private IEnumerator<Wait> Click(Vector2 at)
    {
        Pointer(at, false);
        yield return Wait.Frame;
        Pointer(at, true);
        watch?.Tapped();
        yield return Wait.Frame;
        Pointer(at, false);
        yield return Wait.Frame;
    }

    /// <summary>A press and its release within one frame.</summary>
    private IEnumerator<Wait> QuickClick(Vector2 at)
    {
        Pointer(at, false);
        Pointer(at, true);
        Pointer(at, false);
        watch?.Tapped();
        yield return Wait.Frame;
    }

    /// <summary>Press at <paramref name="from"/>, lift, carry to where <paramref name="to"/> says (read after the lift), release.</summary>
    private IEnumerator<Wait> Drag(Vector2 from, Func<Vector2> to, float step, bool leaveWindow)
    {
        Pointer(from, true);
        yield return Wait.Frame;
        var lift = from + new Vector2(0, 40);
        Pointer(lift, true);
        yield return Wait.Frame;
        if (Roll(restartPerMille / 3))
        {
            yield return Wait.For(QuitNow("in the middle of a drag"));
        }
        var target = to();
        var steps = Math.Max(2, (int)MathF.Ceiling(Vector2.Distance(lift, target) / step));
        for (var i = 1; i <= steps; i++)
        {
            Pointer(Vector2.Lerp(lift, target, i / (float)steps), true);
            yield return Wait.Frame;
        }
        if (leaveWindow)
        {
            // On past the window's edge, where the press goes on until the release.
            var screen = G.Camera.ScreenSize;
            var outside = new Vector2(GameRandom.Range(0, 2) == 0 ? -60 : screen.X + 60, GameRandom.Range(-80, (int)screen.Y + 80));
            G.Pointer.SetPointer(outside, true);
            yield return Wait.Frame;
            yield return Wait.Frame;
            G.Pointer.SetPointer(outside, false);
            yield return Wait.Frame;
            yield break;
        }
        Pointer(target, true);
        yield return Wait.Frame;
        Pointer(target, false);
        yield return Wait.Frame;
    }

    private IEnumerator<Wait> DragSomewhere(PartInfo? piece, bool leaveWindow)
    {
        if (piece?.tranform == null)
        {
            yield return Wait.Frame;
            yield break;
        }
        var to = new Vector2(GameRandom.Range(-500, 500), GameRandom.Range(-700, 700));
        Note((leaveWindow ? "drag piece " + Num(piece.partID) + " out of the window" : "drag piece " + Num(piece.partID) + " to " + Num((int)to.X) + "," + Num((int)to.Y)));
        yield return Wait.For(Drag(piece.tranform.Position, () => to, 70f, leaveWindow));
        yield return Wait.For(Idle(6, 12));
    }

    private static readonly Key[] PlayKeys = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Left, Key.Right, Key.Up, Key.Down, Key.Enter, Key.Space, Key.R, Key.D, Key.SecondaryClick];

    private static Key RandomKey() => PlayKeys[GameRandom.Range(0, PlayKeys.Length)];

    private IEnumerator<Wait> Keys(params Key[] keys)
    {
        Note("keys " + string.Join(" ", keys));
        foreach (var key in keys)
        {
            G.Keys.Press(key);
            _quietFrames = 0;
            if (key is Key.Enter or Key.Space)
            {
                watch?.Tapped();
            }
            yield return Wait.Frame;
            for (var i = GameRandom.Range(0, 6); i > 0; i--)
            {
                yield return Wait.Frame;
            }
        }
    }

    /// <summary>The window goes to the background a while, as when the player switches away.</summary>
    private IEnumerator<Wait> Pause()
    {
        var frames = GameRandom.Range(20, 180);
        Note("pause " + Num(frames) + " frames");
        G.Pointer.CancelPointer();
        G.SetApplicationPaused(true);
        _paused = true;
        for (var i = 0; i < frames; i++)
        {
            if (i == frames / 2 && Roll(restartPerMille * 2))
            {
                // Closed while in the background, as a signal does.
                yield return Wait.For(QuitNow("while in the background"));
            }
            yield return Wait.Frame;
        }
        _paused = false;
        G.SetApplicationPaused(false);
        yield return Wait.Frame;
    }

    private static IEnumerator<Wait> Idle(int min, int max)
    {
        for (var i = GameRandom.Range(min, max); i > 0; i--)
        {
            yield return Wait.Frame;
        }
    }

    private static bool Roll(int perMille) => GameRandom.Range(0, 1000) < perMille;

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);
}
