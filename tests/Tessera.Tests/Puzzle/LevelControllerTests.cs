/*
 * Plays whole levels from their scene and checks what happens around the board: the victory show,
 * the countdown with its revive and failure dialogs, hints and gold, and the level list. Layouts
 * are written first, then StartGame opens the level after the highest one passed, so passed: 1
 * starts level 2. Taps, drags and time go through the test host, and time moves only when a test
 * steps it. Results are read from the scene and from shared static state such as DataMgr.instance,
 * DB, GameServices and Global.
 */
using DataCenter;
using Tessera.App;
using Tessera.Dialogs;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Puzzle;
using Tessera.Services;
using Tessera.Tests.Support;
using Tessera.UI;

namespace Tessera.Tests.Puzzle;

/// <summary>The level mode played from its scene with the records, the countdown and the dialogs around it.</summary>
public sealed class LevelControllerTests : IDisposable
{
    /// <summary>
    /// One world per test case, as xUnit builds the class anew each time. A test that needs a
    /// second run of the game on the same records calls Restart on it.
    /// </summary>
    private readonly PuzzleWorld _w = new();

    public void Dispose() => _w.Dispose();

    private TestHost Host => _w.Host;

    /// <summary>Places every piece on its own cells.</summary>
    private void Solve()
    {
        // The ids are copied before the loop, so placing a piece cannot disturb the enumeration.
        // Pieces already on the board are skipped, which lets a test place some itself; the last
        // placement is what wins the level.
        foreach (var id in _w.Mgr.partDict.Keys.ToList())
        {
            if (!_w.Piece(id).bIsPlace)
            {
                _w.PlaceOwn(id);
            }
        }
    }

    /// <summary>Steps until the dialog <typeparamref name="T"/> is open and takes taps (its panel has settled).</summary>
    private T Opened<T>(float seconds = 1.5f) where T : Component
    {
        // A panel that is still moving in would miss the tap, so time passes before the dialog is
        // handed back. The null check makes a dialog that did not open fail here and not at a
        // later tap.
        Host.StepSeconds(seconds);
        var dialog = _w.Open<T>();
        Assert.NotNull(dialog);
        return dialog;
    }

    [Fact]
    public void A_solved_level_shines_and_bursts_on_the_board_before_the_victory_shows_the_picture_small()
    {
        Layouts.Three(_w, 1);
        _w.StartGame();
        var board = _w.Ctrl!.shapesNode!;
        // The scale before the show is kept, because the celebration must leave the board exactly
        // as it found it.
        var rest = board.LocalScale;
        Solve();
        Host.Step();

        // The show plays on the board; the panel waits for it.
        Assert.NotNull(board.FindChildByName(WinCelebration.ShineName));
        var bursts = board.FindChildByName(WinCelebration.BurstLayerName)!;
        // The bursts start one after another, BurstStepSeconds apart, so after that step times
        // their number the last has begun while the first must still be playing.
        Host.StepSeconds(WinCelebration.BurstStepSeconds * WinCelebration.Bursts);
        var playing = new List<Tessera.Platform.ParticleBurst>();
        bursts.GetComponentsInChildren(playing, false);
        Assert.Equal(WinCelebration.Bursts, playing.Count(b => b.IsPlaying));
        var victory = _w.Open<VictoryDialog>()!;
        // The dialog already exists during the show, but its panel root is inactive. Finding the
        // dialog is therefore no sign that the player can see it.
        Assert.False(victory.show!.tfRoot!.ActiveSelf);
        Host.StepSeconds(WinCelebration.Seconds);
        Assert.Null(board.FindChildByName(WinCelebration.ShineName));
        Assert.Equal(rest, board.LocalScale);
        Assert.True(victory.show.tfRoot.ActiveSelf);

        // The dialog shows the solved board small: a copy of every piece block, on its cell.
        var solved = victory.solvedPicture!.FindChildByName("Solved")!;
        // One copy per block, not per piece, so the expected count is the sum over the block
        // dictionaries.
        Assert.Equal(_w.Mgr.partDict.Values.Sum(p => p.blockDict.Count), solved.ChildCount);
        var inWell = DrawListBounds(victory.solvedPicture);
        Assert.All(solved.Children, b => Assert.True(inWell.Contains(b.Position), "a block of the solved picture lies outside its well"));
    }

