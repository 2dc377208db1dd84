/*
 * Tests the challenge's rules on plain objects, with no scene or service. PlayToEnd plays a seeded
 * game through ChallengeRun, whose result is written to JSON, read back and given to
 * ChallengeReplay, which must accept it with the same score. The forgery test changes one thing in
 * such a result and expects the matching refusal code. Other tests cover the reading of dates, the
 * deposit box and malformed JSON.
 */
using CsCheck;
using Tessera.Model;
using Tessera.Sudoku;
using Tessera.Tests.Support;

namespace Tessera.Tests.Sudoku;

/// <summary>
/// The daily challenge's rules without a scene: every player is dealt the same pieces on a day, a game recorded
/// as it is played replays to the same score, and a result changed in any way is refused.
/// </summary>
public sealed class DailyChallengeTests
{
    /// <summary>
    /// A fixed day keeps the deals, and so the forged games, the same on each run.
    /// </summary>
    private static readonly DateOnly Day = new(2026, 12, 26);

    /// <summary>
    /// Plays a game of <paramref name="day"/> to its end (or <paramref name="limit"/> moves): each choice picks among
    /// the legal placements and parks at that point.
    /// </summary>
    internal static ChallengeRun PlayToEnd(DateOnly day, ulong choices, int limit = 4000)
    {
        var run = new ChallengeRun(day);
        var pick = new SeededRandom(choices);
        var places = new List<CellCoord>();
        var legal = new List<(int slot, CellCoord anchor)>();
        while (!run.IsOver && run.Moves.Count < limit)
        {
            legal.Clear();
            // The deposit box is the slot after the tray's, so the loop includes it.
            for (var slot = 0; slot <= SudokuGame.DepositSlot; slot++)
            {
                run.Game.Board.Places(run.Game.ShapeIn(slot), places);
                // AddRange runs the query at once, before places is filled again for the next
                // slot.
                legal.AddRange(places.Select(p => (slot, p)));
            }
            // A park now and then, and always when it is the only way on.
            var parkable = Enumerable.Range(0, SudokuGame.BatchSize).Where(s => run.Game.PieceIn(s) != SudokuGame.Used).ToList();
            // A park needs an empty box and a piece in the tray. With legal placements left it
            // happens about one time in ten; with none left it is taken without drawing a number.
            if (run.Game.PieceIn(SudokuGame.DepositSlot) == SudokuGame.Used && parkable.Count > 0 && (legal.Count == 0 || pick.Next(0, 10) == 0))
            {
                Assert.True(run.Park(parkable[pick.Next(0, parkable.Count)]));
                continue;
            }
            // The list is not empty here: when nothing fits, the game is either over or has a lone
            // piece to park, and both cases are handled above.
            var (slot1, anchor) = legal[pick.Next(0, legal.Count)];
            var shape = run.Game.ShapeIn(slot1).ToArray();
            // Offsets are added to the anchor, so (4, 5) with offset (1, 0) gives (5, 5). The
            // order is reversed so that the run has to recognise the shape whatever order its
            // cells come in.
            var cells = shape.Select(o => new CellCoord(anchor.x + o.x, anchor.y + o.y)).Reverse().ToArray();
            Assert.True(run.Place(slot1, cells).Placed);
        }
        return run;
    }

    [Fact]
    public void The_built_in_shapes_are_the_shipped_layouts_and_every_day_deals_its_own_pieces_the_same_each_time()
    {
        var shipped = SudokuGame.CatalogueOf(LevelJson.ReadLayout(File.ReadAllText(Path.Combine(FrameHost.ShippedContent, "Levels/level999/data.json")))!);
        Assert.Equal(shipped.Length, DailyChallenge.Catalogue.Count);
        for (var i = 0; i < shipped.Length; i++)
        {
            Assert.Equal(shipped[i], DailyChallenge.Catalogue[i]);
        }

        var firstDeals = new HashSet<string>();
        for (var d = 0; d < 30; d++)
        {
            var day = Day.AddDays(d);
            var a = DailyChallenge.Start(day);
            var b = DailyChallenge.Start(day);
            // Two separate starts of one day must deal the same, with no state carried from the
            // first to the second.
            Assert.Equal(a.Offer.ToArray(), b.Offer.ToArray());
            firstDeals.Add(string.Join(",", a.Offer.ToArray()));
        }
        // Different days may deal the same first batch by chance, so a few repeats are allowed.
        Assert.True(firstDeals.Count > 20, $"30 days dealt only {firstDeals.Count} different first batches");
    }

