using System.Globalization;
using DataCenter;
using Tessera.Core;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Resume;
using Tessera.Sudoku;
using Tessera.UI;

namespace Tessera.Sudoku;

/// <summary>
/// Keeps the block-sudoku game in progress: <see cref="Capture"/> reads it off the controller and its rules
/// (the tables, not the drawn nodes, so a scene being taken down still saves right), <see cref="Save"/> writes
/// it, and <see cref="TryRestore"/> puts a saved game back on a board just built. A held piece is saved at its
/// place in the tray.
/// </summary>
public static class SudokuResume
{
    private static readonly BlockInfo_config PlacedBlock = new();

    /// <summary>
    /// Writes the game as it stands, also while it is lost with a revive still to be had (the revive offer or the
    /// failure dialog: it comes back to them); a game given up clears the save instead. Nothing before the first
    /// batch is on offer.
    /// </summary>
    public static void Save(GameCtrl_sudoku ctrl)
    {
        if (!ctrl.IsBuilt || ctrl.operation == null)
        {
            return;
        }
        var save = Capture(ctrl);
        if (save == null)
        {
            ResumeStore.Clear(ResumeStore.SudokuKey);
            return;
        }
        ResumeStore.Write(save);
    }

    /// <summary>The game as it stands, or none when there is nothing to continue (the game was given up).</summary>
    public static SudokuGameSave? Capture(GameCtrl_sudoku ctrl)
    {
        var op = ctrl.operation;
        var state = DataMgr.instance.gState;
        if (op == null || op.curLevelData == null || state == GameState.Win || ctrl.LostForGood)
        {
            return null;
        }
        var save = new SudokuGameSave
        {
            layout = LayoutPrint.Of(op.curLevelData),
            curSocre = DB.DataSudoku?.CurScore ?? 0,
            duration = DataMgr.instance.duration,
            rotationState = op.GetCurRotationstate(),
            // Lost with the offer open, the offer is still to be had; once it has been answered (a revive, or
            // the failure dialog) it is used. A game restarted after the offer was never offered one itself.
            reviveUsed = ctrl.GameOfferedRevive && !(state == GameState.Fail && ctrl.ReviveOfferOpen),
        };
        foreach (var part in op.partDict.Values)
        {
            if (part.bIsPlace)
            {
                continue;
            }
            var colour = 0;
            foreach (var block in part.blockDict.Values)
            {
                colour = block.EffectId;
                break;
            }
            var turns = part.QuarterTurns;
            save.parts.Add(new SudokuSavedPart
            {
                partID = part.partID,
                partIndex = part.partConfIndex,
                colour = colour,
                turns = turns,
                slotX = part.inPanelVec3.X,
                slotY = part.inPanelVec3.Y,
                deposit = part.bIsDeposit,
            });
        }
        op.Board.SaveCells(save.placeBlockCoords);
        return save;
    }

    /// <summary>
    /// Replaces the fresh game on the board just built with the saved one, if there is one that fits this
    /// layout; a save that does not fit is set aside. True when the saved game is back.
    /// </summary>
    public static bool TryRestore(GameCtrl_sudoku ctrl)
    {
        var op = ctrl.operation;
        var save = ResumeStore.ReadSudoku();
        if (save == null || op?.curLevelData == null)
        {
            return false;
        }
        var mismatch = Mismatch(save, op);
        if (mismatch != null)
        {
            ResumeStore.SetAside(ResumeStore.SudokuKey, "no longer fits the game (" + mismatch + ")");
            return false;
        }
        Apply(ctrl, op, save);
        MDebug.Log(string.Format(CultureInfo.InvariantCulture, "block sudoku continues: score {0}, {1} cells covered, {2} pieces", save.curSocre, save.placeBlockCoords.Count, save.parts.Count), MDebug.Color.white);
        return true;
    }