    private static Tessera.Platform.Rect DrawListBounds(Tessera.Platform.Node node) => Tessera.Platform.DrawList.WorldBounds(node);

    [Fact]
    public void Solving_levels_one_to_three_through_next_keeps_the_progress_for_the_next_run()
    {
        Layouts.Three(_w, 1);
        Layouts.Three(_w, 2);
        Layouts.Three(_w, 3);
        // Level 4 is needed too: pressing Next on level 3 opens it, and the second run starts
        // there.
        Layouts.Three(_w, 4);
        _w.StartGame();
        for (var level = 1; level <= 3; level++)
        {
            Assert.Equal(level, DataMgr.instance.curlevel);
            Solve();
            Assert.Equal(GameState.Win, DataMgr.instance.gState);
            var victory = Opened<VictoryDialog>();
            Assert.Equal("Level " + level, victory.ttLevel!.Text);
            _w.Tap(victory, "Panel/BtnNext");
            _w.WaitForPlay();
            Host.StepSeconds(0.4f);
        }
        // The record holds the highest level passed, 3, while the label shows the one being
        // played, 4.
        Assert.Equal(3, DB.User.Curlv);
        Assert.Equal("Lv.4", _w.Ctrl!.Text_level!.Text);
        // Other events are filtered out, so only the order of starts and wins counts. Three solved
        // levels give three pairs, and the seventh entry is the start of level 4.
        Assert.Equal(["Start_game", "Game_Victory", "Start_game", "Game_Victory", "Start_game", "Game_Victory", "Start_game"],
            GameServices.Events.FindAll(e => e is "Start_game" or "Game_Victory"));

        // The second run must find its level from the kept record alone: 3 passed, so it begins at
        // 4.
        _w.Restart();
        _w.StartGame();
        Assert.Equal(4, DataMgr.instance.curlevel);
        Assert.Equal("Start", _w.Ctrl!.levelInType);
    }

    // ---- time-out, revive, restart -------------------------------------------------------------

    [Fact]
    public void A_timed_level_runs_out_the_revive_is_declined_and_the_level_restarted_from_the_failure_dialog_is_solved()
    {
        Layouts.Three(_w, 1, nTime: 30);
        _w.StartGame();
        // 29 seconds stay inside the limit of 30 and a further 1.1 make 30.1, so the two checks
        // close in on the moment of the time-out from both sides.
        Host.StepSeconds(29);
        Assert.Null(_w.Open<ResurgenceDialog>());
        Host.StepSeconds(1.1f);
        Assert.Equal(GameState.Fail, DataMgr.instance.gState);

        var revive = Opened<ResurgenceDialog>();
        _w.Tap(revive, "Panel/BtnClose");
        var failure = Opened<FailureDialog>();
        Assert.Null(_w.Open<ResurgenceDialog>());
        // Find picks the parameter by its key. The count is cast to object so that both tuples
        // have the same type and the boxed numbers are compared by value.
        Assert.Equal(("RemainParts", (object)_w.Ctrl!.baseShapesNode!.ChildCount), GameServices.Last("Game_Fail").Find(p => p.Key == "RemainParts"));
        // The second tap reaches a game that is already restarting. It must change nothing, and
        // the log line checked below, which says a game that has not failed cannot be reset, must
        // not appear.
        _w.Tap(failure, "Panel/BtnRestart");
        _w.Tap(failure, "Panel/BtnRestart");
        Host.StepSeconds(0.5f);

        Assert.Null(_w.Open<FailureDialog>());
        Assert.Equal(GameState.Play, DataMgr.instance.gState);
        // The restart gives back the full limit of 30; at most one whole second has gone by after
        // the half second stepped above.
        Assert.InRange(_w.Ctrl.pTime!.nTime, 29, 30);
        Assert.DoesNotContain("游戏没有失败不可重置", _w.Log);
        Solve();
        Assert.Equal(GameState.Win, DataMgr.instance.gState);
    }

