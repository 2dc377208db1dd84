using System.Globalization;
using System.Numerics;
using Tessera.Core;
using Tessera.Model;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Sudoku;

/// <summary>
/// Builds what block sudoku plays on: the 81 board cells with the area table, and the pieces of the tray,
/// three at a time, drawn from the shape catalogue of layout 999. One per block-sudoku scene, its controller's
/// (<see cref="GameCtrl_sudoku.partMgr"/>); its tables are shared by reference with the scene's
/// <see cref="Operation_sudoku"/>.
/// </summary>
public sealed class PartMgr_sudoku : PieceBuilder
{
    /// <summary>The area table, built by the first board build and kept for the process.</summary>
    public static Dictionary<CellCoord, sudokuArea>? sudokuAreaDict;

    /// <summary>Prepares the board build and runs its first step at once, so the board table is complete on return.</summary>
    public bool init(int levelID, Node BG, Node pieceArea, Component gameCtrl)
    {
        var data = DataMgr.instance.GetLevelData(levelID);
        curlevel = levelID;
        var sceneRoot = pieceArea.Parent;
        RawImage_block = sceneRoot?.FindChildByName("RawImage_block");
        RawImage_part = sceneRoot?.FindChildByName("RawImage_part");
        cellColours.Unselect = new Color(0, 0, 0, 0);
        cellColours.Select = new Color(0, 0, 0, 0.4f);
        gridBG = BG;
        bashShapNode = pieceArea;
        grid_scale = BG.LocalScale.X;
        Panel_content_part = pieceArea.Find("Panel_clip/Panel_content_part");
        sudokuAreaDict ??= BuildAreas();
        if (data != null)
        {
            blockWidth = data.block_width;
            blockHeight = data.block_height;
        }
        buildOwner = gameCtrl;
        if (RawImage_block == null || RawImage_part == null || Panel_content_part == null)
        {
            MDebug.LogError("block-sudoku scene is missing RawImage_block, RawImage_part or Panel_clip/Panel_content_part");
            return false;
        }
        // A routine runs to its first wait at once: the board table is complete when this returns.
        build = gameCtrl.StartRoutine(BuildRoutine(levelID, BG, pieceArea), "BuildRoutine");
        Panel_content_OgrinSize = Panel_content_part.Size;
        Panel_touchuMove = pieceArea.FindChildByName("Panel_touchuMove");
        Panel_touchuMove_RectTrans = Panel_touchuMove;
        return true;
    }

    /// <summary>The nine areas under the keys (1, 1) to (3, 3).</summary>
    private static Dictionary<CellCoord, sudokuArea> BuildAreas()
    {
        var areas = new Dictionary<CellCoord, sudokuArea>(9);
        for (var i = 1; i <= 7; i += 3)
        {
            for (var j = 1; j <= 7; j += 3)
            {
                areas[new CellCoord((i + 2) / 3, (j + 2) / 3)] = new sudokuArea(0, new CellCoord(i, j), new CellCoord(i + 2, j + 2));
            }
        }
        return areas;
    }

    /// <summary>The board routine: every listed cell of the layout, then a frame's wait.</summary>
    private IEnumerator<Wait> BuildRoutine(int levelID, Node BG, Node pieceArea)
    {
        var data = DataMgr.instance.GetLevelData(levelID);
        if (data == null)
        {
            MDebug.LogError(string.Format(CultureInfo.InvariantCulture, "初始化关卡UI 关卡数据不存在{0}", levelID));
            build = null;
            yield break;
        }
        var slotPath = LevelTexturePath(levelID, data.fillslot ?? string.Empty);
        var textureSlot = string.IsNullOrEmpty(data.fillslot) ? null : LoadMgr.Load<Texture>(slotPath);
        if (data.levelType == LevelType.Level_animal)
        {
            var boardImage = BG.GetComponent<Image>();
            if (textureSlot == null)
            {
                MDebug.LogError(string.Format(CultureInfo.InvariantCulture, "初始化动物关卡 背景纹理找不到{0}", slotPath));
            }
            else if (boardImage != null)
            {
                boardImage.Sprite = Sprite.Whole(textureSlot);
                boardImage.Color = Color.White;
                BG.Pivot = new Vector2(0.5f, 0.5f);
            }
        }
        else if (data.levelType == LevelType.Level_block && data.bgBlockDict is { Count: > 0 })
        {
            var colors = BlockTextures.colorTexture2D;
            var cellTexture = colors.Count > BlockTextures.ExtraCellIndex ? colors[BlockTextures.ExtraCellIndex] : null;
            if (cellTexture == null)
            {
                MDebug.LogError("block textures hold no cell texture; the board is built without it");
            }
            foreach (var entry in data.bgBlockDict)
            {
                CreateBgBlock(entry.Value.coord, -1, cellTexture, data.shape_width, data.shape_height, RawImage_part);
            }
        }
        yield return Wait.Frame;
        build = null;
    }

    /// <summary>One board cell: invisible until highlighted, with a hit rectangle of one cell for the fit tests.</summary>
    public BlockInfo? CreateBgBlock(CellCoord coord, int partID, Texture? texture, float shapeWidth, float shapeHeight, Node? partBlock)
    {
        var data = DataMgr.instance.GetLevelData(curlevel);
        if (data != null)
        {
            blockWidth = data.block_width;
            blockHeight = data.block_height;
        }
        var cell = NewCell(coord, partID, texture, data, shapeWidth, shapeHeight, partBlock, hidden: true);
        if (cell != null)
        {
            cell.sudokuAreaCoord = AreaOf(coord);
        }
        return cell;
    }

