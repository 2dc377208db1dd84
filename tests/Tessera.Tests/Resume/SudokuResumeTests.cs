/*
 * Plays block sudoku on a two-shape catalogue, ends the scene as a killed process would, reopens
 * it on the same preferences and compares the game before and after. Most tests bring the game to
 * some state, take a text snapshot with Picture, call KillAndReopen and check the snapshot, the
 * game state or the open dialogs. The stored save string is the link between the two runs, so it
 * has to be captured before the scene is torn down. The later tests store broken or outdated saves
 * instead and expect a fresh game.
 */
using System.Globalization;
using System.Text;
using DataCenter;
using Tessera.Core;
using Tessera.Dialogs;
using Tessera.Model;
using Tessera.Resume;
using Tessera.Tests.Sudoku;
using Tessera.Tests.Support;

namespace Tessera.Tests.Resume;

/// <summary>A block-sudoku game saved as it is played, the process killed, and the game opened again on the same store.</summary>
public sealed class SudokuResumeTests : IDisposable
{
    // A domino (which shows its turns) and an L of three.
    private static readonly int[][][] Shapes = [[[1, 1], [2, 1]], [[1, 1], [2, 1], [1, 2]]];

    private readonly SudokuWorld _w = new(Shapes);

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case begins with a freshly opened
    /// game.
    /// </summary>
    public SudokuResumeTests() => _w.Open();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Reads the raw stored string; null means the key is absent, which tells "no save" apart from
    /// a save with little in it.
    /// </summary>
    private string? Saved => _w.Host.Preferences.Values.TryGetValue(ResumeStore.SudokuKey, out var v) ? (string)v : null;

    /// <summary>
    /// Ends the process as a kill does: only what was written before stays (the scene's own save as it is
    /// taken down is undone). Then the game is opened again on the same store.
    /// </summary>
    private void KillAndReopen() => KillAndReopen(Saved);

    /// <summary>
    /// The argument is evaluated by the caller while the scene still stands, so it holds the save
    /// as it was before teardown could write another.
    /// </summary>
    private void KillAndReopen(string? written)
    {
        // The loop ends only because Destroy takes the child out of the root at once; a deferred
        // removal would keep ChildCount above zero.
        while (SceneMgr.tfMainRoot!.ChildCount > 0)
        {
            // The scene and the dialogs over it.
            SceneMgr.tfMainRoot.GetChild(0).Destroy();
        }
        // With no save at the kill, the key is deleted, so one written during teardown cannot be
        // continued by mistake.
        if (written == null)
        {
            _w.Host.Preferences.DeleteKey(ResumeStore.SudokuKey);
        }
        else
        {
            _w.Host.Preferences.SetString(ResumeStore.SudokuKey, written);
        }
        // Static game data outlives the scene within this test process. Clearing it and zeroing
        // the score means that whatever comes back was read from the store.
        DataMgr.instance.ResetForTests();
        DB.DataSudoku.CurScore = 0;
        _w.Open();
    }

    /// <summary>What the player sees and the rules hold: every covered cell with its colour, every piece with its shape, colour, turn and place.</summary>
    private string Picture()
    {
        var sb = new StringBuilder();
        for (var y = 9; y >= 1; y--)
        {
            for (var x = 1; x <= 9; x++)
            {
                var cell = _w.Cell(x, y);
                var block = cell.putBlock;
                // A cell's state is held in three places that must agree: putBlock, placePartID
                // (-1 when free) and the operation's dictionary of placed blocks. A restore that
                // fills only some of them fails here, even if the board looks right.
                Assert.Equal(block == null, cell.placePartID == -1);
                Assert.Equal(block != null, _w.Op.havePlacedBlockDict.ContainsKey(cell.coord));
                sb.Append(block == null ? "." : block.EffectId.ToString(CultureInfo.InvariantCulture));
                if (block?.tranform != null)
                {
                    Assert.Equal(cell.tranform!.LocalPosition, block.tranform.LocalPosition);
                }
            }
            sb.Append('\n');
        }
        // Ordered by ID so that a dictionary refilled in another order after the restore still
        // gives the same text.
        foreach (var part in _w.Mgr.partDict.Values.OrderBy(p => p.partID))
        {
            var node = part.tranform!;
            // Every piece is at rest in its place: a piece held at the save is back in the tray.
            Assert.Equal(part.inPanelVec3, node.LocalPosition);
            sb.Append(CultureInfo.InvariantCulture, $"piece {part.partID}: shape {part.partConfIndex} colour {part.blockDict.Values.First().EffectId} turn {node.LocalRotation} at {part.inPanelVec3} deposit {part.bIsDeposit} badge {part.IsRotationState()} grey {part.bIsGray} scale {node.LocalScale.X:0.###}\n");
        }
        sb.Append(CultureInfo.InvariantCulture, $"score {_w.Score} rotate {_w.Op.GetCurRotationstate()} revive used {_w.Ctrl.IsUseResurgence}");
        return sb.ToString();
    }

