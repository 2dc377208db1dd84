/*
 * Builds the main menu's node tree around a SceneMain component on the root. The component is
 * added first because the later steps store the gold label and the sudoku button in it and bind
 * both play buttons to its methods. The settings button works apart from it, through its own
 * InitSetting component.
 */
using System.Numerics;
using Tessera.Frame;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Templates;

/// <summary>
/// The main menu "_ScenePrefab/MainScene": the title, the gold, the settings button, the level-mode button
/// and the block-sudoku entrance (hidden until ten levels are passed).
/// </summary>
public static class MainSceneTemplate
{
    public const string Name = "MainScene";
    public const string Path = SceneMgr.ScenePrefix + Name;

    public const string StartButtonName = "BtnStart";
    public const string SudokuButtonName = "BtnSudoku";
    public const string SettingButtonName = "BtnSetting";
    public const string GoldName = "Gold";

    public static Node Build()
    {
        var root = new Node(Name) { Size = Camera.DesignSize };
        root.AddComponent<Image>().Color = DialogStyle.SceneBackground;
        var main = root.AddComponent<SceneMain>();

        DialogStyle.Text(root, "Title", new Vector2(0, 480), new Vector2(1000, 220), "Tessera", DialogStyle.SceneTitleFontSize, DialogStyle.BodyText, shadow: false);

        var gold = root.AddChild(GoldName);
        gold.LocalPosition = new Vector2(-330, 840);
        gold.Size = new Vector2(320, 100);
        // The position is relative to the gold group, so the label's centre lies at x = -330 + 40
        // = -290 in the scene. The "0" stands until the text is set through goldText.
        main.goldText = DialogStyle.Text(gold, "Text", new Vector2(40, 0), new Vector2(220, 100), "0", DialogStyle.BodyFontSize, DialogStyle.BodyText, shadow: false);

        var setting = DialogStyle.IconButton(root, SettingButtonName, new Vector2(440, 840), DialogStyle.Round, DialogArt.Icon("settings"), "=");
        // bShowBtnHome keeps its default here, whereas the level scene sets it to true for its own
        // settings button.
        var initSetting = setting.Node.AddComponent<InitSetting>();
        setting.onClick = initSetting.ClickOpen;

        var start = DialogStyle.PrimaryButton(root, StartButtonName, "Play", new Vector2(0, -150), new Vector2(560, 160));
        start.onClick = main.ClickBtnStart;

        var sudoku = DialogStyle.SecondaryButton(root, SudokuButtonName, "Block Sudoku", new Vector2(0, -380), new Vector2(560, 160));
        sudoku.onClick = main.ClickBtnStart_sudoku;
        // The node is stored, not the button, so that the whole entrance can be switched on
        // through this reference after it is hidden below.
        main.sudokuEntrance = sudoku.Node;
        sudoku.Node.SetActive(false);
        return root;
    }
}