    /// <summary>What keeps the save from fitting the board and catalogue, or none.</summary>
    private static string? Mismatch(SudokuGameSave save, Operation_sudoku op)
    {
        var data = op.curLevelData!;
        if (save.layout != LayoutPrint.Of(data))
        {
            return "the layout changed";
        }
        if (save.parts.Count == 0 || save.parts.Count > 4)
        {
            return "no pieces";
        }
        var ids = new HashSet<int>();
        var parked = 0;
        foreach (var part in save.parts)
        {
            if (part.partID <= 0 || !ids.Add(part.partID) || !data.partsCoords2.ContainsKey(part.partIndex)
                || part.colour < 0 || part.colour >= BlockTextures.ColorCount || part.turns is < 0 or > 3
                || !float.IsFinite(part.slotX) || !float.IsFinite(part.slotY))
            {
                return "a piece";
            }
            parked += part.deposit ? 1 : 0;
        }
        if (parked > 1 || save.parts.Count - parked > 3)
        {
            return "too many pieces";
        }
        var cells = new HashSet<CellCoord>();
        foreach (var cell in save.placeBlockCoords)
        {
            var c = new CellCoord(cell.x, cell.y);
            if (!op.gridBGBlock.ContainsKey(c) || !cells.Add(c) || cell.colour < 0 || cell.colour >= BlockTextures.ColorCount)
            {
                return "a covered cell";
            }
        }
        return save.curSocre < 0 || !float.IsFinite(save.duration) ? "the score" : null;
    }

    private static void Apply(GameCtrl_sudoku ctrl, Operation_sudoku op, SudokuGameSave save)
    {
        var mgr = ctrl.partMgr;
        var data = op.curLevelData!;
        var colours = BlockTextures.colorTexture2D;
        op.StopHandGuide();
        foreach (var part in op.partDict.Values)
        {
            part.clearAndRemoveSelf();
        }
        op.partDict.Clear();
        foreach (var saved in save.parts)
        {
            var texture = saved.colour < colours.Count ? colours[saved.colour] : null;
            var part = mgr.CreatePart(saved.partID, data.partsCoords2[saved.partIndex], texture, null, saved.colour);
            if (part?.tranform == null)
            {
                continue;
            }
            part.partConfIndex = saved.partIndex;
            op.partDict[saved.partID] = part;
            part.setScaleInPanel();
            part.SetParent(mgr.Panel_content_part);
            part.tranform.Name = Tool.part_tag + "_" + saved.partID.ToString(CultureInfo.InvariantCulture);
            part.tranform.Tag = Tool.part_tag;
            part.tranform.LocalRotation = saved.turns * 90f;
            var slot = new System.Numerics.Vector2(saved.slotX, saved.slotY);
            part.SetPos(slot);
            part.setPartPanelPos(slot);
            part.SetIsDeposit(saved.deposit);
        }
        op.Board.Reset();
        foreach (var saved in save.placeBlockCoords)
        {
            var cell = op.gridBGBlock[new CellCoord(saved.x, saved.y)];
            var node = mgr.RawImage_block!.Clone();
            node.SetActive(true);
            var texture = saved.colour < colours.Count ? colours[saved.colour] : null;
            mgr.CreateBlockTexture(node, PlacedBlock, texture, LevelType.Level_block);
            // As a block placed from a piece carries it: the mark of its colour.
            ColorMarks.Mark(node, ColorMarks.ColorIndexOf(texture));
            node.Name = Tool.partBlock_tag + "_" + saved.x.ToString(CultureInfo.InvariantCulture) + "_" + saved.y.ToString(CultureInfo.InvariantCulture);
            node.Tag = Tool.partBlock_tag;
            op.PutBlockOn(cell, new BlockInfo { partID = 0, tranform = node, EffectId = saved.colour });
        }
        op.Board.Score = save.curSocre;
        if (save.rotationState)
        {
            op.setRotateState(true);
        }
        if (DB.DataSudoku is { } scores)
        {
            scores.CurScore = save.curSocre;
            if (scores.BestScore < save.curSocre)
            {
                scores.BestScore = save.curSocre;
            }
        }
        ctrl.topScoreCtrl_Sudoku?.UpdateCurScore();
        ctrl.topScoreCtrl_Sudoku?.UpdateBestScore();
        ctrl.IsUseResurgence = save.reviveUsed;
        ctrl.GameOfferedRevive = save.reviveUsed;
        DataMgr.instance.duration = save.duration;
        if (op.checkGameIsOver())
        {
            op.GameOver();
        }
    }
}
