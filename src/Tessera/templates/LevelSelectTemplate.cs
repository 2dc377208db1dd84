using System.Numerics;
using Tessera.Platform;
using Tessera.Puzzle;
using Tessera.UI;

namespace Tessera.Templates;

/// <summary>
/// "_Prefabs/LevelSelect": a full-screen list of level buttons in rows of four that scrolls by drag and
/// wheel, with a return button. Four button templates (picture or block level, open or locked) stay hidden
/// in the node; the list fills itself from copies of them. Two tabs along the bottom switch between the
/// levels and the "My pictures" list (<see cref="Pictures.PictureList"/>) in a second view at the same place.
/// </summary>
public static class LevelSelectTemplate
{
    public static readonly Vector2 PanelSize = new(1000, 1600);

    public static readonly Vector2 ViewSize = new(920, 1260);

    public static Node Build()
    {
        var root = new Node("LevelSelect") { Size = DialogStyle.MaskSize };
        root.AddComponent<Image>().Color = DialogStyle.Mask.WithAlpha(DialogStyle.MaskAlpha);
        var select = root.AddComponent<LevelSelect_puzzle>();
        var panel = DialogStyle.Panel(root, PanelSize, new Vector2(0, -80));
        select.title = DialogStyle.Title(panel, PanelSize, LevelSelect_puzzle.LevelsTitle);

        var view = panel.AddChild("ScrollView");
        view.LocalPosition = new Vector2(0, 20);
        view.Size = ViewSize;
        // The viewport takes the pointer between the buttons, so a drag anywhere in it scrolls.
        view.AddComponent<Image>().Color = Color.Clear;
        view.AddComponent<RectClip>();
        var scroll = view.AddComponent<ScrollList>();
        var content = view.AddChild("Content");
        content.Size = ViewSize;
        scroll.content = content;
        scroll.columns = 4;
        scroll.cellSize = new Vector2(ViewSize.X / 4, DialogStyle.LevelButtonSize + 40);
        // Only the rows in view are drawn.
        scroll.cullOutside = true;
        select.scroll = scroll;
        select.ScrollView_content = content;

        var templates = root.AddChild("Templates");
        select.Image_LevelAnimal_unlock = LevelButton(templates, "Image_LevelAnimal_unlock", DialogStyle.PictureLevel, locked: false);
        select.Image_LevelBlock_unlock = LevelButton(templates, "Image_LevelBlock_unlock", DialogStyle.BlockLevel, locked: false);
        select.Image_LevelAnimal_lock = LevelButton(templates, "Image_LevelAnimal_lock", DialogStyle.PictureLevel, locked: true);
        select.Image_LevelBlock_lock = LevelButton(templates, "Image_LevelBlock_lock", DialogStyle.BlockLevel, locked: true);

        var ring = DialogStyle.Shape(root, "Current", Vector2.Zero, new Vector2(DialogStyle.LevelButtonSize + 28, DialogStyle.LevelButtonSize + 28), DialogStyle.Current, (DialogStyle.LevelButtonSize + 28) * 0.5f);
        ring.SetActive(false);
        select.objCurrent = ring;

        select.levelsView = view;
        BuildPictures(root, panel, select);

        var back = DialogStyle.CloseButton(panel, PanelSize);
        back.onClick = select.OnClickReturn;
        return root;
    }

    /// <summary>Height of a row of the "My pictures" list.</summary>
    public const float PictureRowHeight = 210f;

