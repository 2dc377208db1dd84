using System.Numerics;
using Tessera.Dialogs;
using Tessera.Platform;
using Tessera.Puzzle;
using Tessera.UI;

namespace Tessera.Templates;

/// <summary>
/// The level scene as the game plays it ("_ScenePrefab/GameScene"): the board and tray of
/// <see cref="GameSceneTemplate"/> with the level controller on the root, and around them the top bar
/// (settings, level, gold), the countdown bar with its alarm clock, the bottom bar between the board and the
/// tray (hint with its count or "buy" badge, withdraw) and the restart mask.
/// </summary>
public static class LevelSceneTemplate
{
    public const float TopBarY = 870f;

    public const float TimeBarY = 770f;

    /// <summary>
    /// The hint and withdraw buttons sit in the band between the board and the tray: the bottom of the screen
    /// is the banner's (<see cref="DialogStyle.BannerHeight"/>) once it shows.
    /// </summary>
    public const float BottomBarY = -288f;

    public const float BottomButtonSize = 124f;

    public static readonly Vector2 TimeBarSize = new(600, 48);

    public static Node Build()
    {
        var root = GameSceneTemplate.Build();
        var ctrl = root.AddComponent<GameCtrl_puzzle>();
        ctrl.shapesNode = root.Find(GameSceneTemplate.BoardName);
        ctrl.baseShapesNode = root.Find(GameSceneTemplate.PieceAreaName);
        ctrl.hintFinger = root.Find(GameSceneTemplate.HintFingerName);
        ctrl.boardFrame = root.Find(GameSceneTemplate.BoardFrameName);

        var top = root.AddChild("TopBar");
        top.LocalPosition = new Vector2(0, TopBarY);
        var settings = DialogStyle.IconButton(top, "BtnSetting", new Vector2(-440, 0), DialogStyle.Round, DialogArt.Icon("settings"), "=");
        var openSettings = settings.Node.AddComponent<InitSetting>();
        openSettings.bShowBtnHome = true;
        settings.onClick = openSettings.ClickOpen;
        ctrl.Text_level = DialogStyle.Text(top, "Text_level", Vector2.Zero, new Vector2(420, 110), "Lv.1", DialogStyle.TitleFontSize, DialogStyle.SceneText, shadow: false);
        DialogStyle.Shape(top, "GoldWell", new Vector2(360, 0), new Vector2(280, 90), DialogStyle.Well, 45);
        DialogStyle.Picture(top, "IconGold", new Vector2(255, 0), new Vector2(90, 90), DialogArt.Icon("gold"), DialogStyle.Gold);
        ctrl.Text_gold = DialogStyle.Text(top, "Text_gold", new Vector2(390, 0), new Vector2(200, 80), "0", DialogStyle.BodyFontSize, DialogStyle.SceneText, shadow: false);

        ctrl.pTime = TimeBar(root);

        var bottom = root.AddChild("BottomBar");
        bottom.LocalPosition = new Vector2(0, BottomBarY);
        var bar = bottom.AddComponent<BottomBarCtrl_puzzle>();
        var hint = DialogStyle.IconButton(bottom, "BtnHint", new Vector2(-110, 0), DialogStyle.Round, DialogArt.Icon("hint"), "?", diameter: BottomButtonSize);
        hint.onClick = bar.ClickHint;
        bar.Text_hint = DialogStyle.Badge(hint.Node, "Count", new Vector2(46, 40), "3", 56);
        // With none left the badge gives the price one costs.
        bar.goHintBuy = DialogStyle.PriceTag(hint.Node, "Buy", new Vector2(30, 52), 100, 52).Node.Parent;
        bar.goHintBuy!.SetActive(false);
        var withdraw = DialogStyle.IconButton(bottom, "BtnReCall", new Vector2(110, 0), DialogStyle.Round, DialogArt.Icon("refresh"), "<", diameter: BottomButtonSize);
        withdraw.onClick = bar.ClickReCall;
        ctrl.bottomBarCtrl = bar;

        var mask = root.AddChild("RestartPanelMask");
        mask.Size = DialogStyle.MaskSize;
        var maskImage = mask.AddComponent<Image>();
        maskImage.Color = Color.Black;
        maskImage.RaycastTarget = false;
        mask.SetActive(false);
        ctrl.RestartPanelMask = mask;
        return root;
    }

    /// <summary>The countdown: the time bar, "mm:ss" beside it, the clock at its left that rings in the last 30 seconds.</summary>
    private static TimeProgress TimeBar(Node root)
    {
        var node = root.AddChild("TimeProgress");
        node.LocalPosition = new Vector2(0, TimeBarY);
        node.Size = new Vector2(TimeBarSize.X + 300, 100);
        var time = node.AddComponent<TimeProgress>();
        time.bar = DialogStyle.Bar(node, "Bar", new Vector2(20, 0), TimeBarSize, 1f);
        time.textTime = DialogStyle.Text(node, "Text_time", new Vector2(420, 0), new Vector2(180, 70), "00:00", DialogStyle.SmallFontSize, DialogStyle.SceneText, shadow: false);
        var clock = DialogArt.Get("UI/alarm_clock");
        time.tfColorNor = DialogStyle.Picture(node, "Clock", new Vector2(-330, 0), new Vector2(90, 90), clock, DialogStyle.Outline);
        // The ringing clock: the same picture in the alarm's red, rocking.
        var alarm = DialogStyle.Picture(node, "ClockAlarm", new Vector2(-330, 0), new Vector2(100, 100), clock, DialogStyle.Close.Face);
        alarm.GetComponent<Image>()!.Color = DialogStyle.Close.Face;
        alarm.AddComponent<Shake>();
        alarm.SetActive(false);
        time.tfClockAni = alarm;
        return time;
    }
}