    private void FillEveryFreeCell()
    {
        // Only the gaps are collected, so cells covered by earlier placements are not handed to
        // Fill a second time.
        var free = new List<(int, int)>();
        for (var x = 1; x <= 9; x++)
        {
            for (var y = 1; y <= 9; y++)
            {
                if (_w.IsFree(x, y))
                {
                    free.Add((x, y));
                }
            }
        }
        _w.Fill(free.ToArray());
    }

    /// <summary>
    /// Each string selects a case in the test's switch; "placed" has none and uses the board as it
    /// stands after the two opening placements.
    /// </summary>
    public static TheoryData<string> States => new() { "placed", "held", "parked, turned, rotate on", "revive used" };

    [Theory]
    [MemberData(nameof(States))]
    public void A_killed_game_comes_back_as_it_was_saved(string state)
    {
        _w.CarryFirst(1, 2, 8);
        _w.CarryFirst(2, 5, 5);
        // Exactly two covered cells in rows 8 and 9 shows that piece 1 went down there as a
        // domino; piece 2 is aimed at row 5.
        Assert.Equal(2, _w.Op.havePlacedBlockDict.Count(b => b.Key.y == 8 || b.Key.y == 9));
        string? written = null;
        switch (state)
        {
            case "held":
                // Picked up and over the board when the window loses focus.
                _w.Carry(3, _w.Piece(3).blockDict.Keys.First(), new CellCoord(8, 8), release: false);
                _w.Host.Game.SetApplicationPaused(true);
                // Taken while the piece is still held, because cancelling the pointer and stepping
                // on could lead to another save.
                written = Saved;
                _w.Host.CancelPointer();
                _w.Host.Step();
                break;
            case "parked, turned, rotate on":
                var tray = _w.Mgr.partDict.Keys.Max();
                _w.Park(tray);
                _w.Host.StepSeconds(1f);
                _w.Ctrl.SetPartRotateState(true, 0);
                // The first piece that is not parked, so the parked piece and the turned one are
                // different and both states are in one save.
                var turned = _w.Mgr.partDict.Values.First(p => !p.bIsDeposit).partID;
                _w.Tap(_w.Piece(turned).tranform!.Position);
                _w.Host.StepSeconds(0.3f);
                Assert.Equal(90f, _w.Piece(turned).tranform!.LocalRotation);
                break;
            case "revive used":
                ParkTheLastThenFillTheBoard();
                Assert.True(_w.Ctrl.ReviveOfferOpen);
                _w.Ctrl._revive();
                break;
        }
        // Picture asserts that each piece is at rest, which is not certain one frame after a
        // cancelled drag, so the held case checks only the reopened game.
        var before = state == "held" ? null : Picture();
        KillAndReopen(written ?? Saved);
        var after = Picture();
        if (before != null)
        {
            Assert.Equal(before, after);
        }
        else
        {
            Assert.Contains("\n", after);
            Assert.True(_w.IsFree(8, 8));
            Assert.False(_w.Piece(3).bIsPlace);
        }
        Assert.Equal(GameState.Play, DataMgr.instance.gState);
        Assert.Contains(_w.Log, l => l.StartsWith("block sudoku continues", StringComparison.Ordinal));
        // The score bar shows the score the game came back with.
        _w.Host.StepSeconds(1f);
        Assert.Equal(_w.Score.ToString(CultureInfo.InvariantCulture), _w.Ctrl.topScoreCtrl_Sudoku!.Text_curScore!.Text);

        // The game goes on from there: the next placement scores on top of the saved score.
        var score = _w.Score;
        // FitsAt works from the offsets in blockDict and ignores the node's rotation, so an
        // unturned piece with room somewhere is chosen.
        var free = _w.Mgr.partDict.Values.First(p => p.tranform!.LocalRotation == 0 && _w.Op.checkHaveEmptyBlockCanPlace(p));
        // Maps 0 to 80 onto the board row by row: i = 10 gives x = 10 % 9 + 1 = 2 and y = 10 / 9 +
        // 1 = 2.
        var cell = Enumerable.Range(0, 81).Select(i => (x: (i % 9) + 1, y: (i / 9) + 1)).First(c => FitsAt(free, c.x, c.y));
        _w.CarryFirst(free.partID, cell.x, cell.y);
        Assert.True(_w.Score > score);
    }