    [Fact]
    public void Continuing_for_gold_revives_with_90_seconds_whatever_the_limit_and_a_double_tap_pays_once()
    {
        Layouts.Three(_w, 2, nTime: 30);
        _w.StartGame(passed: 1);
        Host.StepSeconds(30.1f);
        var revive = Opened<ResurgenceDialog>();
        // Both taps come before any time passes, so the second meets the offer while it is still
        // leaving. Had it paid as well, the balance would be below 400.
        _w.Tap(revive, "Panel/BtnContinue");
        _w.Tap(revive, "Panel/BtnContinue");

        Assert.Equal(400, DB.Bag.GetProp(PropID.Money));
        Assert.Equal(GameState.Play, DataMgr.instance.gState);
        Assert.Equal("Game_Revive", GameServices.Events[^1]);
        // 60 seconds is twice the level's own limit, so still being in play shows that the revive
        // gives its own time and does not refill the 30.
        Host.StepSeconds(60);
        // 90 - 60 leaves 30, and the half second of slack allows for the time the offer takes to
        // lift out before the clock starts.
        Assert.Equal(GameState.Play, DataMgr.instance.gState);
        // The 90 seconds start once the offer has lifted out.
        Assert.InRange(_w.Ctrl!.pTime!.TimeLeft, 30f, 30.5f);
        Solve();
        Assert.Equal(GameState.Win, DataMgr.instance.gState);
        Assert.Equal(1, GameServices.Events.Count(e => e == "Game_Revive"));
    }

    [Fact]
    public void A_time_out_during_a_drag_sends_the_piece_back_to_the_tray_and_offers_the_revive()
    {
        Layouts.Three(_w, 2, nTime: 5);
        _w.StartGame(passed: 1);
        var piece = _w.Piece(1);
        var from = _w.Slot(1);
        Host.Press(from);
        Host.MoveTo(from + new System.Numerics.Vector2(0, 60));
        Host.MoveTo(from + new System.Numerics.Vector2(0, 300));
        // The finger is still down when the 5 seconds end. The move and release that follow belong
        // to a drag the time-out has already ended, so they must not put the piece on the board.
        Host.StepSeconds(5.2f);
        Host.MoveTo(from + new System.Numerics.Vector2(0, 500));
        Host.Release();
        Host.StepSeconds(0.5f);

        Assert.Equal(GameState.Fail, DataMgr.instance.gState);
        Assert.NotNull(_w.Open<ResurgenceDialog>());
        Assert.False(piece.bIsPlace);
        // Back in the tray means both the tray as parent and the piece's own slot as position;
        // either alone could hold for a piece left hanging.
        Assert.Same(_w.Mgr.Panel_content_part, piece.tranform!.Parent);
        Assert.Equal(piece.inPanelVec3, piece.tranform.LocalPosition);
    }

    [Fact]
    public void A_time_out_after_the_win_is_no_loss()
    {
        Layouts.Three(_w, 2, nTime: 8);
        _w.StartGame(passed: 1);
        // Solved at 6.5 seconds of 8, then stepped on to 11.5, so the limit passes while the
        // victory is open. The state must stay Win.
        Host.StepSeconds(6.5f);
        Solve();
        Host.StepSeconds(5);

        Assert.Equal(GameState.Win, DataMgr.instance.gState);
        Assert.Null(_w.Open<ResurgenceDialog>());
        Assert.NotNull(_w.Open<VictoryDialog>());
    }

    [Fact]
    public void A_level_without_a_time_limit_never_runs_out_and_shows_no_time_bar()
    {
        // A limit of 0 means no countdown, not one that ends at once. The play time is still
        // counted, as the duration check at the end shows.
        Layouts.Three(_w, 2, nTime: 0);
        _w.StartGame(passed: 1);
        Host.StepSeconds(200);

        Assert.Equal(GameState.Play, DataMgr.instance.gState);
        Assert.Null(_w.Open<ResurgenceDialog>());
        Assert.False(_w.Ctrl!.pTime!.Node.ActiveSelf);
        Assert.InRange(DataMgr.instance.duration, 199.9f, 200.3f);
    }

