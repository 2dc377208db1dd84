using System.Numerics;
using Tessera.Platform;
using Tessera.Puzzle;

namespace Tessera.Templates;

/// <summary>
/// The level scene "_ScenePrefab/GameScene" for the 1080 x 1920 design space: the board in the upper part,
/// the piece tray along the bottom, room for the HUD above the board and the bottom bar below the tray.
/// The scene root takes the pointer everywhere (its background is a pointer target), so the level's input
/// handler on it hears every press, drag and release of the play area.
/// </summary>
public static class GameSceneTemplate
{
    public const string Path = "_ScenePrefab/GameScene";

    public const string BoardName = "gridBG";
    public const string PieceAreaName = "baseShapes";
    public const string HintFingerName = "HintFinger";
    public const string BoardFrameName = "BoardFrame";

    /// <summary>Width of the frame around the board.</summary>
    public const float FrameMargin = GameCtrl_puzzle.BoardFrameMargin;

    /// <summary>Centre of the board area (world units).</summary>
    public static readonly Vector2 BoardCentre = new(0, 250);

    /// <summary>Side of the square the board's pictures are made for.</summary>
    public const float BoardSide = 900;

    /// <summary>Size of the tray (its background, less a margin) and of the touch panel over it.</summary>
    public static readonly Vector2 TraySize = new(1040, 380);

    /// <summary>
    /// Width kept at each end of the tray, beside the strip the pieces show in, for the end marks that say more
    /// lies beyond: a mark never lies over a piece.
    /// </summary>
    public const float TrayMarkRoom = Tessera.UI.DialogStyle.MoreMarkSize + 8;

    /// <summary>Size of the strip the tray's pieces show in: the tray less the marks' room at both ends.</summary>
    public static readonly Vector2 TrayClipSize = new(TraySize.X - (2 * TrayMarkRoom), TraySize.Y);

    /// <summary>
    /// Centre and size of the piece area; its width bounds the tray's scrolling, so it is the strip's width
    /// with the same 20 on each side as the tray's scroll limits had before the marks' room was taken.
    /// </summary>
    public static readonly Vector2 PieceAreaCentre = new(0, -560);
    public static readonly Vector2 PieceAreaSize = new(TrayClipSize.X + 40, 400);

    /// <summary>The hint finger's art (a plain disc stands in without it).</summary>
    public const string FingerSprite = "UI/hint_finger";

    public static readonly Color BackgroundColor = Color.FromBytes(250, 241, 226);
    public static readonly Color FrameColor = Color.FromBytes(232, 214, 190);
    public static readonly Color TrayColor = Color.FromBytes(238, 224, 203);

    public static Node Build()
    {
        var root = PlaySceneParts.Root("GameScene");
        PlaySceneParts.BoardFrame(root, BoardFrameName, BoardCentre, BoardSide);
        PlaySceneParts.Board(root, BoardName, BoardCentre, BoardSide);

        var area = root.AddChild(PieceAreaName);
        area.LocalPosition = PieceAreaCentre;
        area.Size = PieceAreaSize;
        var tray = area.AddChild("Tray_bg");
        tray.Size = TraySize + new Vector2(20, 20);
        var trayImage = tray.AddComponent<Image>();
        trayImage.RaycastTarget = false;
        trayImage.CornerRadius = 30;
        trayImage.Color = TrayColor;
        var clip = area.AddChild("Panel_clip");
        clip.Size = TrayClipSize;
        clip.AddComponent<RectClip>();
        var content = clip.AddChild("Panel_content_part");
        content.Size = TrayClipSize;
        var touch = area.AddChild("Panel_touchuMove");
        touch.Size = TraySize;
        touch.AddComponent<Image>().Color = Color.Clear;

        PlaySceneParts.PieceTemplates(root);
        // The fingertip points at the target.
        PlaySceneParts.GuideHand(root, HintFingerName, 160, new Vector2(0.22f, 0.8f), FingerSprite);
        return root;
    }
}