    /// <summary>The area of a cell: (ceil(x / 3), ceil(y / 3)).</summary>
    public static CellCoord AreaOf(CellCoord c) => SudokuBoard.AreaOf(c);

    /// <summary>Seconds one piece of a batch takes to pop up.</summary>
    public const float PopSeconds = 0.2f;

    /// <summary>
    /// One piece per shape, coloured by its place in the batch, popping up one after another: in creation order
    /// at the start of a game, the last created first otherwise. Each pop is a tween of its own piece, so
    /// picking the piece up ends it.
    /// </summary>
    public void createPartsByConfs(List<PartInfo_config> confs, bool isInit)
    {
        var colors = BlockTextures.colorTexture2D;
        for (var i = 0; i < confs.Count; i++)
        {
            var id = partDict.Count + 1;
            if (partDict.TryGetValue(id, out var holder))
            {
                id = holder.partID + 1;
                if (partDict.ContainsKey(id))
                {
                    MDebug.LogError(string.Format(CultureInfo.InvariantCulture, "Error 初始化部件错误 部件已经存在 部件id:{0}", id));
                    continue;
                }
            }
            var colour = i % BlockTextures.ColorCount;
            var part = CreatePart(id, confs[i], colour < colors.Count ? colors[colour] : null, null, i);
            if (part?.tranform == null)
            {
                continue;
            }
            partDict[id] = part;
            part.setScaleInPanel();
            part.SetParent(Panel_content_part);
            part.tranform.Name = Tool.part_tag + "_" + id.ToString(CultureInfo.InvariantCulture);
            part.tranform.Tag = Tool.part_tag;
            var target = part.getScaleInPanel();
            part.tranform.LocalScale = Vector2.Zero;
            var turn = isInit ? i : confs.Count - 1 - i;
            Tweens.Scale(part.tranform, target, PopSeconds).SetDelay(turn * PopSeconds).SetTarget(part.tranform);
        }
    }

    /// <summary>Builds one piece around the mean of its block coordinates; none for a shape without blocks.</summary>
    public PartInfo? CreatePart(int partID, PartInfo_config partConf, Texture? texture, Texture? textureSlot, int slotEffectId)
    {
        var coords = partConf.partsCoords;
        if (coords == null || coords.Count == 0)
        {
            MDebug.LogError("ERROR 创建部件失败，部件方块为空");
            return null;
        }
        // Top row first: the first block of a piece is one of its top blocks.
        coords.Sort(static (a, b) => a.coord.y > b.coord.y ? -1 : 1);
        var data = DataMgr.instance.GetLevelData(curlevel);
        var part = NewPiece(partID);
        part.partConfIndex = partConf.partIndex;
        var node = part.tranform!;
        float sumX = 0;
        float sumY = 0;
        var columns = new HashSet<int>();
        var rows = new HashSet<int>();
        for (var i = 0; i < coords.Count; i++)
        {
            var config = coords[i];
            var c = config.coord;
            sumX += c.x;
            sumY += c.y;
            columns.Add(c.x);
            rows.Add(c.y);
            if (part.blockDict.ContainsKey(c))
            {
                MDebug.LogError(string.Format(CultureInfo.InvariantCulture, "生成部件的时候 发现相同的方块 xy ={0}{1}", c.x, c.y));
                continue;
            }
            var blockNode = RawImage_block!.Clone();
            blockNode.SetActive(true);
            if (texture != null)
            {
                CreateBlockTexture(blockNode, config, texture, data?.levelType ?? LevelType.Level_block);
                ColorMarks.Mark(blockNode, ColorMarks.ColorIndexOf(texture));
            }
            part.blockDict.Add(c, new BlockInfo { coord = c, partID = partID, tranform = blockNode, EffectId = slotEffectId % BlockTextures.ColorCount });
        }
        node.Size = new Vector2(blockWidth * columns.Count, blockHeight * rows.Count);
        var meanX = sumX / coords.Count;
        var meanY = sumY / coords.Count;
        // Resting in the tray, in any of its turns, the piece reaches at most SlotReach from its slot's centre:
        // a long or uneven piece is drawn smaller rather than past the tray's end or into the next slot.
        var reach = 0f;
        foreach (var key in part.blockDict.Keys)
        {
            reach = MathF.Max(reach, (MathF.Max(MathF.Abs(key.x - meanX), MathF.Abs(key.y - meanY)) + 0.5f) * MathF.Max(blockWidth, blockHeight));
        }
        if (reach > 0)
        {
            part.trayScaleMax = SlotReach / reach;
        }
        foreach (var block in part.blockDict.Values)
        {
            PlaceBlock(block, node, meanX, meanY);
        }
        return part;
    }

    /// <summary>
    /// The most a piece resting in the tray reaches from its slot's centre, in any turn (design units): less than
    /// half the slots' spacing, and the tray ends this far and a little more beyond its first slot.
    /// </summary>
    public const float SlotReach = 105f;

    /// <summary>Lays the tray pieces out in three slots across the tray; a parked piece keeps its place.</summary>
    public void refreshPart(bool moveToFirstPart)
    {
        var w = Panel_content_OgrinSize.X;
        var step = MathF.Abs(w / 4.5f);
        var x = (step / 2) - (w / 2);
        foreach (var part in partDict.Values)
        {
            if (part.bIsPlace || part.bIsDeposit)
            {
                continue;
            }
            var pos = new Vector2(x, Tool.part_inPanel_OffsetPos.Y);
            part.SetPos(pos);
            part.setScaleInPanel();
            part.setPartPanelPos(pos);
            x += step;
        }
        if (moveToFirstPart && Panel_content_part != null)
        {
            Panel_content_part.LocalPosition = new Vector2((-w / 2) + 100, Panel_content_part.LocalPosition.Y);
        }
    }
}
