using System.Globalization;
using Tessera.Core;
using Tessera.Model;
using Tessera.Puzzle;
using Tessera.Resume;

namespace Tessera.Puzzle;

/// <summary>
/// Keeps the level in progress: <see cref="Capture"/> reads the pieces on the board from the level's rules
/// (<see cref="LevelBoard"/>) and the clock off the controller, <see cref="Save"/> writes them, <see cref="Restore"/> puts them back on the level just built. A
/// lost level is kept while a revive is still to be had (the revive offer, the failure dialog: it comes back out
/// of time, to the offer); a solved level, or one given up (home from the failure dialog), is not continued.
/// </summary>
public static class LevelResume
{
    /// <summary>Writes the level as it stands, or clears the save when it is solved or given up. Nothing before the level is built.</summary>
    public static void Save(GameCtrl_puzzle ctrl)
    {
        var mgr = ctrl.Pieces;
        var state = DataMgr.instance.gState;
        if (mgr.lvdata == null || !mgr.IsBuilt || state == GameState.None || ctrl.Continuing)
        {
            return;
        }
        var save = Capture(ctrl);
        if (save == null)
        {
            ResumeStore.Clear(ResumeStore.LevelKey);
            return;
        }
        ResumeStore.Write(save);
    }

    /// <summary>The level as it stands, or none when there is nothing to continue.</summary>
    public static PuzzleGameSave? Capture(GameCtrl_puzzle ctrl)
    {
        var mgr = ctrl.Pieces;
        var data = DataMgr.instance;
        var state = data.gState;
        if (mgr.lvdata == null || state == GameState.Win || ctrl.LostForGood)
        {
            return null;
        }
        var save = new PuzzleGameSave
        {
            level = data.curlevel,
            picture = data.ownPicture ?? "",
            standIn = data.StandInLayout,
            layout = LayoutPrint.Of(mgr.lvdata),
            // Lost with the offer open: no time left, the offer comes again. A level without a clock has none.
            timeLeft = state == GameState.Fail || ctrl.pTime == null || mgr.lvdata.nTime <= 0 ? 0 : ctrl.pTime.TimeLeft,
            duration = data.duration,
        };
        save.placed = mgr.Board.Save();
        return save;
    }

    /// <summary>
    /// Puts the saved pieces on the board of the level just built and sets the clock to the saved time; a save
    /// that does not fit the level is set aside and the level goes on fresh. True when the saved level is back.
    /// </summary>
    public static bool Restore(GameCtrl_puzzle ctrl, PuzzleGameSave save)
    {
        var mgr = ctrl.Pieces;
        var op = ctrl.operation;
        var layout = mgr.lvdata;
        var mismatch = layout == null || op == null || !mgr.IsBuilt ? "the level did not build" : Mismatch(save, layout, mgr);
        if (mismatch != null)
        {
            ResumeStore.SetAside(ResumeStore.LevelKey, "no longer fits level " + save.level.ToString(CultureInfo.InvariantCulture) + " (" + mismatch + ")");
            return false;
        }
        foreach (var saved in save.placed)
        {
            var piece = mgr.partDict[saved.partID];
            var i = 0;
            foreach (var block in piece.blockDict.Values)
            {
                block.gradBlockCoord = saved.cells[i++];
            }
            piece.setScaleNormal();
            if (op!.placePartToGrid(piece))
            {
                op.setPartPlaceSuccess(piece, true);
            }
        }
        mgr.refreshPart(true);
        DataMgr.instance.duration = save.duration;
        if (layout!.nTime > 0 && ctrl.pTime != null)
        {
            ctrl.pTime.InitTime(layout.nTime, MathF.Max(save.timeLeft, 0f), ctrl._fail).Play();
        }
        MDebug.Log(string.Format(CultureInfo.InvariantCulture, "level {0} continues: {1} pieces placed, {2:0.0} s left", save.level, save.placed.Count, save.timeLeft), MDebug.Color.white);
        return true;
    }

    private static string? Mismatch(PuzzleGameSave save, LevelData layout, PartMgr_puzzle mgr)
    {
        if (save.layout != LayoutPrint.Of(layout))
        {
            return "the layout changed";
        }
        if (!float.IsFinite(save.timeLeft) || !float.IsFinite(save.duration) || save.timeLeft > Math.Max(layout.nTime, GameCtrl_puzzle.ReviveSeconds))
        {
            return "the clock";
        }
        if (save.placed == null)
        {
            return "a piece";
        }
        foreach (var saved in save.placed)
        {
            if (saved == null || !mgr.partDict.TryGetValue(saved.partID, out var piece) || saved.cells?.Count != piece.blockDict.Count)
            {
                return "a piece";
            }
        }
        return mgr.Board.Mismatch(save.placed);
    }
}