    [Fact]
    public void Withdraw_all_brings_every_piece_back_and_the_clock_runs_on()
    {
        Layouts.Three(_w, 2, nTime: 100);
        _w.StartGame(passed: 1);
        _w.PlaceOwn(1);
        _w.PlaceOwn(2);
        Host.StepSeconds(10);
        // Two seconds after the press the clock must read exactly two less, so withdrawing neither
        // stops the countdown nor sets it back.
        var before = _w.Ctrl!.pTime!.nTime;

        _w.Tap(_w.Ctrl.bottomBarCtrl!.Node.Find("BtnReCall")!);
        Host.StepSeconds(2);

        Assert.All(_w.Mgr.partDict.Values, p => Assert.False(p.bIsPlace));
        // Cells keep their own record of the piece on them, with -1 for free. Taking back a piece
        // must clear that as well as the piece's own flag, or the cell would stay blocked.
        Assert.All(_w.Mgr.gridBGBlock.Values, c => Assert.Equal(-1, c.placePartID));
        // One press counts as one use, even though it brought back two pieces.
        Assert.Equal(1, Global.ItemWithdraw);
        Assert.Equal(before - 2, _w.Ctrl.pTime.nTime);
        Assert.Equal(GameState.Play, DataMgr.instance.gState);
    }

    // ---- hints ---------------------------------------------------------------------------------

    private void TapHint() => _w.Tap(_w.Ctrl!.bottomBarCtrl!.Node.Find("BtnHint")!);

    [Fact]
    public void Level_one_points_at_its_first_piece_from_the_start_even_when_its_pictures_come_late()
    {
        Layouts.Three(_w, 1);
        // The pictures become ready 60 frames from now, so the scene is up well before its pieces
        // can be built. A hint asked for at scene start would find no piece to point at.
        ResourceStore.Pixels = new PicturesReadyAt(Host, Host.Game.FrameCount + 60);
        try
        {
            _w.StartGame();
        }
        finally
        {
            ResourceStore.Pixels = null;
        }
        Assert.True(_w.Ctrl!.hintFinger!.ActiveSelf);
        Assert.Same(_w.Ctrl.hintFinger, _w.Piece(1).hintFinger);
        // The message means that no pieces are left, and it is logged when a hint finds nothing to
        // show. Its absence proves the hint waited for the pieces.
        Assert.DoesNotContain(_w.Log, line => line.Contains("无部件了", StringComparison.Ordinal));
    }

    [Fact]
    public void With_no_hint_and_150_gold_the_button_buys_one_and_a_second_press_shows_it()
    {
        Layouts.Three(_w, 2);
        _w.StartGame(passed: 1);
        DB.Bag.SetProp("Hint", 0);
        DB.Bag.SetProp("Money", 150);
        // The amounts were written straight into the bag, so the bar is set up again to pick them
        // up and show its buy mark.
        _w.Ctrl!.bottomBarCtrl!.Init();
        Assert.True(_w.Ctrl.bottomBarCtrl.goHintBuy!.ActiveSelf);

        TapHint();
        // The price is 100: 150 becomes 50 and the hint count goes from 0 to 1. Buying and showing
        // are separate presses, so the finger must still be hidden here.
        Assert.Equal(50, DB.Bag.GetProp(PropID.Money));
        Assert.Equal(1, DB.Bag.GetProp(PropID.Hint));
        Assert.Equal(["Congratulations to get 1 tip. You bought 1 hint for 100 gold."], GameServices.Messages);
        Assert.False(_w.Ctrl.hintFinger!.ActiveSelf);
        // The gold label counts towards its new value, so its text is final only after
        // CountSeconds; the bag itself changes at once.
        _w.Host.StepSeconds(CountingNumber.CountSeconds);
        Assert.Equal("50", _w.Ctrl.Text_gold!.Text);
        Assert.False(_w.Ctrl.bottomBarCtrl.goHintBuy.ActiveSelf);
        Assert.Equal("1", _w.Ctrl.bottomBarCtrl.Text_hint!.Text);
        _w.CloseMessages();

        TapHint();
        Assert.Equal(0, DB.Bag.GetProp(PropID.Hint));
        Assert.Equal(1, Global.ItemHint);
        Assert.True(_w.Ctrl.hintFinger.ActiveSelf);
        Assert.Same(_w.Ctrl.hintFinger, _w.Piece(1).hintFinger);
        Assert.True(_w.Ctrl.bottomBarCtrl.goHintBuy.ActiveSelf);

        // While the finger shows, a press spends nothing: it only pulses the hint, with the hint's sound.
        var sounds = GameServices.Sounds.Count;
        TapHint();
        Assert.Equal(0, DB.Bag.GetProp(PropID.Hint));
        Assert.Equal(50, DB.Bag.GetProp(PropID.Money));
        // Skipping the sounds heard before the press leaves only those it caused, so a second
        // sound would fail the check too.
        Assert.Equal(["prop_hint"], GameServices.Sounds.Skip(sounds));
    }