    /// <summary>
    /// The target (x, y) is where the piece's first block lands; the others keep their offset from
    /// it. With a first key of (1, 1) and a target of (9, 4), the block (2, 1) would land at x =
    /// 10, so the piece does not fit. The range test comes first, so IsFree is asked only about
    /// cells on the board.
    /// </summary>
    private bool FitsAt(PartInfo piece, int x, int y)
    {
        var first = piece.blockDict.Keys.First();
        return piece.blockDict.Keys.All(k => x + k.x - first.x is >= 1 and <= 9 && y + k.y - first.y is >= 1 and <= 9 && _w.IsFree(x + k.x - first.x, y + k.y - first.y));
    }

    [Fact]
    public void A_game_is_kept_from_its_first_batch_before_any_move()
    {
        // The constructor has only opened the game, so this save was written without a move.
        Assert.NotNull(Saved);
        var before = Picture();

        KillAndReopen();

        Assert.Equal(before, Picture());
    }

    [Fact]
    public void Blocks_put_back_on_the_board_wear_the_marks_of_their_colours()
    {
        Tessera.UI.ColorMarks.Shown = true;
        _w.CarryFirst(1, 2, 8);
        _w.CarryFirst(2, 5, 5);

        KillAndReopen();

        // Assert.All passes on an empty collection, so an empty board would otherwise hide a
        // failed restore.
        Assert.NotEmpty(_w.Op.havePlacedBlockDict);
        Assert.All(_w.Op.havePlacedBlockDict.Values, block =>
        {
            // A missing node or component gives null, which the pattern below rejects along with a
            // disabled image, so the failure names the block's coordinate before the texture is
            // read.
            var mark = block.tranform!.FindChildByName(Tessera.UI.ColorMarks.NodeName)?.GetComponent<Tessera.Platform.Image>();
            Assert.True(mark is { Enabled: true }, "no mark on the block at " + block.coord);
            Assert.EndsWith("mark" + block.EffectId.ToString(CultureInfo.InvariantCulture), mark!.Texture!.Name, StringComparison.Ordinal);
        });
    }

    [Fact]
    public void Moves_made_with_the_keys_are_saved_as_dragged_ones_are()
    {
        // The first piece placed where a key pick puts it, then the next first piece parked in the box.
        _w.Host.Type("1 enter 1 d");
        _w.Host.StepSeconds(0.5f);
        var before = Picture();
        // Proves that the key presses really parked a piece; otherwise two untouched games could
        // compare as equal.
        Assert.Contains("deposit True", before);

        KillAndReopen();

        Assert.Equal(before, Picture());
    }

    /// <summary>
    /// Skips dialogs already destroyed, returns null when none is open, and throws if two are open
    /// at once.
    /// </summary>
    private FailureDialog? OpenFailure()
    {
        var dialogs = new List<FailureDialog>();
        SceneMgr.tfMainRoot!.GetComponentsInChildren(dialogs, false);
        return dialogs.SingleOrDefault(d => !d.IsDestroyed);
    }

    private void TapInDialog(Tessera.Platform.Component dialog, string path) => _w.Tap(dialog.Node.Find(path)!.Position);

    /// <summary>
    /// The last tray piece parked (else the guide hand shows it the way to the box), a new batch, then a full board
    /// and the game over.
    /// </summary>
    private void ParkTheLastThenFillTheBoard()
    {
        _w.Park(_w.Mgr.partDict.Keys.Max());
        _w.Host.StepSeconds(1f);
        FillEveryFreeCell();
        // Called directly because the board was filled by the test and not by a placement; the
        // wait after it gives the revive offer time to open.
        _w.Op.GameOver();
        _w.Host.StepSeconds(1.2f);
    }

