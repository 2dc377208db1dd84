using System.Globalization;
using System.Text.Json;
using DataCenter;
using Tessera.Core;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Puzzle;
using Tessera.Resume;
using Tessera.Sudoku;

namespace Tessera.App;

/// <summary>The quit and the start after it: the game kept at the quit equals the game the next start puts back.</summary>
public sealed partial class MonkeyWatch
{
    // ---- the quit and the start after it ----------------------------------------------------------

    /// <summary>The game has quit: keeps the saves and counts it left, for the checks after the next start.</summary>
    public void QuitDone()
    {
        Restarts++;
        LevelSaveAtQuit = ResumeStore.HasLevel ? StorageMgr.GetString(ResumeStore.LevelKey, "") : null;
        SudokuSaveAtQuit = ResumeStore.HasSudoku ? StorageMgr.GetString(ResumeStore.SudokuKey, "") : null;
        SceneAtQuit = SceneMgr.objCurScene?.Name ?? string.Empty;
        if (DB.Bag?.prop != null)
        {
            for (var i = 0; i < Props.Length; i++)
            {
                _countsAtQuit[i] = DB.Bag.GetProp(Props[i]);
            }
            _countsToCompare = true;
        }
        _countsKnown = false;
        _causes.Clear();
        _coveredFrames = 0;
        _lastTimeLeft = -1;
        _unsavedFrames = 0;
    }

    /// <summary>The saves at the quit have been checked (or were replaced by play since).</summary>
    public void ForgetQuit()
    {
        LevelSaveAtQuit = null;
        SudokuSaveAtQuit = null;
    }

    /// <summary>Compares the level just continued with the save it came from; the first difference, or none.</summary>
    public static string? LevelDiffers(string savedText, GameCtrl_puzzle ctrl, bool clock = true)
    {
        var saved = JsonSerializer.Deserialize(savedText, ResumeJson.Default.PuzzleGameSave);
        var now = LevelResume.Capture(ctrl);
        if (saved == null || now == null)
        {
            return now == null ? "the continued level has nothing to save" : "the save cannot be read";
        }
        if (saved.level != now.level)
        {
            return "level " + Num(now.level) + " instead of " + Num(saved.level);
        }
        if (clock && ctrl.Pieces.lvdata is { nTime: > 0 } && MathF.Abs(saved.timeLeft - now.timeLeft) > 0.25f)
        {
            return "the clock at " + F(now.timeLeft) + " s instead of " + F(saved.timeLeft) + " s";
        }
        var a = PlacedText(saved);
        var b = PlacedText(now);
        return a == b ? null : "the pieces on the board are " + b + " instead of " + a;
    }

    private static string PlacedText(PuzzleGameSave save)
    {
        var parts = new List<string>();
        foreach (var part in save.placed)
        {
            parts.Add(Num(part.partID) + "@" + string.Join(" ", part.cells));
        }
        parts.Sort(StringComparer.Ordinal);
        return "[" + string.Join(", ", parts) + "]";
    }

    /// <summary>Compares the block-sudoku game just continued with the save it came from; the first difference, or none.</summary>
    public static string? SudokuDiffers(string savedText, GameCtrl_sudoku ctrl)
    {
        var saved = JsonSerializer.Deserialize(savedText, ResumeJson.Default.SudokuGameSave);
        var now = SudokuResume.Capture(ctrl);
        if (saved == null || now == null)
        {
            return now == null ? "the continued game has nothing to save" : "the save cannot be read";
        }
        if (saved.curSocre != now.curSocre)
        {
            return "the score " + Num(now.curSocre) + " instead of " + Num(saved.curSocre);
        }
        if (saved.reviveUsed != now.reviveUsed)
        {
            return "revive used " + now.reviveUsed + " instead of " + saved.reviveUsed;
        }
        if (saved.rotationState != now.rotationState)
        {
            return "rotation on " + now.rotationState + " instead of " + saved.rotationState;
        }
        var a = CellsText(saved);
        var b = CellsText(now);
        if (a != b)
        {
            return "the board " + b + " instead of " + a;
        }
        a = PiecesText(saved);
        b = PiecesText(now);
        return a == b ? null : "the pieces " + b + " instead of " + a;
    }

    private static string CellsText(SudokuGameSave save)
    {
        var cells = new List<string>();
        foreach (var cell in save.placeBlockCoords)
        {
            cells.Add(Num(cell.x) + "," + Num(cell.y) + ":" + Num(cell.colour));
        }
        cells.Sort(StringComparer.Ordinal);
        return "[" + string.Join(" ", cells) + "]";
    }

    private static string PiecesText(SudokuGameSave save)
    {
        var parts = new List<string>();
        foreach (var part in save.parts)
        {
            parts.Add(Num(part.partID) + ":" + Num(part.partIndex) + "/" + Num(part.colour) + "/" + Num(part.turns)
                + (part.deposit ? " in the box" : " at " + F(part.slotX) + "," + F(part.slotY)));
        }
        parts.Sort(StringComparer.Ordinal);
        return "[" + string.Join(", ", parts) + "]";
    }
}
