/*
 * Plays a level, ends the game through Close, starts it again on the same preference store and
 * compares board, clock and dialogs with what they were. PuzzleWorld supplies the game and its
 * layouts, Board turns the pieces into one comparable string, and Saved and TimeLeft read the
 * stored text and the running clock. Whatever is wanted from the old run must be read before
 * Close, which replaces the host and drops the controller. A plain close keeps what the game
 * writes while it is torn down; a kill puts the level's save back to an earlier text.
 */
using Tessera.App;
using Tessera.Dialogs;
using Tessera.Model;
using Tessera.Puzzle;
using Tessera.Resume;
using Tessera.Tests.Puzzle;
using Tessera.Tests.Support;

namespace Tessera.Tests.Resume;

/// <summary>A level saved as it is played, the game closed or killed, and started again on the same store.</summary>
public sealed class LevelResumeTests : IDisposable
{
    private readonly PuzzleWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Looked up on each use, because Restart gives the world a new host.
    /// </summary>
    private TestHost Host => _w.Host;

    /// <summary>
    /// The raw text under the level's key, or null when nothing is saved.
    /// </summary>
    private string? Saved => Host.Preferences.Values.TryGetValue(ResumeStore.LevelKey, out var v) ? (string)v : null;

    /// <summary>
    /// Needs a running level: the controller is null between Close and the next StartGame.
    /// </summary>
    private float TimeLeft => _w.Ctrl!.pTime!.TimeLeft;

    /// <summary>Closes the game; with <paramref name="written"/>, as a kill does: only what was written before stays.</summary>
    private void Close(bool kill, string? written = null)
    {
        // Read before Restart, since tearing the game down may itself write a save. A caller that
        // passes its own text goes back to that earlier moment instead.
        written ??= Saved;
        _w.Restart();
        // Only the level's key is rolled back; the other preferences stay as the teardown left
        // them.
        if (kill)
        {
            if (written == null)
            {
                // Nothing had been saved before the kill, so a save made during the teardown must
                // not survive either.
                Host.Preferences.DeleteKey(ResumeStore.LevelKey);
            }
            else
            {
                Host.Preferences.SetString(ResumeStore.LevelKey, written);
            }
        }
    }

    /// <summary>Which cells each piece covers, and the pieces in the tray.</summary>
    private string Board()
    {
        // Cells are sorted by x * 10 + y, so (1, 3) = 13 comes before (2, 1) = 21, which keeps the
        // text the same however the grid is enumerated. The order is unambiguous while y stays
        // below 10.
        var parts = _w.Mgr.partDict.Values.OrderBy(p => p.partID).Select(p => p.bIsPlace
            ? p.partID + "@" + string.Join(" ", _w.Mgr.gridBGBlock.Values.Where(c => c.placePartID == p.partID).Select(c => c.coord).OrderBy(c => c.x * 10 + c.y))
            : p.partID + " in the tray");
        return string.Join("; ", parts);
    }

