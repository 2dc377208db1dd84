using System.Globalization;
using System.Numerics;
using Tessera.Core;
using Tessera.Platform;

namespace Tessera.Model;

/// <summary>
/// What both modes' builders share: the piece and board tables, the scene nodes a build works in, and the one
/// way to make a piece node, a piece block and a board cell. Each mode's builder decides what to make and where
/// it goes; its tables are shared by reference with its mode's operation.
/// </summary>
public abstract class PieceBuilder
{
    /// <summary>Path format of a level's pictures; {0} is the layout number, {1} the file name.</summary>
    public const string LevelTexturePathFormat = "Levels/level{0}/{1}";

    /// <summary>The resource path of a picture in a level folder (an extension in the file name is dropped).</summary>
    public static string LevelTexturePath(int levelID, string file)
    {
        var name = file.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? file[..^4] : file;
        return string.Format(CultureInfo.InvariantCulture, LevelTexturePathFormat, levelID, name);
    }

    /// <summary>Every piece of the game being built or played, by id.</summary>
    public readonly Dictionary<int, PartInfo> partDict = new();

    /// <summary>The colours of this board's cells, set for the mode and level being built.</summary>
    public readonly CellColours cellColours = new();

    /// <summary>The board's cells.</summary>
    public readonly Dictionary<CellCoord, BlockInfo> gridBGBlock = new();

    public float blockWidth;
    public float blockHeight;

    public Node? RawImage_block;
    public Node? RawImage_part;

    /// <summary>The board node: parent of the cells and of what is placed on them.</summary>
    public Node? gridBG;

    /// <summary>The root of the piece area (tray, touch panel).</summary>
    public Node? bashShapNode;

    /// <summary>The tray content ("Panel_clip/Panel_content_part" of the piece area).</summary>
    public Node? Panel_content_part;

    /// <summary>Size of the tray's rectangle at build time.</summary>
    public Vector2 Panel_content_OgrinSize;

    public Node? Panel_touchuMove;
    public Node? Panel_touchuMove_RectTrans;

    /// <summary>The layout number being built.</summary>
    public int curlevel = 1;

    /// <summary>The board node's scale at build time: the pieces' board scale.</summary>
    public float grid_scale = 1f;

    /// <summary>The component the build routine runs on, and the routine while it runs.</summary>
    protected Component? buildOwner;
    protected Routine? build;

    public Node? getTouchPanel() => Panel_touchuMove;

    public Node? getPartPanel() => Panel_content_part;

    public Dictionary<int, PartInfo> getPartDict() => partDict;

    public Dictionary<CellCoord, BlockInfo> getBGBlockDict() => gridBGBlock;

    /// <summary>What the mode's operation plays on: the touch panel, the tray content and both tables (shared by reference).</summary>
    public void HandOut(out Node? touchPanel, out Node? tray, out Dictionary<int, PartInfo> pieces, out Dictionary<CellCoord, BlockInfo> cells)
    {
        touchPanel = Panel_touchuMove;
        tray = Panel_content_part;
        pieces = partDict;
        cells = gridBGBlock;
    }

    /// <summary>A node name of a tag and a cell: "bgBlock_4_7".</summary>
    public static string CellName(string tag, CellCoord c) =>
        tag + "_" + c.x.ToString(CultureInfo.InvariantCulture) + "_" + c.y.ToString(CultureInfo.InvariantCulture);

    /// <summary>A new piece around an invisible touch rectangle (a copy of the piece template), with no blocks yet.</summary>
    protected PartInfo NewPiece(int partID)
    {
        var node = RawImage_part!.Clone();
        node.SetActive(true);
        var pieceImage = node.GetOrAddComponent<Image>();
        pieceImage.Color = Color.Clear;
        pieceImage.RaycastTarget = true;
        return new PartInfo
        {
            partID = partID,
            tranform = node,
            rectTranform = node,
            partPanel = Panel_content_part,
            placeParentScale = grid_scale,
        };
    }