    /// <summary>The second game over: the revive offer declined, the failure dialog open.</summary>
    private FailureDialog LoseWithTheOfferDeclined()
    {
        _w.CarryFirst(1, 2, 8);
        FillEveryFreeCell();
        _w.Op.GameOver();
        _w.Host.StepSeconds(1.2f);
        Assert.True(_w.Ctrl.ReviveOfferOpen);
        var offers = new List<ResurgenceDialog>();
        SceneMgr.tfMainRoot!.GetComponentsInChildren(offers, false);
        // Answers through the dialog's callback, with false as the refusal; Single throws unless
        // exactly one live offer exists.
        offers.Single(d => !d.IsDestroyed).onRevive!.Invoke(false);
        _w.Host.StepSeconds(1.2f);
        return OpenFailure()!;
    }

    [Fact]
    public void A_game_closed_during_the_revive_offer_offers_it_again()
    {
        _w.CarryFirst(1, 2, 8);
        FillEveryFreeCell();
        _w.Op.GameOver();
        _w.Host.StepSeconds(1.2f);
        Assert.True(_w.Ctrl.ReviveOfferOpen);
        // Pausing comes before the reopening so that any save it triggers is the one captured as
        // the state at the kill.
        _w.Host.Game.SetApplicationPaused(true);

        KillAndReopen();
        _w.Host.StepSeconds(1.5f);
        Assert.Equal(GameState.Fail, DataMgr.instance.gState);
        Assert.True(_w.Ctrl.ReviveOfferOpen);
        Assert.Null(OpenFailure());
    }

    [Fact]
    public void A_game_killed_at_the_failure_dialog_comes_back_to_it_with_the_revive_offer_used()
    {
        LoseWithTheOfferDeclined();
        // Pieces that fit nowhere turn grey when the game over is found again; the rest is as it was.
        static string Ungreyed(string picture) => picture.Replace("grey True", "grey False", StringComparison.Ordinal);
        var before = Ungreyed(Picture());
        // Nothing has paused or quit the game here, so the used offer must already be in the store
        // while the dialog is showing.
        Assert.Contains("\"reviveUsed\":true", Saved);

        KillAndReopen();
        _w.Host.StepSeconds(1.5f);

        Assert.Equal(before, Ungreyed(Picture()));
        Assert.Equal(GameState.Fail, DataMgr.instance.gState);
        Assert.False(_w.Ctrl.ReviveOfferOpen);
        Assert.NotNull(OpenFailure());
    }

    [Fact]
    public void A_game_restarted_after_its_revive_offer_is_continued_with_an_offer_of_its_own()
    {
        var failure = LoseWithTheOfferDeclined();
        TapInDialog(failure, "Panel/BtnRestart");
        _w.Host.StepSeconds(0.5f);
        Assert.Equal(GameState.Play, DataMgr.instance.gState);
        // The fresh game was never offered a revive: its save says so, though this scene run makes no second offer.
        Assert.False(ResumeStore.ReadSudoku()!.reviveUsed);
        Assert.True(_w.Ctrl.IsUseResurgence);

        KillAndReopen();
        // The flag was true in the scene just closed; false now shows that it was taken from the
        // save and not carried over.
        Assert.False(_w.Ctrl.IsUseResurgence);
        ParkTheLastThenFillTheBoard();

        Assert.True(_w.Ctrl.ReviveOfferOpen);
        Assert.Null(OpenFailure());
    }

    [Fact]
    public void A_revive_whose_advert_has_earned_its_reward_is_kept_when_the_game_closes_before_the_card_does()
    {
        var failure = LoseWithTheOfferDeclined();
        // Holding the advert back lets the test raise the reward by itself; the state is still
        // Fail afterwards, so the revive has been earned but not yet applied.
        _w.Host.Ads.Deferred = true;
        TapInDialog(failure, "Panel/BtnRevive");
        _w.Host.StepSeconds(0.5f);
        _w.Host.Ads.RaiseRewarded();
        _w.Host.Step();
        Assert.Equal(GameState.Fail, DataMgr.instance.gState);

        // Must come before the reopening, which restores only what is in the store at that moment.
        _w.Host.Game.SetApplicationQuitting();
        KillAndReopen();

        Assert.Equal(GameState.Play, DataMgr.instance.gState);
        Assert.True(_w.Ctrl.IsUseResurgence);
        Assert.Null(OpenFailure());
        // The revive cleared the middle rows.
        Assert.All(Enumerable.Range(1, 9), x => Assert.True(_w.IsFree(x, 5)));
    }