    public static TheoryData<string, float, bool> States => new()
    {
        // What happens before the game goes, seconds left then, killed (else closed).
        { "a placed piece, closed", 40f, false },
        { "a held piece, killed", 50f, true },
        { "the countdown at 1 s, closed", 1f, false },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void A_level_comes_back_with_its_pieces_and_its_countdown_going_on(string state, float left, bool kill)
    {
        Layouts.Three(_w, 1, nTime: 60);
        _w.StartGame();
        _w.PlaceOwn(1);
        string? written = null;
        if (state.StartsWith("a held", StringComparison.Ordinal))
        {
            // Runs the clock down to the wanted value: with 59 s showing and 50 wanted, 9 s are
            // stepped.
            Host.StepSeconds(TimeLeft - left);
            var from = _w.Slot(2);
            Host.Press(from);
            Host.MoveTo(from + new System.Numerics.Vector2(0, 60));
            Host.MoveTo(_w.PointerFor(2, new CellCoord(1, 2), new CellCoord(1, 2)));
            Host.Step();
            // The save is taken straight after the pause, with the piece still in the hand over
            // its own cells, and a kill then restores exactly this text.
            Host.Game.SetApplicationPaused(true);
            written = Saved;
        }
        else
        {
            Host.StepSeconds(TimeLeft - left);
        }
        var atSave = TimeLeft;
        Assert.Equal(left, atSave, 0.1f);
        var board = Board();
        Close(kill, written);
        _w.StartGame();

        Assert.Equal(1, DataMgr.instance.curlevel);
        // After the kill the held piece is back in the tray, although it hung over its own cells;
        // after a close the board is just as it was.
        Assert.Equal(kill ? "1@(1, 1) (2, 1) (3, 1); 2 in the tray; 3 in the tray" : board, Board());
        // The scene fades in over a few frames, the clock going.
        Assert.Equal(atSave, TimeLeft, 0.2f);
        // Stops about 0.3 s short of the end, and the next 0.5 s passes it. From 40 s that is 39.7
        // s still in play and failed by 40.2 s, which a clock started afresh at 60 would not give.
        Host.StepSeconds(atSave - 0.3f);
        Assert.Equal(GameState.Play, DataMgr.instance.gState);
        Host.StepSeconds(0.5f);
        Assert.Equal(GameState.Fail, DataMgr.instance.gState);
        Assert.NotNull(_w.Open<ResurgenceDialog>());
    }

    /// <summary>Every pair of level kinds (picture or block, with or without a clock) and three moments to quit the second in.</summary>
    public static TheoryData<string, string, string> KindPairs()
    {
        var kinds = new[] { "picture", "timed picture", "block", "timed block" };
        var data = new TheoryData<string, string, string>();
        foreach (var first in kinds)
        {
            foreach (var second in kinds)
            {
                foreach (var moment in new[] { "at its start, closed", "a piece placed, killed", "in the settings, closed" })
                {
                    data.Add(first, second, moment);
                }
            }
        }
        return data;
    }

    /// <summary>
    /// The kind's words choose the layout: ending in "block" sets the level type, starting with
    /// "timed" gives 240 seconds instead of none. The three pieces of three cells fill the 3 by 3
    /// board, so placing all of them wins.
    /// </summary>
    private void WriteKind(int number, string kind) =>
        _w.WriteLayout(number, kind.EndsWith("block", StringComparison.Ordinal) ? LevelType.Level_block : LevelType.Level_animal, 3, 3, 150,
        [
            [[1, 1], [2, 1], [3, 1]],
            [[1, 2], [2, 2], [1, 3]],
            [[3, 2], [2, 3], [3, 3]],
        ], nTime: kind.StartsWith("timed", StringComparison.Ordinal) ? 240 : 0);

    [Theory]
    [MemberData(nameof(KindPairs))]
    public void A_level_won_with_time_left_leaves_nothing_in_the_save_of_the_next_one(string first, string second, string moment)
    {
        WriteKind(1, first);
        WriteKind(2, second);
        _w.StartGame();
        // Spends a little of the first level's clock, so that a timed one is won with plenty left
        // that could leak into the next save.
        Host.StepSeconds(10);
        foreach (var id in new[] { 1, 2, 3 })
        {
            _w.PlaceOwn(id);
        }
        Host.StepSeconds(1.5f);
        _w.Tap(_w.Open<VictoryDialog>()!, "Panel/BtnNext");
        // The next level is built over several frames, and pieces can be carried only once it is
        // in play.
        _w.WaitForPlay();
        Host.StepSeconds(3);
        if (moment.StartsWith("a piece", StringComparison.Ordinal))
        {
            _w.PlaceOwn(2);
        }
        else if (moment.StartsWith("in the settings", StringComparison.Ordinal))
        {
            _w.Tap(_w.Ctrl!.Node.Find("TopBar/BtnSetting")!);
            Host.StepSeconds(0.6f);
            Assert.NotNull(_w.Open<SettingDialog>());
        }
        var board = Board();
        // A level without a clock must come back with 0, even when the level before it was won
        // with minutes to spare.
        var left = second.StartsWith("timed", StringComparison.Ordinal) ? TimeLeft : 0f;
        // Cleared so that the check below sees only lines logged from the close onwards.
        _w.Log.Clear();
        Close(kill: moment.EndsWith("killed", StringComparison.Ordinal));
        _w.StartGame();

        Assert.DoesNotContain(_w.Log, l => l.Contains("set aside", StringComparison.Ordinal));
        Assert.Equal((2, board), (DataMgr.instance.curlevel, Board()));
        Assert.Equal(left, TimeLeft, 0.2f);
        // The clock's node shows only on a timed level.
        Assert.Equal(left > 0, _w.Ctrl!.pTime!.Node.ActiveSelf);
    }

    [Theory]
    [InlineData("picture")]
    [InlineData("block")]
    public void A_piece_taken_while_its_hint_hops_is_held_and_placed_at_board_scale_and_comes_back_after_a_quit(string kind)
    {
        WriteKind(2, kind);
        // One level passed opens level 2, the only one written here.
        _w.StartGame(passed: 1);
        var ctrl = _w.Ctrl!;
        ctrl._hint(false, -1);
        Host.StepSeconds(0.6f);
        // Asked again while it shows, the hint makes its piece hop in the tray; the piece is taken in the middle
        // of the hop and held until the hop would have ended, then let go over its own cells, a little left of
        // their middles (the bottom row, cells of 150: a piece held at tray scale covers its first cell twice).
        ctrl._hint(false, -1);
        Host.Step();
        var hinted = _w.Mgr.partDict.Values.Single(p => p.hintFinger != null);
        Assert.Equal(1, hinted.partID);
        var from = _w.Slot(hinted.partID);
        Host.Press(from);
        Host.MoveTo(from + new System.Numerics.Vector2(0, 40));
        Host.StepSeconds(0.4f);
        // Measured while the piece is in the hand, after the hop's time has run out, so a hop that
        // went on scaling it would show.
        var held = hinted.tranform!.LossyScale.X;
        var to = _w.PointerFor(hinted.partID, new CellCoord(1, 1), new CellCoord(1, 1)) - new System.Numerics.Vector2(60, 0);
        Host.MoveTo(to);
        Host.MoveTo(to);
        Host.Release();
        Host.StepSeconds(0.5f);

        Assert.Equal((hinted.placeParentScale, hinted.placeParentScale), (held, hinted.tranform.LossyScale.X));
        var own = string.Join(" ", hinted.blockDict.Keys.OrderBy(c => c.x * 10 + c.y));
        var board = Board();
        // The semicolon added to both sides lets the last piece match as well, and makes the cell
        // list match to its end, not just its beginning.
        Assert.Contains(hinted.partID + "@" + own + ";", board + ";");
        _w.Log.Clear();
        Close(kill: false);
        _w.StartGame(passed: 1);

        Assert.DoesNotContain(_w.Log, l => l.Contains("set aside", StringComparison.Ordinal));
        Assert.Equal(board, Board());
    }

    [Fact]
    public void A_level_is_kept_from_its_start_before_any_move_and_one_chosen_from_the_list_replaces_the_last()
    {
        Layouts.Three(_w, 1);
        Layouts.Three(_w, 2);
        Layouts.Three(_w, 3);
        _w.StartGame(passed: 2);
        Host.StepSeconds(1f);
        // Two levels passed make the third the current one, and it is saved though no piece has
        // moved.
        Assert.Contains("\"level\":3", Saved);

        _w.Ctrl!._selectLevel(1);
        _w.WaitForPlay();
        Host.StepSeconds(1f);

        Assert.Contains("\"level\":1", Saved);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_level_chosen_from_the_list_and_left_before_it_is_built_leaves_the_last_level_to_continue(bool kill)
    {
        Layouts.Three(_w, 1);
        Layouts.Three(_w, 3, nTime: 60);
        _w.StartGame(passed: 2);
        _w.PlaceOwn(1);
        Host.StepSeconds(TimeLeft - 40f);
        var board = Board();

        _w.Ctrl!._selectLevel(1);
        Host.Step(2);
        // The case depends on this: after two frames the chosen level must still be unbuilt, or
        // its own save would rightly replace the old one.
        Assert.False(_w.Mgr.IsBuilt);
        if (kill)
        {
            // Pausing gives the game its chance to save before the kill; with the new level
            // unbuilt, that must leave the old save alone.
            Host.Game.SetApplicationPaused(true);
        }
        Close(kill);

        Assert.Contains("\"level\":3", Saved);
        _w.StartGame();
        Assert.Equal(3, DataMgr.instance.curlevel);
        Assert.Equal(board, Board());
        Assert.Equal(40f, TimeLeft, 0.2f);
    }

    [Fact]
    public void Pieces_put_back_on_a_block_level_wear_the_marks_of_their_colours()
    {
        for (var colour = 0; colour < 6; colour++)
        {
            // The world's content folder starts empty, so the mark pictures have to be written
            // before the level is opened.
            _w.WritePng("Textures/mark" + colour + ".png", 16, 16);
        }
        WriteKind(1, "block");
        _w.StartGame();
        Tessera.UI.ColorMarks.Shown = true;
        _w.PlaceOwn(1);
        Close(kill: true);
        _w.StartGame();

        Assert.True(_w.Piece(1).bIsPlace);
        // Checks the blocks of placed and tray pieces alike, in the level built after the restart.
        Assert.All(_w.Mgr.partDict.Values.SelectMany(p => p.blockDict.Values), block =>
            Assert.True(block.tranform!.FindChildByName(Tessera.UI.ColorMarks.NodeName)?.GetComponent<Tessera.Platform.Image>() is { Enabled: true }));
    }

    [Fact]
    public void A_level_whose_pieces_are_made_after_its_clock_starts_still_comes_back()
    {
        Layouts.Three(_w, 1, nTime: 60);
        _w.StartGame();
        _w.PlaceOwn(3);
        var board = Board();
        Close(kill: false);
        // Set only after Close, because the delay has to follow the new host. It is static, so the
        // finally block clears it for the tests that come after.
        Tessera.Platform.ResourceStore.Pixels = new PicturesReadyAt(Host, 60);
        try
        {
            _w.StartGame();
            Host.StepSeconds(1.5f);
        }
        finally
        {
            Tessera.Platform.ResourceStore.Pixels = null;
        }
        Assert.Equal(board, Board());
    }

    [Fact]
    public void A_level_closed_during_the_revive_offer_or_the_failure_dialog_comes_back_out_of_time_and_one_given_up_does_not()
    {
        Layouts.Three(_w, 1, nTime: 30);
        _w.StartGame();
        _w.PlaceOwn(2);
        // Slightly more than the level's 30 seconds, so the clock has run out.
        Host.StepSeconds(30.2f);
        Assert.NotNull(_w.Open<ResurgenceDialog>());
        Close(kill: false);
        // No time is left: the offer opens as soon as the level is back.
        _w.StartGame(untilPlay: false);
        Host.StepSeconds(2f);
        Assert.Equal(GameState.Fail, DataMgr.instance.gState);
        Assert.Equal("1 in the tray; 2@(1, 2) (1, 3) (2, 2); 3 in the tray", Board());
        var revive = _w.Open<ResurgenceDialog>();
        Assert.NotNull(revive);

        // Declined: the failure dialog still revives, so the level is kept, and killed there it comes back.
        _w.Tap(revive, "Panel/BtnClose");
        Host.StepSeconds(1.5f);
        Assert.NotNull(_w.Open<FailureDialog>());
        Assert.NotNull(Saved);
        Close(kill: true);
        _w.StartGame(untilPlay: false);
        Host.StepSeconds(2f);
        Assert.Equal("1 in the tray; 2@(1, 2) (1, 3) (2, 2); 3 in the tray", Board());
        Assert.NotNull(_w.Open<ResurgenceDialog>());

        // Home from the failure dialog gives the level up.
        _w.Tap(_w.Open<ResurgenceDialog>()!, "Panel/BtnClose");
        Host.StepSeconds(1.5f);
        _w.Tap(_w.Open<FailureDialog>()!, "Panel/BtnHome");
        Host.StepSeconds(0.5f);
        // Going home removes the save, where declining the first offer kept it.
        Assert.Null(Saved);
    }

    [Fact]
    public void A_revive_whose_advert_has_earned_its_reward_is_kept_when_the_game_closes_before_the_card_does()
    {
        Layouts.Three(_w, 1, nTime: 30);
        _w.StartGame();
        _w.PlaceOwn(2);
        Host.StepSeconds(30.2f);
        _w.Tap(_w.Open<ResurgenceDialog>()!, "Panel/BtnClose");
        Host.StepSeconds(1.5f);
        // Keeps the advert open until the test acts, so the reward can arrive without the advert
        // closing.
        Host.Ads.Deferred = true;
        _w.Tap(_w.Open<FailureDialog>()!, "Panel/BtnRevive");
        Host.StepSeconds(0.5f);
        Host.Ads.RaiseRewarded();
        Host.Step();

        // Signalled before Close, which reads the save first: what the game writes on quitting
        // therefore counts as written before the kill.
        Host.Game.SetApplicationQuitting();
        Close(kill: true);
        _w.StartGame();

        Assert.Equal(GameState.Play, DataMgr.instance.gState);
        Assert.Equal(GameCtrl_puzzle.ReviveSeconds, TimeLeft, 0.5f);
        Assert.Equal("1 in the tray; 2@(1, 2) (1, 3) (2, 2); 3 in the tray", Board());
    }

    [Fact]
    public void Gold_bought_with_an_advert_in_the_prop_dialog_is_kept_when_the_game_closes_before_the_dialog_has_gone()
    {
        Layouts.Three(_w, 1);
        Layouts.Three(_w, 2);
        _w.StartGame(passed: 1);
        // With no hints left, the hint button opens the dialog that sells them.
        DB.Bag.SetProp("Hint", 0);
        DB.Bag.SetProp("Money", 40);
        _w.Tap(_w.Ctrl!.bottomBarCtrl!.Node.Find("BtnHint")!);
        Host.StepSeconds(1f);
        Host.Ads.Deferred = true;
        _w.Tap(_w.Open<BugPropDialog>()!, "Panel/BtnAd");
        Host.Ads.RaiseRewarded();
        Host.Step();

        Host.Game.SetApplicationQuitting();
        Close(kill: true);

        // The 40 gold held before plus the 100 earned, read from the store itself without starting
        // the game again.
        Assert.Equal(140, Host.Preferences.GetInt("Bag.prop.Money"));
    }

    [Fact]
    public void The_menu_offers_to_continue_the_saved_level_and_a_solved_level_leaves_nothing_to_continue()
    {
        Layouts.Three(_w, 1);
        Layouts.Three(_w, 2);
        Layouts.Three(_w, 3);
        // Opens level 3 with none passed, so that after the restart only the save can lead there
        // and not the progress.
        _w.StartGame(passed: 0, level: 3);
        _w.PlaceOwn(3);
        Close(kill: false);

        string? button = null, level = null;
        _w.StartGame(atMenu: menu =>
        {
            // The menu is given one frame to fill in its texts before they are read, still ahead
            // of the level scene opening.
            Host.Step();
            button = menu.startText!.Text;
            level = menu.levelText!.Text;
        });
        Assert.Equal((SceneMain.ContinueText, "Level 3"), (button, level));
        Assert.Equal(3, DataMgr.instance.curlevel);
        Assert.True(_w.Piece(3).bIsPlace);

        // Piece 3 came back placed, so these two complete the board.
        _w.PlaceOwn(1);
        _w.PlaceOwn(2);
        Assert.Equal(GameState.Win, DataMgr.instance.gState);
        Assert.Null(Saved);
        Close(kill: false);
        _w.StartGame(atMenu: menu =>
        {
            Host.Step();
            button = menu.startText!.Text;
        });
        Assert.Equal("Play", button);
    }

    [Theory]
    [InlineData("a changed layout")]
    [InlineData("unreadable text")]
    public void A_save_that_no_longer_fits_is_set_aside_with_one_line_and_the_level_starts_fresh(string what)
    {
        Layouts.Three(_w, 1, nTime: 60);
        _w.StartGame();
        _w.PlaceOwn(1);
        Close(kill: false);
        if (what == "a changed layout")
        {
            // Only the time limit differs, the pieces being the same, and that is enough for the
            // save not to fit.
            Layouts.Three(_w, 1, nTime: 45);
        }
        else
        {
            // JSON cut off in the middle of a piece, which cannot be parsed.
            Host.Preferences.SetString(ResumeStore.LevelKey, "{\"level\":1,\"placed\":[{\"partID\":");
        }
        _w.Log.Clear();
        _w.StartGame();

        Assert.Single(_w.Log, l => l.Contains("set aside", StringComparison.Ordinal));
        // The rejected text is kept under a second key, not thrown away.
        Assert.True(Host.Preferences.HasKey(ResumeStore.LevelKey + ResumeStore.SetAsideSuffix));
        Assert.Equal("1 in the tray; 2 in the tray; 3 in the tray", Board());
        Assert.Equal(GameState.Play, DataMgr.instance.gState);
    }
}