    /// <summary>Names a block of a piece, makes it the piece node's child and sets it round the piece's mean cell.</summary>
    protected void PlaceBlock(BlockInfo block, Node pieceNode, float meanX, float meanY)
    {
        var c = block.coord;
        var blockNode = block.tranform!;
        blockNode.Name = CellName(Tool.partBlock_tag, c);
        blockNode.Tag = Tool.partBlock_tag;
        blockNode.SetParent(pieceNode, true);
        blockNode.LocalPosition = new Vector2((c.x - meanX) * blockWidth, (c.y - meanY) * blockHeight);
    }

    /// <summary>Gives a piece block its texture, one cell in size: in a picture level, the part of the picture under its cell.</summary>
    public void CreateBlockTexture(Node? go, BlockInfo_config block, Texture? texture, LevelType levelType)
    {
        if (go == null || texture == null)
        {
            return;
        }
        var image = go.GetOrAddComponent<Image>();
        image.Texture = texture;
        image.RaycastTarget = false;
        if (levelType == LevelType.Level_animal)
        {
            float bw = blockWidth;
            float bh = blockHeight;
            float w = texture.Width;
            float h = texture.Height;
            var c = block.coord;
            image.UvRect = new Rect(bw / (w + 1) * (c.x - 1), bh / (h + 1) * (c.y - 1), bw / (w + 3), bh / (h + 3));
        }
        go.Size = new Vector2(blockWidth, blockHeight);
    }

    /// <summary>
    /// Builds one board cell centred on its place on the board node. A cell made from a node (a piece block)
    /// is a copy of it with a hit rectangle of one cell; without one it is a copy of the piece template. A block
    /// layout shows <paramref name="texture"/> on it; <paramref name="hidden"/> leaves it invisible until lit.
    /// A cell listed twice keeps the first.
    /// </summary>
    protected BlockInfo? NewCell(CellCoord coord, int partID, Texture? texture, LevelData? data, float shapeWidth, float shapeHeight, Node? partBlock, bool hidden)
    {
        var bw = blockWidth;
        var bh = blockHeight;
        var local = new Vector2((bw * coord.x) - ((bw + shapeWidth) * 0.5f), (bh * coord.y) - ((bh + shapeHeight) * 0.5f));
        if (gridBGBlock.ContainsKey(coord))
        {
            MDebug.LogError(string.Format(CultureInfo.InvariantCulture, "board cell {0} {1} is named twice in level {2}; the later one is left out", coord.x, coord.y, curlevel));
            return null;
        }
        Node node;
        if (partBlock != null)
        {
            node = partBlock.Clone();
            var hit = node.GetOrAddComponent<HitRect2D>();
            hit.Size = new Vector2(bw, bh);
            hit.Enabled = true;
        }
        else
        {
            node = RawImage_part!.Clone();
        }
        node.SetActive(true);
        node.Size = new Vector2(bw, bh);
        node.Name = CellName(Tool.bgBlock_tag, coord);
        node.Tag = Tool.bgBlock_tag;
        var image = node.GetOrAddComponent<Image>();
        var cell = new BlockInfo { coord = coord, partID = partID, tranform = node, rawImage = image, colours = cellColours };
        if (texture != null && data?.levelType == LevelType.Level_block)
        {
            image.Texture = texture;
            image.UvRect = Rect.Unit;
        }
        else
        {
            image.Color = cellColours.Unselect;
        }
        if (hidden)
        {
            image.Color = Color.Clear;
        }
        gridBGBlock[coord] = cell;
        image.RaycastTarget = true;
        node.SetParent(gridBG, true);
        node.LocalScale = Vector2.One;
        node.LocalPosition = local;
        return cell;
    }

    /// <summary>Destroys every piece and cell and empties both tables (a build still running stops).</summary>
    public virtual void Clear()
    {
        if (build != null)
        {
            buildOwner?.StopRoutine(build);
            build = null;
        }
        foreach (var part in partDict.Values)
        {
            part.clearAndRemoveSelf();
        }
        foreach (var cell in gridBGBlock.Values)
        {
            cell.clearAndRemoveBlock();
        }
        partDict.Clear();
        gridBGBlock.Clear();
    }
}