    [Fact]
    public void With_no_hint_and_40_gold_the_prop_dialog_sells_100_gold_for_an_advert()
    {
        Layouts.Three(_w, 2);
        _w.StartGame(passed: 1);
        DB.Bag.SetProp("Hint", 0);
        DB.Bag.SetProp("Money", 40);

        TapHint();
        var dialog = Opened<BugPropDialog>();
        // 40 gold does not cover the price of 100, so the press opens the dialog and takes
        // nothing.
        Assert.Equal(40, DB.Bag.GetProp(PropID.Money));
        // This is the answer the advert will give, so it must be set before the button is tapped.
        GameServices.Reward = "succ";
        _w.Tap(dialog, "Panel/BtnAd");
        Host.StepSeconds(0.5f);

        Assert.Null(_w.Open<BugPropDialog>());
        // The advert adds gold only: 40 + 100 = 140. No hint is bought with it, although the gold
        // now covers one.
        Assert.Equal(140, DB.Bag.GetProp(PropID.Money));
        Assert.Equal(0, DB.Bag.GetProp(PropID.Hint));
        Assert.Equal(["Congratulations to get 100 gold."], GameServices.Messages);
        Assert.False(_w.Ctrl!.hintFinger!.ActiveSelf);
    }

    [Fact]
    public void A_hint_with_every_piece_on_the_wrong_cells_spends_nothing()
    {
        Layouts.Twins(_w, 2, LevelType.Level_animal);
        _w.StartGame(passed: 1);
        DB.Bag.SetProp("Hint", 0);
        DB.Bag.SetProp("Money", 150);
        // The two pieces have the same shape, so each fits on the other's cells. A picture level
        // wants each piece on its own cells, so the board is full and yet play goes on.
        _w.Carry(1, new CellCoord(1, 1), new CellCoord(1, 2));
        _w.Carry(2, new CellCoord(1, 2), new CellCoord(1, 1));
        Assert.All(_w.Mgr.partDict.Values, p => Assert.True(p.bIsPlace && !p.bIsPlaceRight));
        Assert.Equal(GameState.Play, DataMgr.instance.gState);

        TapHint();

        // The purchase was affordable at 150 gold. It is held back because no piece is off the
        // board, so a check for a piece to show must come before any payment.
        Assert.Equal((0, 150), (DB.Bag.GetProp(PropID.Hint), DB.Bag.GetProp(PropID.Money)));
        Assert.Null(_w.Open<BugPropDialog>());
        Assert.Empty(GameServices.Messages);
        Assert.Contains("无部件了", _w.Log);
    }

    // ---- level list ------------------------------------------------------------------------------

