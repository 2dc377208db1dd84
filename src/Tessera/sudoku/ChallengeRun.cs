using System.Text.Json;
using Tessera.Model;
using Tessera.Platform;

namespace Tessera.Sudoku;

/// <summary>One move of a challenge game as it is sent: a placement (the board cells covered) or a park.</summary>
public sealed class ChallengeMove
{
    /// <summary>The move's place in the game: 0, 1, 2 …</summary>
    public int turn;

    /// <summary>Where the piece came from: tray slot 0 to 2, or the deposit box (<see cref="SudokuGame.DepositSlot"/>).</summary>
    public int slot;

    /// <summary>The catalogue index of the piece, as a check that the game dealt what the player saw.</summary>
    public int piece;

    /// <summary>The tray piece went into the deposit box (no cells).</summary>
    public bool park;

    /// <summary>A placement's board cells, flat: x1, y1, x2, y2 … (1 to 9 each).</summary>
    public int[] cells = [];
}

/// <summary>A finished challenge game: its day, its score and every move in order.</summary>
public sealed class ChallengeResult
{
    /// <summary>The challenge's day, "yyyy-MM-dd".</summary>
    public string date = "";

    public int score;

    public List<ChallengeMove> moves = [];
}

/// <summary>A challenge result as text, compact, read with limits on its size.</summary>
public static class ChallengeJson
{
    public const int MaxMoves = 4000;

    private static readonly JsonSerializerOptions Compact = new(GameJson.Options) { WriteIndented = false };

    public static string Write(ChallengeResult result) => JsonSerializer.Serialize(result, Compact);

    /// <summary>
    /// The result in <paramref name="text"/>, or none with <paramref name="error"/> set: unreadable, more than
    /// <see cref="MaxMoves"/> moves or a placement of more blocks than a piece can have.
    /// </summary>
    public static ChallengeResult? Read(string? text, out string? error)
    {
        var result = GameJson.Read<ChallengeResult>(text, out error);
        if (result == null)
        {
            return null;
        }
        if (result.moves == null || result.date == null)
        {
            error = "date or moves missing";
            return null;
        }
        if (result.moves.Count > MaxMoves)
        {
            error = $"{result.moves.Count} moves, more than {MaxMoves}";
            return null;
        }
        for (var i = 0; i < result.moves.Count; i++)
        {
            var move = result.moves[i];
            if (move == null || move.cells == null || move.cells.Length > 2 * SudokuBoard.MaxBlocks || move.cells.Length % 2 != 0)
            {
                error = $"move {i} is not a move";
                return null;
            }
        }
        return result;
    }
}

/// <summary>
/// One run of a day's challenge as plain data: the game keeps one beside the scene and records each move into
/// it as the player makes it; the data service replays a result into a fresh one. Every move is checked by the
/// game's own rules; a refused move changes nothing and is not recorded.
/// </summary>
public sealed class ChallengeRun
{
    private readonly List<ChallengeMove> _moves = [];

    public ChallengeRun(DateOnly day)
    {
        Day = day;
        Game = DailyChallenge.Start(day);
    }

    public DateOnly Day { get; }

    public SudokuGame Game { get; }

    public int Score => Game.Board.Score;

    public bool IsOver => Game.IsOver;

    /// <summary>The moves recorded so far.</summary>
    public IReadOnlyList<ChallengeMove> Moves => _moves;

    /// <summary>Places the piece of <paramref name="slot"/> on <paramref name="cells"/> and records it.</summary>
    public SudokuPlacement Place(int slot, ReadOnlySpan<CellCoord> cells)
    {
        var piece = Game.PieceIn(slot);
        var result = Game.PlaceCells(slot, cells);
        if (result.Placed)
        {
            var flat = new int[cells.Length * 2];
            for (var i = 0; i < cells.Length; i++)
            {
                flat[2 * i] = cells[i].x;
                flat[(2 * i) + 1] = cells[i].y;
            }
            _moves.Add(new ChallengeMove { turn = _moves.Count, slot = slot, piece = piece, cells = flat });
        }
        return result;
    }

    /// <summary>Parks the piece of tray slot <paramref name="slot"/> in the deposit box and records it.</summary>
    public bool Park(int slot)
    {
        var piece = Game.PieceIn(slot);
        if (!Game.Park(slot))
        {
            return false;
        }
        _moves.Add(new ChallengeMove { turn = _moves.Count, slot = slot, piece = piece, park = true });
        return true;
    }