    /// <summary>The tabs, the pictures' view and the row templates.</summary>
    private static void BuildPictures(Node root, Node panel, LevelSelect_puzzle select)
    {
        var tabSize = new Vector2(430, 96);
        var tabY = (-PanelSize.Y * 0.5f) + 80;
        select.levelsTab = DialogStyle.SecondaryButton(panel, "TabLevels", LevelSelect_puzzle.LevelsTitle, new Vector2(-225, tabY), tabSize);
        select.levelsTab.onClick = select.OnClickLevelsTab;
        select.picturesTab = DialogStyle.SecondaryButton(panel, "TabPictures", LevelSelect_puzzle.PicturesTitle, new Vector2(225, tabY), tabSize);
        select.picturesTab.onClick = select.OnClickPicturesTab;

        var view = panel.AddChild("PictureView");
        view.LocalPosition = new Vector2(0, 50);
        view.Size = new Vector2(ViewSize.X, ViewSize.Y - 60);
        view.AddComponent<Image>().Color = Color.Clear;
        view.AddComponent<RectClip>();
        var scroll = view.AddComponent<ScrollList>();
        var content = view.AddChild("Content");
        content.Size = view.Size;
        scroll.content = content;
        scroll.columns = 1;
        scroll.cellSize = new Vector2(ViewSize.X, PictureRowHeight);
        var list = view.AddComponent<Pictures.PictureList>();
        list.content = content;
        list.scroll = scroll;
        select.pictureList = list;
        select.picturesView = view;
        view.SetActive(false);

        var templates = root.Find("Templates")!;
        var rowSize = new Vector2(ViewSize.X - 40, PictureRowHeight - 24);
        var row = DialogStyle.Shape(templates, "PictureRow", Vector2.Zero, rowSize, DialogStyle.Well, 30);
        var thumbSide = rowSize.Y - 30;
        var thumbX = (-rowSize.X * 0.5f) + 20 + (thumbSide * 0.5f);
        var thumb = DialogStyle.Shape(row, "Thumb", new Vector2(thumbX, 0), new Vector2(thumbSide, thumbSide), DialogStyle.PanelDepth, 16);
        thumb.GetComponent<Image>()!.RaycastTarget = false;
        // The name and the line under it fill the room between the thumbnail and the buttons.
        var textLeft = thumbX + (thumbSide * 0.5f) + 24;
        var playX = (rowSize.X * 0.5f) - 205;
        var textWidth = playX - 90 - textLeft - 10;
        var textX = textLeft + (textWidth * 0.5f);
        var name = DialogStyle.Text(row, "Name", new Vector2(textX, 32), new Vector2(textWidth, 56), "", DialogStyle.BodyFontSize * 0.72f, DialogStyle.BodyText, shadow: false);
        name.Align = TextAlign.Left;
        var info = DialogStyle.Text(row, "Info", new Vector2(textX, -32), new Vector2(textWidth, 46), "", DialogStyle.BodyFontSize * 0.52f, DialogStyle.BodyText, shadow: false);
        info.Align = TextAlign.Left;
        DialogStyle.PrimaryButton(row, "BtnPlay", "Play", new Vector2(playX, 0), new Vector2(180, 100)).bPrimary = false;
        DialogStyle.IconButton(row, "BtnRemove", new Vector2((rowSize.X * 0.5f) - 60, 0), DialogStyle.Close, glyph: "x", diameter: 84);
        row.SetActive(false);
        list.rowTemplate = row;

        var help = templates.AddChild("PictureHelp");
        help.Size = rowSize;
        DialogStyle.Text(help, "Text", Vector2.Zero, rowSize - new Vector2(40, 20), "", DialogStyle.BodyFontSize * 0.6f, DialogStyle.BodyText, shadow: false);
        help.SetActive(false);
        list.helpTemplate = help;
    }

    /// <summary>
    /// One level button: a round button in the kind's colour (a picture level carries a small picture mark,
    /// a block level a block mark), greyed with a lock when locked, its number in "Text_level".
    /// </summary>
    private static Node LevelButton(Node parent, string name, ButtonColors kind, bool locked)
    {
        var colors = locked ? DialogStyle.LockedLevel : kind;
        var side = DialogStyle.LevelButtonSize;
        var button = DialogStyle.Button(parent, name, string.Empty, Vector2.Zero, new Vector2(side, side), colors);
        var node = button.Node;
        DialogStyle.Text(node, "Text_level", new Vector2(0, 8), new Vector2(side, side * 0.5f), "1", DialogStyle.ButtonFontSize, colors.Text, shadow: true);
        // The kind's mark below the number: a picture level's is round, a block level's square.
        var picture = kind == DialogStyle.PictureLevel;
        DialogStyle.Shape(node, "Kind", new Vector2(0, -side * 0.28f), new Vector2(30, 30), kind.Edge, picture ? 15 : 4);
        if (locked)
        {
            DialogStyle.Picture(node, "Lock", new Vector2(side * 0.3f, side * 0.3f), new Vector2(64, 64), DialogArt.Icon("lock"), DialogStyle.Outline);
        }
        node.SetActive(false);
        return node;
    }
}