    [Fact]
    public void The_level_list_opens_up_to_one_past_the_highest_passed_marks_it_and_starts_a_chosen_level()
    {
        for (var n = 1; n <= 6; n++)
        {
            Layouts.Three(_w, n);
        }
        Layouts.Three(_w, 7, level: 7);
        // Level 7 stays listed but its layout is gone. The list must still give it a button, and
        // report the missing data once and not on each frame.
        File.Delete(Path.Combine(_w.Content, "Levels/level7/data.json"));
        _w.StartGame(passed: 4);
        _w.Ctrl!.OnSetUp("level");
        var list = _w.Open<LevelSelect_puzzle>()!;
        Host.Step(2);
        Assert.True(list.IsFilled);
        var buttons = list.ScrollView_content!.Children.Select(n => n.GetComponent<MButton>()!).ToList();

        Assert.Equal(["1", "2", "3", "4", "5", "6", "7"], buttons.Select(b => b.sMsg));
        // With 4 passed, levels 1 to 5 are open and 6 and 7 are locked. The marker sits on index
        // 4, which is level 5.
        Assert.Equal([true, true, true, true, true, false, false], buttons.Select(b => b.interactable));
        Assert.Same(buttons[4].Node, list.objCurrent!.Parent);
        Assert.Single(_w.Log, l => l == "找不到level7配置数据");

        Host.StepSeconds(0.2f);
        // The locked level is tapped first and must leave the list open, so the same list can then
        // take the tap on level 2.
        _w.Tap(buttons[5].Node);
        Assert.False(list.IsDestroyed);
        _w.Tap(buttons[1].Node);
        Assert.True(list.IsDestroyed);
        _w.WaitForPlay();
        Assert.Equal(2, DataMgr.instance.curlevel);
        Assert.Equal("LevelSelection", _w.Ctrl.levelInType);
        Assert.Equal("Lv.2", _w.Ctrl.Text_level!.Text);
    }

    /// <summary>Forty levels, twenty passed, the game started: its quiet-moment warm-up.</summary>
    private IdleWarmup FortyLevelsTwentyPassed()
    {
        for (var n = 1; n <= 40; n++)
        {
            Layouts.Three(_w, n);
        }
        _w.StartGame(passed: 20);
        var found = new List<IdleWarmup>();
        Host.Root.GetComponentsInChildren(found);
        // Single fails the test if the scene holds no warm-up or more than one, so the callers
        // work on the only one there is.
        return Assert.Single(found);
    }

    /// <summary>Forty levels, twenty passed, the level list opened from the settings.</summary>
    private LevelSelect_puzzle OpenLongList(bool readAhead)
    {
        var warmup = FortyLevelsTwentyPassed();
        // Switched off, the warm-up leaves the layouts unread, so the list has to load them
        // itself. The check below on Done confirms which of the two cases was really set up.
        warmup.Enabled = readAhead;
        for (var i = 0; readAhead && i < 600 && !warmup.Done; i++)
        {
            Host.Step();
        }
        Assert.Equal(readAhead, warmup.Done);
        _w.Ctrl!.OnSetUp("level");
        return _w.Open<LevelSelect_puzzle>()!;
    }