    /// <summary>The result to send: the day, the score and a copy of the moves so far.</summary>
    public ChallengeResult Result() => new() { date = DailyChallenge.Key(Day), score = Score, moves = [.. _moves] };
}

/// <summary>The verdict of a replay: accepted, or refused with a code and a message a person can read.</summary>
public readonly record struct ChallengeVerdict(bool Accepted, string Code, string Message, int Score, int Moves)
{
    public static ChallengeVerdict Refused(string code, string message, int moves = 0) => new(false, code, message, 0, moves);
}

/// <summary>Checks a challenge result by replaying its moves from the day's seed with the game's rules.</summary>
public static class ChallengeReplay
{
    public const string Ok = "ok";
    public const string BadForm = "bad-form";
    public const string WrongDay = "wrong-day";
    public const string BadTurn = "bad-turn";
    public const string WrongPiece = "wrong-piece";
    public const string IllegalMove = "illegal-move";
    public const string Unfinished = "unfinished";
    public const string ScoreMismatch = "score-mismatch";

    /// <summary>
    /// Accepted only when <paramref name="result"/> is a game of <paramref name="day"/>, each move is legal where
    /// it stands and deals the piece it names, the last move ends the game and the score is the replay's.
    /// </summary>
    public static ChallengeVerdict Check(ChallengeResult? result, DateOnly day)
    {
        if (result?.moves == null)
        {
            return ChallengeVerdict.Refused(BadForm, "the result has no moves");
        }
        if (!DailyChallenge.TryParseDay(result.date, out var date) || date != day)
        {
            return ChallengeVerdict.Refused(WrongDay, $"the result is of \"{Shown(result.date)}\", not of {DailyChallenge.Key(day)}");
        }
        var run = new ChallengeRun(day);
        Span<CellCoord> cells = stackalloc CellCoord[SudokuBoard.MaxBlocks];
        for (var i = 0; i < result.moves.Count; i++)
        {
            var move = result.moves[i];
            if (move == null || move.cells == null)
            {
                return ChallengeVerdict.Refused(BadForm, $"move {i} is not a move", i);
            }
            if (move.turn != i)
            {
                return ChallengeVerdict.Refused(BadTurn, $"move {i} says it is turn {move.turn}", i);
            }
            if (run.IsOver)
            {
                return ChallengeVerdict.Refused(IllegalMove, $"move {i} comes after the game was over", i);
            }
            if (run.Game.PieceIn(move.slot) is var dealt && (dealt == SudokuGame.Used || dealt != move.piece))
            {
                return ChallengeVerdict.Refused(WrongPiece, $"move {i} names piece {move.piece} in slot {move.slot}; the day dealt {dealt}", i);
            }
            bool legal;
            if (move.park)
            {
                legal = move.cells.Length == 0 && run.Park(move.slot);
            }
            else
            {
                var count = move.cells.Length / 2;
                if (move.cells.Length % 2 != 0 || count > cells.Length)
                {
                    return ChallengeVerdict.Refused(BadForm, $"move {i} has {move.cells.Length} cell numbers", i);
                }
                for (var c = 0; c < count; c++)
                {
                    cells[c] = new CellCoord(move.cells[2 * c], move.cells[(2 * c) + 1]);
                }
                legal = run.Place(move.slot, cells[..count]).Placed;
            }
            if (!legal)
            {
                return ChallengeVerdict.Refused(IllegalMove, $"move {i} ({(move.park ? "park" : "place")} from slot {move.slot}) is not legal there", i);
            }
        }
        if (!run.IsOver)
        {
            return ChallengeVerdict.Refused(Unfinished, $"the game is not over after its {result.moves.Count} moves", result.moves.Count);
        }
        if (run.Score != result.score)
        {
            return ChallengeVerdict.Refused(ScoreMismatch, $"the result says {result.score}; its moves score {run.Score}", result.moves.Count);
        }
        return new ChallengeVerdict(true, Ok, "accepted", run.Score, result.moves.Count);
    }

    // A day as the sender wrote it, for a message: at most 16 characters, anything but plain ASCII as '?'.
    private static string Shown(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }
        var shown = text.Length <= 16 ? text.ToCharArray() : text[..16].ToCharArray();
        for (var i = 0; i < shown.Length; i++)
        {
            if (shown[i] is < ' ' or > '~')
            {
                shown[i] = '?';
            }
        }
        return new string(shown) + (text.Length > 16 ? "…" : "");
    }
}
