using System.Globalization;
using System.Numerics;
using Tessera.Core;
using Tessera.Model;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Puzzle;

/// <summary>
/// Builds a level: the layout becomes a board of cells and a tray of pieces. Every block of every piece
/// makes the board cell at the same coordinate, so the board is exactly the union of the pieces' own cells
/// (plus shown-only cells in block levels). Also lays the tray out again when pieces leave or return, names
/// the hint target and tears the level down. The level scene's controller owns one and hands it to the drag
/// handler, the hint and the resume; its tables and its <see cref="Board"/> are shared by reference with them.
/// </summary>
public sealed class PartMgr_puzzle : PieceBuilder
{
    /// <summary>The rules of the level built last: its cells, which piece covers each, whether it is solved.</summary>
    public readonly LevelBoard Board = new();

    /// <summary>What shows the hint on this level's pieces.</summary>
    public readonly LevelHint Hint;

    public PartMgr_puzzle() => Hint = new LevelHint(this);

    /// <summary>The share of the tray's height a piece may take at most, so every piece shows whole.</summary>
    public const float TrayHeightFill = 0.9f;

    public LevelData? lvdata;

    /// <summary>The pictures of the level built last, let go of when the level is left.</summary>
    private readonly List<Texture> _pictures = new(2);

    /// <summary>True once the build routine has made every piece and laid out the tray.</summary>
    public bool IsBuilt { get; private set; }

    /// <summary>Prepares the level and starts building it one piece per frame, as a routine of <paramref name="gameCtrl"/>.</summary>
    public bool init(int levelID, Node BG, Node pieceArea, Component gameCtrl)
    {
        lvdata = DataMgr.instance.GetLevelData(levelID);
        curlevel = levelID;
        if (lvdata == null)
        {
            // DataMgr has logged the missing layout.
            return false;
        }
        Board.Load(lvdata);
        var sceneRoot = pieceArea.Parent;
        RawImage_block = sceneRoot?.Find("RawImage_block");
        RawImage_part = sceneRoot?.Find("RawImage_part");
        cellColours.Unselect = lvdata.levelType == LevelType.Level_animal ? Color.Clear : Color.White;
        cellColours.Select = new Color(0, 0, 0, 0.4f);

        gridBG = BG;
        bashShapNode = pieceArea;
        grid_scale = BG.LocalScale.X;
        Panel_content_part = pieceArea.Find("Panel_clip/Panel_content_part");
        blockWidth = lvdata.block_width;
        blockHeight = lvdata.block_height;
        buildOwner = gameCtrl;
        IsBuilt = false;
        if (RawImage_block == null || RawImage_part == null || Panel_content_part == null)
        {
            MDebug.LogError("level scene is missing RawImage_block, RawImage_part or Panel_clip/Panel_content_part");
            return false;
        }

        Panel_content_OgrinSize = Panel_content_part.Parent?.Size ?? Panel_content_part.Size;
        build = gameCtrl.StartRoutine(BuildRoutine(levelID, BG, pieceArea), "BuildRoutine");

        Panel_touchuMove = pieceArea.Find("Panel_touchuMove");
        Panel_touchuMove_RectTrans = Panel_touchuMove;
        return true;
    }

    /// <summary>A picture of the level being built: from its layout's folder, or the own picture's folder in the data folder.</summary>
    private static Texture? LevelTexture(int levelID, string file)
    {
        if (DataMgr.instance.ownPicture is { } key)
        {
            var name = file.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? file[..^4] : file;
            var own = Pictures.OwnPictures.Texture(key, name);
            if (own == null)
            {
                MDebug.LogWarning("load error file: picture " + key + " " + name);
            }
            return own;
        }
        return LoadMgr.Load<Texture>(LevelTexturePath(levelID, file));
    }