    [Theory]
    [InlineData("2026-12-26", true)]
    [InlineData("2026-1-26", false)]
    [InlineData("2026-12-26T00:00", false)]
    [InlineData(" 2026-12-26", false)]
    [InlineData("26/12/2026", false)]
    [InlineData("2026-02-30", false)]
    [InlineData("", false)]
    public void A_day_is_read_only_as_it_is_written(string text, bool reads)
    {
        Assert.Equal(reads, DailyChallenge.TryParseDay(text, out var day));
        if (reads)
        {
            // Writing the day back must give the very text that was read.
            Assert.Equal(text, DailyChallenge.Key(day));
        }
    }

    [Fact]
    public void Random_games_played_to_their_end_are_accepted_with_their_score_through_their_sent_form()
    {
        Gen.ULong.Sample(seed =>
        {
            var run = PlayToEnd(Day, seed);
            // Also catches a game stopped by the move limit, which would not be a finished result.
            Assert.True(run.IsOver);
            var sent = ChallengeJson.Read(ChallengeJson.Write(run.Result()), out var error);
            Assert.Null(error);

            var verdict = ChallengeReplay.Check(sent, Day);

            Assert.True(verdict.Accepted, verdict.Message);
            Assert.Equal(run.Score, verdict.Score);
            Assert.Equal(run.Moves.Count, verdict.Moves);
        }, iter: 40);
    }

