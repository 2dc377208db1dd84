using System.Numerics;
using Tessera.Core;
using Tessera.Dialogs;
using Tessera.Platform;
using Tessera.Sudoku;
using Tessera.UI;

namespace Tessera.Templates;

/// <summary>
/// The block-sudoku scene "_ScenePrefab/sudokuGameScene" for the 1080 x 1920 design space: the score bar
/// (best score, score, gold, settings) at the top, the 9 x 9 board on its picture with the 3 x 3 areas told
/// apart, the tray of three pieces with the deposit box at its right end, and the bottom bar with refresh and
/// rotate. The scene root takes the pointer everywhere, so the game's input handler on it hears every press,
/// drag and release of the play area.
/// </summary>
public static class SudokuSceneTemplate
{
    public const string SceneName = SceneNames.Sudoku;
    public const string Path = SceneMgr.ScenePrefix + SceneName;

    public const string BoardName = "gridBG";

    /// <summary>The frame and picture behind the board.</summary>
    public const string BoardFrameName = Operation_sudoku.BoardFrameName;
    public const string PieceAreaName = "baseShapes";
    public const string GuideHandName = "Image_guidHand";
    public const string MaskName = "RestartPanelMask";
    public const string SettingsButtonName = "BtnSetting";
    public const string RefreshButtonName = "BtnRefresh";
    public const string RotateButtonName = "BtnRotate";

    /// <summary>The board's picture: the grid with its areas told apart.</summary>
    public const string BoardSprite = "Levels/level999/sudoku_board";
    public const string DepositSprite = "UI/deposit_box";
    public const string HandSprite = "UI/guide_hand";

    public static readonly Vector2 BoardCentre = new(0, 250);
    public const float BoardSide = 900;
    public static readonly Vector2 PieceAreaCentre = new(0, -425);
    public static readonly Vector2 PieceAreaSize = new(1080, 340);

    /// <summary>The deposit box's place in the piece area: right of the three tray slots.</summary>
    public static readonly Vector2 DepositBoxPosition = new(350, 0);
    public static readonly Vector2 DepositBoxSize = new(230, 230);

    public const float TopBarY = 850;
    /// <summary>The bottom bar sits above the banner advert's strip.</summary>
    public const float BottomBarY = -700;