    /// <summary>
    /// The build routine: waits (showing neither board nor tray) until the level's pictures are decoded, then
    /// in one step sets the board picture and makes every piece and the extra cells; at the next it lays out
    /// the tray and shows the level whole.
    /// </summary>
    private IEnumerator<Wait> BuildRoutine(int levelID, Node BG, Node pieceArea)
    {
        var data = lvdata!;
        var picture = data.levelType == LevelType.Level_animal;
        var slotPath = LevelTexturePath(levelID, data.fillslot ?? string.Empty);
        var textureSlot = string.IsNullOrEmpty(data.fillslot) ? null : LevelTexture(levelID, data.fillslot);
        Texture? pieceTexture = null;
        if (picture && !string.IsNullOrEmpty(data.fillblock))
        {
            pieceTexture = LevelTexture(levelID, data.fillblock);
        }
        KeepPicture(textureSlot);
        KeepPicture(picture ? pieceTexture : null);
        BG.SetActive(false);
        pieceArea.SetActive(false);
        for (var i = 0; i < PictureWaitFrames && !PicturesReady(textureSlot, pieceTexture, picture); i++)
        {
            yield return Wait.Frame;
        }

        var boardImage = BG.GetComponent<Image>();
        if (picture)
        {
            if (textureSlot == null)
            {
                MDebug.LogError($"初始化动物关卡 背景纹理找不到{slotPath}");
            }
            else if (boardImage != null)
            {
                boardImage.Sprite = Sprite.Whole(textureSlot);
                boardImage.Color = Color.White;
                BG.Size = new Vector2(textureSlot.Width, textureSlot.Height);
                BG.Pivot = new Vector2(0.5f, 0.5f);
            }
        }
        else if (boardImage != null)
        {
            boardImage.Color = Color.Clear;
        }

        var count = 0;
        if (data.partsCoords2 != null)
        {
            foreach (var entry in data.partsCoords2)
            {
                var colors = BlockTextures.colorTexture2D;
                if (!picture)
                {
                    var i = count % BlockTextures.ColorCount;
                    pieceTexture = i < colors.Count ? colors[i] : null;
                }
                count++;
                var piece = CreatePart(entry.Key, entry.Value, pieceTexture, textureSlot);
                if (piece == null)
                {
                    continue;
                }
                if (partDict.ContainsKey(entry.Key))
                {
                    MDebug.LogError($"Error 初始化部件错误 部件已经存在 部件id:{entry.Key}");
                    partDict[entry.Key].clearAndRemoveSelf();
                }
                partDict[entry.Key] = piece;
                piece.setScaleInPanel();
                piece.SetParent(Panel_content_part);
                piece.tranform!.Name = Tool.part_tag + "_" + entry.Key.ToString(CultureInfo.InvariantCulture);
                piece.tranform.Tag = Tool.part_tag;
            }
        }

        if (!picture && data.bgBlockDict is { Count: > 0 })
        {
            var colors = BlockTextures.colorTexture2D;
            if (colors.Count > BlockTextures.ExtraCellIndex)
            {
                foreach (var entry in data.bgBlockDict)
                {
                    CreateBgBlock(entry.Value.coord, -1, colors[BlockTextures.ExtraCellIndex], data.shape_width, data.shape_height, null);
                }
            }
            else
            {
                MDebug.LogError("block textures hold no shown-only cell texture; the level's extra cells are left out");
            }
        }

        yield return Wait.Frame;
        refreshPart(true);
        BG.SetActive(true);
        pieceArea.SetActive(true);
        IsBuilt = true;
        build = null;
    }

    /// <summary>The longest a level waits for its pictures before it is built anyway (they then load as drawn).</summary>
    public const int PictureWaitFrames = 120;

