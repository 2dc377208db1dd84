/*
 * Builds the main menu's node tree in code and returns the unparented root. `SceneMain` on the
 * root is the hub: `Build` stores in it the labels and nodes that change later and hooks the play
 * and sudoku buttons to its methods, while settings, statistics and the daily challenge open
 * through their own click handlers. Icons are optional, so a missing picture leaves the button or
 * card usable. The name constants double as lookup paths for other code, so they have to match the
 * tree built here.
 */
using System.Numerics;
using Tessera.App;
using Tessera.Core;
using Tessera.Dialogs;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.App;

/// <summary>
/// The main menu "_ScenePrefab/MainScene": the gold and the settings button along the top, the game's name,
/// a card with the next level and the level-mode button, and below it the block-sudoku entrance (hidden,
/// with a line saying how to open it, until ten levels are passed). The bottom strip stays clear for the
/// banner.
/// </summary>
public static class MainSceneTemplate
{
    public const string Name = SceneNames.Main;
    public const string Path = SceneMgr.ScenePrefix + Name;

    public const string StartButtonName = "BtnStart";

    /// <summary>Where the level-mode button sits in the scene.</summary>
    public const string StartButtonPath = "LevelCard/Panel/" + StartButtonName;
    public const string SudokuButtonName = "BtnSudoku";
    public const string SudokuLockedName = "SudokuLocked";
    public const string SettingButtonName = "BtnSetting";
    public const string StatsButtonName = "BtnStats";
    public const string ChallengeButtonName = "BtnChallenge";
    public const string GoldName = "Gold";
    /// <summary>
    /// A path from the scene root, not a bare node name; it breaks if "LevelCard", the card's panel
    /// or the "Level" label is renamed or moved to another parent.
    /// </summary>
    public const string LevelName = "LevelCard/Panel/Level";

    public const string LogoPath = "UI/logo";

    public static Node Build()
    {
        var root = new Node(Name) { Size = Camera.DesignSize };
        root.AddComponent<Image>().Color = DialogStyle.SceneBackground;
        var main = root.AddComponent<SceneMain>();

        main.goldText = DialogStyle.GoldCounter(root, GoldName, new Vector2(-330, 840));
        var setting = DialogStyle.IconButton(root, SettingButtonName, new Vector2(440, 840), DialogStyle.Round, DialogArt.Icon("settings"), "=");
        var initSetting = setting.Node.AddComponent<InitSetting>();
        // Set before the click handler is hooked up, so the component is configured by the time a
        // tap can open the settings.
        initSetting.bShowBtnHome = false;
        setting.onClick = initSetting.ClickOpen;
        DialogStyle.IconButton(root, StatsButtonName, new Vector2(300, 840), DialogStyle.Round, DialogArt.Icon("stats"), "#").onClick = StatsDialog.ClickOpen;

        if (DialogArt.Get(LogoPath) is { } logo)
        {
            DialogStyle.Sliced(root, "Logo", new Vector2(0, 520), new Vector2(1000, 182), logo, default, Color.White);
        }
        else
        {
            DialogStyle.Text(root, "Logo", new Vector2(0, 520), new Vector2(1000, 220), "Tessera", DialogStyle.SceneTitleFontSize, DialogStyle.BodyText, shadow: false);
        }
        DialogStyle.Text(root, "Tagline", new Vector2(0, 370), new Vector2(1000, 80), "Fit every piece", DialogStyle.BodyFontSize, DialogStyle.BodyText, shadow: false);

        var card = root.AddChild("LevelCard");
        var cardSize = new Vector2(780, 560);
        // The icon, level label and play button hang under this panel, not under the root, so
        // their positions count from the panel and move with it. `StartButtonPath` depends on the
        // same nesting.
        var panel = DialogStyle.Panel(card, cardSize, new Vector2(0, -20));
        if (DialogArt.Icon("puzzle") is { } puzzle)
        {
            DialogStyle.Sliced(panel, "Icon", new Vector2(0, 150), new Vector2(150, 150), puzzle, default, Color.White);
        }
        main.levelText = DialogStyle.Text(panel, "Level", new Vector2(0, 10), new Vector2(700, 110), "Level 1", DialogStyle.TitleFontSize * 1.25f, DialogStyle.BodyText, shadow: false);
        var start = DialogStyle.PrimaryButton(panel, StartButtonName, "Play", new Vector2(0, -150), new Vector2(520, 150));
        start.onClick = main.ClickBtnStart;
        main.btnStart = start;
        // The button helper makes the caption itself, so it is looked up by its child name;
        // `startText` stays null if no such child or label exists.
        main.startText = start.Node.Find("Text")?.GetComponent<Label>();

        var sudoku = DialogStyle.SecondaryButton(root, SudokuButtonName, "Block Sudoku", new Vector2(0, -520), new Vector2(620, 150));
        sudoku.onClick = main.ClickBtnStart_sudoku;
        main.sudokuText = sudoku.Node.Find("Text")?.GetComponent<Label>();
        if (DialogArt.Icon("sudoku") is { } grid)
        {
            DialogStyle.Sliced(sudoku.Node, "Icon", new Vector2(-232, 4), new Vector2(84, 84), grid, default, Color.White);
            // The icon takes the left end of the button, so the caption moves 40 to the right to
            // make room. The shadow is a separate node and must move by the same amount, or it
            // would come apart from its text.
            sudoku.Node.Find("Text")!.LocalPosition += new Vector2(40, 0);
            sudoku.Node.Find("TextShadow")!.LocalPosition += new Vector2(40, 0);
        }
        main.sudokuEntrance = sudoku.Node;
        // Hidden as built, while the locked line below stays active at the same spot, (0, -520).
        // The two would overlap if shown together, so whoever activates one has to hide the other;
        // `main` holds both nodes for that.
        sudoku.Node.SetActive(false);

        // Sits clear of the sudoku button: that one is 150 high around -520 and ends at -595, this
        // one is 130 high around -690 and starts at -625, which leaves a gap of 30.
        var challenge = DialogStyle.Button(root, ChallengeButtonName, "Daily challenge", new Vector2(0, -690), new Vector2(620, 130), DialogStyle.Round);
        challenge.onClick = Sudoku.ChallengeEntryDialog.ClickOpen;
        main.challengeEntrance = challenge.Node;
        challenge.Node.SetActive(false);

        var locked = root.AddChild(SudokuLockedName);
        locked.LocalPosition = new Vector2(0, -520);
        locked.Size = new Vector2(900, 120);
        if (DialogArt.Icon("lock") is { } padlock)
        {
            DialogStyle.Sliced(locked, "Icon", new Vector2(-380, 0), new Vector2(80, 80), padlock, default, Color.White);
        }
        DialogStyle.Text(locked, "Text", new Vector2(40, 0), new Vector2(780, 100), "Block Sudoku opens after level 10", DialogStyle.BodyFontSize * 0.72f, DialogStyle.BodyText, shadow: false);
        main.sudokuLocked = locked;
        return root;
    }
}