    public static Node Build()
    {
        var root = PlaySceneParts.Root(SceneName);

        // Score bar.
        var top = root.AddChild("TopScore");
        top.LocalPosition = new Vector2(0, TopBarY);
        top.Size = new Vector2(1080, 220);
        var score = top.AddComponent<TopScoreCtrl_sudoku>();
        DialogStyle.Shape(top, "BestWell", new Vector2(-360, 10), new Vector2(280, 150), DialogStyle.Well, 40);
        DialogStyle.Text(top, "BestTitle", new Vector2(-360, 50), new Vector2(260, 60), "BEST", 40f, DialogStyle.SceneText, false);
        score.Text_bestScore = DialogStyle.Text(top, "Text_bestScore", new Vector2(-360, -10), new Vector2(260, 80), "0", 60f, DialogStyle.SceneText, false);
        score.Text_curScore = DialogStyle.Text(top, "Text_curScore", new Vector2(0, 0), new Vector2(400, 160), "0", 120f, DialogStyle.Round.Face, true);
        var goldWell = DialogStyle.Shape(top, "GoldWell", new Vector2(300, 10), new Vector2(220, 90), DialogStyle.Well, 45);
        DialogStyle.Picture(goldWell, "IconGold", new Vector2(-80, 0), new Vector2(80, 80), DialogArt.Icon("gold"), DialogStyle.Gold);
        score.Text_gold = DialogStyle.Text(goldWell, "Text_gold", new Vector2(30, 0), new Vector2(140, 80), "0", 52f, DialogStyle.SceneText, false);
        var settings = DialogStyle.IconButton(top, SettingsButtonName, new Vector2(470, 10), DialogStyle.Round, DialogArt.Icon("settings"), "≡", 110f);

        // Board on its picture.
        var frame = PlaySceneParts.BoardFrame(root, BoardFrameName, BoardCentre, BoardSide);
        var picture = frame.AddChild("BoardPicture");
        picture.Size = new Vector2(BoardSide, BoardSide);
        var pictureImage = picture.AddComponent<Image>();
        pictureImage.RaycastTarget = false;
        if (ResourceStore.LoadSprite(BoardSprite) is { } boardArt)
        {
            pictureImage.Sprite = boardArt;
        }
        else
        {
            pictureImage.Color = Color.FromBytes(250, 246, 238);
        }
        var board = PlaySceneParts.Board(root, BoardName, BoardCentre, BoardSide);

        // Piece area: the touch panel under the pieces, so a press on a piece finds the piece itself.
        var area = root.AddChild(PieceAreaName);
        area.LocalPosition = PieceAreaCentre;
        area.Size = PieceAreaSize;
        // From a little beyond the first slot's reach to the deposit box.
        var firstSlot = (PieceAreaSize.X / 4.5f / 2) - (PieceAreaSize.X / 2);
        var trayLeft = firstSlot - PartMgr_sudoku.SlotReach - 5;
        const float trayRight = 270;
        DialogStyle.Shape(area, "Tray_bg", new Vector2((trayLeft + trayRight) / 2, 0), new Vector2(trayRight - trayLeft, PieceAreaSize.Y), GameSceneTemplate.TrayColor, 30);
        var touch = area.AddChild("Panel_touchuMove");
        touch.Size = PieceAreaSize;
        touch.AddComponent<Image>().Color = Color.Clear;
        var box = area.AddChild(Operation_sudoku.DepositBoxName);
        box.LocalPosition = DepositBoxPosition;
        box.Size = DepositBoxSize;
        var boxImage = box.AddComponent<Image>();
        boxImage.RaycastTarget = false;
        if (ResourceStore.LoadSprite(DepositSprite) is { } boxArt)
        {
            boxImage.Sprite = boxArt;
        }
        else
        {
            boxImage.Color = GameSceneTemplate.TrayColor;
            boxImage.CornerRadius = 30;
        }
        var clip = area.AddChild("Panel_clip");
        clip.Size = PieceAreaSize;
        clip.AddComponent<RectClip>();
        var content = clip.AddChild("Panel_content_part");
        content.Size = PieceAreaSize;

        // Bottom bar.
        var bottom = root.AddChild("BottomBar");
        bottom.LocalPosition = new Vector2(0, BottomBarY);
        bottom.Size = new Vector2(1080, 200);
        var bar = bottom.AddComponent<BottomBarCtrl_sudoku>();
        var refresh = DialogStyle.IconButton(bottom, RefreshButtonName, new Vector2(-300, 0), DialogStyle.Secondary, DialogArt.Icon("refresh"), "⟳", 150f);
        refresh.onClick = bar.leftLister;
        (bar.text_Cancel, bar.goCancelBuy) = Counter(refresh.Node);
        var rotate = DialogStyle.IconButton(bottom, RotateButtonName, new Vector2(300, 0), DialogStyle.Secondary, DialogArt.Icon("rotate"), "↺", 150f);
        rotate.onClick = bar.rightLister;
        (bar.Text_Hint, bar.goHintBuy) = Counter(rotate.Node);

        var rootNode = root.AddChild("RootNode");
        rootNode.LocalPosition = BoardCentre;
        var scoreLabel = DialogStyle.Text(rootNode, "Text_score", new Vector2(0, 0), new Vector2(400, 140), "0", 96f, DialogStyle.Outline, false);
        scoreLabel.Node.SetActive(false);

        var effects = root.AddChild(Operation_sudoku.EffectLayerName);
        effects.Size = Camera.DesignSize;
        // The scores rise over the clear effects.
        var scores = root.AddChild(Operation_sudoku.ScoreLayerName);
        scores.Size = Camera.DesignSize;
        scores.AddComponent<FloatingText>();

        PlaySceneParts.PieceTemplates(root);
        var hand = PlaySceneParts.GuideHand(root, GuideHandName, 180, new Vector2(0.3f, 0.85f), HandSprite);

        var mask = root.AddChild(MaskName);
        mask.Size = Camera.DesignSize * 2;
        var maskImage = mask.AddComponent<Image>();
        maskImage.Color = Color.Black;
        maskImage.RaycastTarget = false;
        mask.SetActive(false);

        var ctrl = root.AddComponent<GameCtrl_sudoku>();
        settings.onClick = settings.Node.AddComponent<InitSetting>().ClickOpenInSudoku;
        ctrl.shapesNode = board;
        ctrl.baseShapesNode = area;
        ctrl.bottomBarCtrl = bar;
        ctrl.topScoreCtrl_Sudoku = score;
        ctrl.Image_guidHand = hand;
        ctrl.RestartPanelMask = mask;
        return root;
    }

    /// <summary>The count badge on a prop button, and the "+" badge shown instead when the player has none.</summary>
    private static (Label count, Node buy) Counter(Node button)
    {
        var count = DialogStyle.Badge(button, "Count", new Vector2(55, 55), "0");
        var buy = DialogStyle.PriceTag(button, "Buy", new Vector2(40, 62), GameCtrl_sudoku.BUYHINTMONEY, 56).Node.Parent!;
        buy.SetActive(false);
        return (count, buy);
    }
}