    private static bool PicturesReady(Texture? slot, Texture? piece, bool picture)
    {
        if ((slot != null && !ResourceStore.IsReady(slot)) || (piece != null && !ResourceStore.IsReady(piece)))
        {
            return false;
        }
        if (!picture)
        {
            foreach (var colour in BlockTextures.colorTexture2D)
            {
                if (!ResourceStore.IsReady(colour))
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>Builds one piece and its board cells; none for a piece without blocks.</summary>
    public PartInfo? CreatePart(int partID, PartInfo_config partConf, Texture? texture, Texture? textureSlot)
    {
        var coords = partConf.partsCoords;
        if (coords == null || coords.Count == 0)
        {
            MDebug.LogError("ERROR 创建部件失败，部件方块为空");
            return null;
        }
        var data = lvdata!;
        var part = NewPiece(partID);
        part.hint = Hint;
        var node = part.tranform!;

        float sumX = 0;
        float sumY = 0;
        var n = 0;
        for (var i = 0; i < coords.Count; i++)
        {
            var config = coords[i];
            var c = config.coord;
            sumX += c.x;
            sumY += c.y;
            n++;
            var blockNode = RawImage_block!.Clone();
            blockNode.SetActive(true);
            if (texture != null)
            {
                CreateBlockTexture(blockNode, config, texture, data.levelType);
            }
            if (part.blockDict.ContainsKey(c))
            {
                MDebug.LogError($"生成部件的时候 发现相同的方块 xy ={c.x}{c.y}");
                blockNode.Destroy();
                continue;
            }
            part.blockDict.Add(c, new BlockInfo { coord = c, partID = partID, tranform = blockNode });
        }

        var columns = new HashSet<int>();
        var rows = new HashSet<int>();
        foreach (var key in part.blockDict.Keys)
        {
            columns.Add(key.x);
            rows.Add(key.y);
        }
        node.Size = new Vector2(blockWidth * columns.Count, blockHeight * rows.Count);
        var meanX = sumX / n;
        var meanY = sumY / n;
        // The blocks sit round their mean, not round the middle of their box: an uneven piece reaches further
        // above (or below) its centre than its height's half, and that reach must fit the tray's half height.
        var reach = 0f;
        foreach (var key in part.blockDict.Keys)
        {
            reach = MathF.Max(reach, (MathF.Abs(key.y - meanY) * blockHeight) + (blockHeight * 0.5f));
        }
        if (reach > 0 && Panel_content_OgrinSize.Y > 0)
        {
            part.trayScaleMax = Panel_content_OgrinSize.Y * TrayHeightFill / (2f * reach);
        }

        foreach (var block in part.blockDict.Values)
        {
            var c = block.coord;
            var blockNode = block.tranform!;
            PlaceBlock(block, node, meanX, meanY);
            CreateBgBlock(c, partID, textureSlot, data.shape_width, data.shape_height, blockNode);
            if (data.levelType == LevelType.Level_block)
            {
                // After the cell is copied from the block, so the empty board shows no marks.
                ColorMarks.Mark(blockNode, ColorMarks.ColorIndexOf(texture));
            }
        }
        return part;
    }

    /// <summary>
    /// Builds one board cell. A cell made from a piece block is a copy of it with a hit rectangle of one cell
    /// (what the drop test finds); a cell without one is only shown and never takes a block.
    /// </summary>
    public BlockInfo? CreateBgBlock(CellCoord coord, int partID, Texture? texture, float shapeWidth, float shapeHeight, Node? partBlock) =>
        NewCell(coord, partID, texture, lvdata, shapeWidth, shapeHeight, partBlock, hidden: false);

    /// <summary>
    /// Lays the tray out again: unplaced pieces in layout order, spaced by their full width, the content sized
    /// to 0.8 of the widths' sum (at least the clip width). <paramref name="isInitok"/> scrolls back to the first piece.
    /// </summary>
    public void refreshPart(bool isInitok)
    {
        MDebug.Log("刷新partPanel", MDebug.Color.white);
        var content = Panel_content_part;
        if (content == null)
        {
            return;
        }
        float total = 0;
        foreach (var part in partDict.Values)
        {
            if (!part.bIsPlace)
            {
                total += ((part.rectTranform?.Size.X ?? 0) * 0.8f) + Tool.part_dis_Part;
            }
        }
        if (total > Panel_content_OgrinSize.X)
        {
            content.Size = new Vector2(total, content.Size.Y);
        }
        else
        {
            content.Size = new Vector2(Panel_content_OgrinSize.X, content.Size.Y);
            total = Panel_content_OgrinSize.X;
        }

        var left = -total / 2;
        foreach (var part in partDict.Values)
        {
            if (part.bIsPlace)
            {
                continue;
            }
            var w = part.rectTranform?.Size.X ?? 0;
            var pos = new Vector2(Tool.part_inPanel_OffsetPos.X + left + (w / 2), Tool.part_inPanel_OffsetPos.Y);
            part.SetPos(pos);
            part.setPartPanelPos(pos);
            part.setScaleInPanel();
            left += w + Tool.part_dis_Part;
            if (part.hintFinger != null)
            {
                part.ShowHintTip(part.hintFinger, true);
            }
        }

        if (isInitok)
        {
            content.LocalPosition = new Vector2((total - Panel_content_OgrinSize.X) * 0.5f, content.LocalPosition.Y);
        }

        if (DataMgr.instance.curlevel == 1 && buildOwner is ILevelController controller)
        {
            controller._hint(true, -1);
        }
    }

    /// <summary>The first piece in layout order that is not placed, or none.</summary>
    public PartInfo? getHintPart() => partDict.TryGetValue(Board.HintPiece(), out var part) ? part : null;

    private void KeepPicture(Texture? texture)
    {
        if (texture != null && !_pictures.Contains(texture))
        {
            _pictures.Add(texture);
        }
    }

    /// <summary>
    /// Lets go of the level's own pictures (the shared block colours stay): they leave memory once no frame
    /// draws them, unless the next level loads them again first.
    /// </summary>
    public void ReleasePictures()
    {
        foreach (var texture in _pictures)
        {
            ResourceStore.ReleaseTexture(texture);
        }
        _pictures.Clear();
    }

    /// <summary>Destroys every piece and cell, empties both tables and lets go of the level's pictures.</summary>
    public override void Clear()
    {
        ReleasePictures();
        base.Clear();
        Board.Unload();
        IsBuilt = false;
    }
}