    [Fact]
    public void Layouts_read_at_quiet_moments_are_kept_when_the_level_scene_opens_again_and_only_a_changed_file_is_read_anew()
    {
        var warmup = FortyLevelsTwentyPassed();
        warmup.Enabled = true;
        void WarmUp()
        {
            for (var i = 0; i < 600 && !warmup.Done; i++)
            {
                Host.Step();
            }
            Assert.True(warmup.Done);
        }
        WarmUp();
        // These are the objects of the first reading. Comparing references with them later tells a
        // kept layout from an equal one read again.
        var read = Enumerable.Range(1, 40).Select(n => DataMgr.instance.GetLevelDataByConfigLevel(n)).ToList();
        Assert.All(read, Assert.NotNull);

        // The level scene empties the layout cache as it opens; meanwhile one level file has changed.
        Layouts.Twins(_w, 7, LevelType.Level_block);
        DataMgr.instance.Init();
        // Emptying the cache must put the warm-up back to work; if it stayed done, the second pass
        // would do nothing.
        Assert.False(warmup.Done);
        WarmUp();

        for (var n = 1; n <= 40; n++)
        {
            // Asked before the getter, because fetching the layout could load it and hide that the
            // warm-up had missed it.
            Assert.True(DataMgr.instance.HasLevelData(n));
            var now = DataMgr.instance.GetLevelDataByConfigLevel(n);
            if (n == 7)
            {
                Assert.NotSame(read[n - 1], now);
                Assert.Equal(LevelType.Level_block, now!.levelType);
            }
            else
            {
                Assert.Same(read[n - 1], now);
            }
        }
        // Its work done, a quiet frame costs it nothing.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++)
        {
            // Called directly and not through the host, so the allocation count on this thread
            // covers the warm-up alone and not a whole frame.
            warmup.Update(1f / 60);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static List<string> Shown(LevelSelect_puzzle list) => list.ScrollView_content!.Children.Select(n => n.GetComponent<MButton>()!.sMsg).ToList();

    [Fact]
    public void The_level_list_brings_its_buttons_over_a_few_frames_the_next_level_first_and_a_tap_where_one_is_yet_to_come_does_nothing()
    {
        var list = OpenLongList(readAhead: false);
        var scroll = list.scroll!;

        Assert.False(list.IsFilled);
        // 20 levels are passed, so 21 is the one to play next. Its button must be there from the
        // start, while others are still to come.
        Assert.Equal("21", list.objCurrent!.Parent!.GetComponent<MButton>()!.sMsg);
        Assert.True(list.objCurrent.ActiveInHierarchy);
        // The open level's cell wholly in view that comes last: still bare. A tap there meets the viewport and nothing starts.
        var shown = Shown(list);
        // A cell is wholly in view while its centre is no further from the middle of the viewport
        // than half of the viewport's height less the cell's.
        var whole = (scroll.Node.Size.Y - scroll.cellSize.Y) * 0.5f;
        // Indexes 0 to 20 are the open levels 1 to 21. Of those in view without a button, the one
        // furthest from index 20 is taken. MaxBy throws on an empty sequence of ints, so the test
        // also fails if no cell is bare.
        var bare = Enumerable.Range(0, 21).Where(i => Math.Abs(list.ScrollView_content!.LocalPosition.Y + scroll.CellPosition(i).Y) < whole && !shown.Contains((i + 1).ToString())).MaxBy(i => Math.Abs(i - 20));
        var at = list.ScrollView_content!.LocalToWorld(scroll.CellPosition(bare));
        // There is no button node to tap yet, so the press goes to the world position where it
        // will appear.
        Host.Press(at);
        Host.Release();
        Assert.False(list.IsDestroyed);
        Assert.Equal((21, 0), (DataMgr.instance.curlevel, Host.Game.Faults.Count));

        for (var i = 0; i < 20 && !list.IsFilled; i++)
        {
            Host.Step();
        }
        Assert.True(list.IsFilled);
        Assert.Equal(Enumerable.Range(1, 40).Select(n => n.ToString()), Shown(list));
        var children = list.ScrollView_content.Children;
        // Buttons arrive out of order, the next level first, yet child i must end up as level i +
        // 1 in cell i. Code that indexes the children relies on this.
        Assert.All(Enumerable.Range(0, 40), i => Assert.Equal(scroll.CellPosition(i), children[i].LocalPosition));
        // The same spot that did nothing before now starts its level, which shows the earlier tap
        // failed only for want of a button.
        _w.Tap(children[bare]);
        Assert.True(list.IsDestroyed);
        _w.WaitForPlay();
        Assert.Equal(bare + 1, DataMgr.instance.curlevel);
    }

    [Fact]
    public void With_the_layouts_read_ahead_at_quiet_moments_the_level_list_shows_every_button_in_view_in_its_first_frame()
    {
        var list = OpenLongList(readAhead: true);
        var scroll = list.scroll!;

        // Read before the host takes another step, so these are the buttons made while opening the
        // list. Cells out of view may still be missing; the single step below must bring the rest.
        var shown = Shown(list);
        Assert.All(Enumerable.Range(0, 40).Where(i => scroll.InView(scroll.CellPosition(i).Y)), i => Assert.Contains((i + 1).ToString(), shown));
        Host.Step();
        Assert.True(list.IsFilled);
    }

    [Fact]
    public void The_back_key_closes_the_level_list_and_play_goes_on()
    {
        Layouts.Three(_w, 1);
        Layouts.Three(_w, 2);
        _w.StartGame(passed: 1);
        _w.Ctrl!.OnSetUp("level");
        var list = _w.Open<LevelSelect_puzzle>()!;

        Host.PressBack();

        Assert.True(list.IsDestroyed);
        // Closing with the back key must not count as a choice: the level stays 2 and the game is
        // still in play.
        Assert.Equal((2, GameState.Play), (DataMgr.instance.curlevel, DataMgr.instance.gState));
    }
}