    /// <summary>
    /// The first text selects the case in the switch below and must match it exactly; with no
    /// matching case the result stays unchanged, is accepted, and the test fails.
    /// </summary>
    public static TheoryData<string, string> Forgeries => new()
    {
        { "score raised by one", ChallengeReplay.ScoreMismatch },
        { "a block moved onto a covered cell", ChallengeReplay.IllegalMove },
        { "a block moved off the board", ChallengeReplay.IllegalMove },
        { "the last move cut off", ChallengeReplay.Unfinished },
        { "a move after the end", ChallengeReplay.IllegalMove },
        { "the moves of another day", ChallengeReplay.WrongPiece },
        { "dated another day", ChallengeReplay.WrongDay },
        { "two moves swapped", ChallengeReplay.BadTurn },
        { "another piece named", ChallengeReplay.WrongPiece },
        { "a park into a full box", ChallengeReplay.IllegalMove },
        { "a placement from an empty box", ChallengeReplay.WrongPiece },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_result_changed_in_any_way_is_refused_with_its_code(string forgery, string code)
    {
        // The cases need a game with at least one park and two placements, and choices from seed 7
        // have to provide them; another seed must do so too.
        var run = PlayToEnd(Day, 7);
        var result = ChallengeJson.Read(ChallengeJson.Write(run.Result()), out _)!;
        var moves = result.moves;
        var firstPlace = moves.First(m => !m.park);
        switch (forgery)
        {
            case "score raised by one":
                result.score++;
                break;
            case "a block moved onto a covered cell":
                // The second placement's first block onto the first placement's first block.
                var second = moves.Where(m => !m.park).ElementAt(1);
                // Coordinates lie flat in x, y pairs, so indexes 0 and 1 are the first block.
                second.cells[0] = firstPlace.cells[0];
                second.cells[1] = firstPlace.cells[1];
                break;
            case "a block moved off the board":
                // One past the last column, as coordinates end at 9.
                firstPlace.cells[0] = 10;
                break;
            case "the last move cut off":
                moves.RemoveAt(moves.Count - 1);
                break;
            case "a move after the end":
                // The turn is the count before the move is added, so it is the next in order and
                // cannot be what is refused.
                moves.Add(new ChallengeMove { turn = moves.Count, slot = 0, piece = 0, cells = [1, 1] });
                break;
            case "the moves of another day":
                // The date is changed and checked against that same day, so the date check passes
                // and the pieces are what give it away. It returns early because the shared check
                // at the end uses Day.
                result.date = DailyChallenge.Key(Day.AddDays(1));
                AssertRefused(ChallengeReplay.Check(result, Day.AddDays(1)), code);
                return;
            case "dated another day":
                result.date = DailyChallenge.Key(Day.AddDays(-1));
                break;
            // Each move keeps its own turn number, so the list now begins with turn 1 and then 0.
            case "two moves swapped":
                (moves[0], moves[1]) = (moves[1], moves[0]);
                break;
            case "another piece named":
                // The remainder keeps the index inside the catalogue, so the piece exists but is
                // not the one dealt.
                firstPlace.piece = (firstPlace.piece + 1) % DailyChallenge.Catalogue.Count;
                break;
            case "a park into a full box":
                var parked = moves.FindIndex(m => m.park);
                var full = new ChallengeRun(Day);
                // Plays the game up to and including the first park, which leaves the box full at
                // the point where the forged move goes in.
                for (var i = 0; i <= parked; i++)
                {
                    Apply(full, moves[i]);
                }
                var other = Enumerable.Range(0, SudokuGame.BatchSize).First(s => full.Game.PieceIn(s) != SudokuGame.Used);
                // Slot, piece and turn are all right for this position, so the full box is the
                // only thing wrong with the move.
                moves.Insert(parked + 1, new ChallengeMove { turn = parked + 1, slot = other, piece = full.Game.PieceIn(other), park = true });
                Renumber(moves);
                break;
            case "a placement from an empty box":
                // At the first turn nothing has been parked yet, so the box has no piece to place.
                moves.Insert(0, new ChallengeMove { turn = 0, slot = SudokuGame.DepositSlot, piece = 0, cells = [1, 1] });
                Renumber(moves);
                break;
        }
        AssertRefused(ChallengeReplay.Check(result, Day), code);
    }

    [Fact]
    public void The_deposit_box_holds_one_piece_brings_a_batch_when_the_tray_empties_and_keeps_a_lone_piece_in_play()
    {
        var game = DailyChallenge.Start(Day);
        var dealt = game.Offer.ToArray();

        Assert.True(game.Park(1));
        Assert.Equal(dealt[1], game.PieceIn(SudokuGame.DepositSlot));
        // Slot 0 still holds its piece; the park fails because the box is taken.
        Assert.False(game.Park(0));
        Assert.False(game.Park(1));

        // The tray's other two placed, the box's piece still held: a new batch, the box unchanged.
        foreach (var slot in new[] { 0, 2 })
        {
            Assert.True(game.Board.FindPlace(game.ShapeIn(slot), out var at));
            Assert.True(game.Place(slot, at).Placed);
        }
        // The second placement emptied the tray, and the new batch is already there without a
        // further call.
        Assert.DoesNotContain(SudokuGame.Used, game.Offer.ToArray());
        Assert.Equal(dealt[1], game.PieceIn(SudokuGame.DepositSlot));

        Assert.True(game.Board.FindPlace(game.ShapeIn(SudokuGame.DepositSlot), out var boxAt));
        Assert.True(game.Place(SudokuGame.DepositSlot, boxAt).Placed);
        Assert.Equal(SudokuGame.Used, game.PieceIn(SudokuGame.DepositSlot));

        // The rule for a lone piece: nothing fits, one piece left in the tray, the box empty — not over.
        Assert.False(SudokuBoard.IsOver(fitting: 0, offered: 1, loneIsParked: false));
        Assert.True(SudokuBoard.IsOver(fitting: 0, offered: 1, loneIsParked: true));
        Assert.True(SudokuBoard.IsOver(fitting: 0, offered: 2, loneIsParked: false));
    }

    /// <summary>
    /// In order: no text, broken JSON, a coordinate without its pair, a null move and a null list
    /// of moves.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("""{"date":"2026-12-26","score":0,"moves":[{"turn":0,"slot":0,"piece":0,"cells":[1]}]}""")]
    [InlineData("""{"date":"2026-12-26","score":0,"moves":[null]}""")]
    [InlineData("""{"date":"2026-12-26","score":0,"moves":null}""")]
    public void A_result_that_is_not_one_does_not_read(string text)
    {
        Assert.Null(ChallengeJson.Read(text, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    private static void Apply(ChallengeRun run, ChallengeMove move)
    {
        if (move.park)
        {
            Assert.True(run.Park(move.slot));
            return;
        }
        // Turns the flat list back into cells: six numbers give three cells, the second from
        // indexes 2 and 3.
        var cells = Enumerable.Range(0, move.cells.Length / 2).Select(i => new CellCoord(move.cells[2 * i], move.cells[(2 * i) + 1])).ToArray();
        Assert.True(run.Place(move.slot, cells).Placed);
    }

    /// <summary>
    /// Needed after an insertion: otherwise the later turns would be out of step and could be
    /// refused for that instead.
    /// </summary>
    private static void Renumber(List<ChallengeMove> moves)
    {
        for (var i = 0; i < moves.Count; i++)
        {
            moves[i].turn = i;
        }
    }

    /// <summary>
    /// The code must be the expected one, so a forgery refused for some other reason fails the
    /// test.
    /// </summary>
    private static void AssertRefused(ChallengeVerdict verdict, string code)
    {
        Assert.False(verdict.Accepted);
        Assert.Equal(code, verdict.Code);
        Assert.False(string.IsNullOrWhiteSpace(verdict.Message));
    }
}