    [Fact]
    public void A_game_given_up_from_the_failure_dialog_leaves_nothing_to_continue()
    {
        var failure = LoseWithTheOfferDeclined();
        TapInDialog(failure, "Panel/BtnHome");
        _w.Host.StepSeconds(0.5f);

        Assert.Null(Saved);
    }

    /// <summary>
    /// LAYOUT is replaced by the live layout's print, so the second and third saves match the
    /// layout and are refused for their contents: shape index 7 when the catalogue has only 0 and
    /// 1, and x = 10 on a board that runs from 1 to 9. The first is cut off in the middle of an
    /// array, and the last carries a print that is not the live one.
    /// </summary>
    public static TheoryData<string, string> BadSaves => new()
    {
        { "not JSON", "{\"curSocre\": 40, \"parts\": [" },
        { "a shape the catalogue lacks", "{\"layout\":LAYOUT,\"curSocre\":40,\"parts\":[{\"partID\":1,\"partIndex\":7,\"colour\":0}]}" },
        { "a cell off the board", "{\"layout\":LAYOUT,\"curSocre\":40,\"parts\":[{\"partID\":1,\"partIndex\":0,\"colour\":0}],\"placeBlockCoords\":[{\"x\":10,\"y\":1,\"colour\":0}]}" },
        { "another layout", "{\"layout\":12345,\"curSocre\":40,\"parts\":[{\"partID\":1,\"partIndex\":0,\"colour\":0}]}" },
    };

    [Theory]
    [MemberData(nameof(BadSaves))]
    public void A_save_that_cannot_be_used_is_set_aside_with_one_line_and_the_game_starts_fresh(string what, string text)
    {
        // The description only labels the case in the test results.
        _ = what;
        // Read while the scene is alive, since the operation holding the level data goes with it.
        var layout = LayoutPrint.Of(_w.Op.curLevelData!).ToString(CultureInfo.InvariantCulture);
        text = text.Replace("LAYOUT", layout, StringComparison.Ordinal);
        // Emptied so that the single "set aside" line counted below can only come from this
        // reopening.
        _w.Log.Clear();
        _w.Ctrl.Node.Destroy();
        // Written after the scene is destroyed, so a save made during teardown cannot replace the
        // bad text.
        _w.Host.Preferences.SetString(ResumeStore.SudokuKey, text);
        DataMgr.instance.ResetForTests();
        DB.DataSudoku.CurScore = 0;
        _w.Open();

        Assert.Single(_w.Log, l => l.Contains("set aside", StringComparison.Ordinal));
        // The refused text is kept unchanged under a second key.
        Assert.Equal(text, _w.Host.Preferences.GetString(ResumeStore.SudokuKey + ResumeStore.SetAsideSuffix));
        Assert.Equal(0, _w.Score);
        Assert.Empty(_w.Op.havePlacedBlockDict);
        Assert.Equal(3, _w.Mgr.partDict.Count);
        Assert.Equal(GameState.Play, DataMgr.instance.gState);
    }

    [Fact]
    public void A_changed_catalogue_makes_the_save_stale()
    {
        _w.CarryFirst(1, 1, 1);
        Assert.NotNull(Saved);
        // The second shape changes from an L to a straight three while the shape count stays at
        // two, so the saved shape indices remain in range and the changed layout is what gives the
        // save away.
        _w.ReplaceCatalogue([[[1, 1], [2, 1]], [[1, 1], [1, 2], [1, 3]]]);
        KillAndReopen();
        Assert.Contains(_w.Log, l => l.Contains("set aside", StringComparison.Ordinal) && l.Contains("layout changed", StringComparison.Ordinal));
        Assert.Empty(_w.Op.havePlacedBlockDict);
        Assert.Equal(0, _w.Score);
    }
}
