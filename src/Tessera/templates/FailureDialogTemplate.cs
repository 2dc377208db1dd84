/*
 * Builds the dialog for a lost game in two variants from one private method, chosen by a flag. The
 * method creates the FailureDialog component first, then lays the parts out on its panel, storing
 * in the component the labels it needs and binding the buttons to its click methods. The sudoku
 * variant adds the score rows, a statistics button and a reference to the gold button's label.
 */
using System.Numerics;
using Tessera.Dialogs;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Templates;

/// <summary>
/// "_Prefabs/FailureDialog" (level mode) and "_Prefabs/FailureDialog_sudoku" (with the score, the best score
/// and the gold range of an advert): revive for an advert, restart, home, gold for an advert.
/// </summary>
public static class FailureDialogTemplate
{
    public static readonly Vector2 PanelSize = new(880, 1060);

    public static Node Build() => Build(sudoku: false);

    public static Node BuildSudoku() => Build(sudoku: true);

    /// <summary>
    /// The score fields of the dialog are filled only when sudoku is true; in level mode this
    /// method leaves them unassigned, so code that uses them has to allow for that.
    /// </summary>
    private static Node Build(bool sudoku)
    {
        var dialog = DialogStyle.DialogRoot<FailureDialog>(sudoku ? "FailureDialog_sudoku" : "FailureDialog");
        var panel = DialogStyle.Panel(dialog.Node, PanelSize);
        DialogStyle.Title(panel, PanelSize, "Failed");
        dialog.ttLevel = DialogStyle.Text(panel, "Text_level", new Vector2(0, 330), new Vector2(760, 110), "Level 1", DialogStyle.TitleFontSize, DialogStyle.BodyText, shadow: false);
        if (sudoku)
        {
            dialog.TextSudokuGame_curScore = DialogStyle.Text(panel, "TextSudokuGame_curScore", new Vector2(0, 240), new Vector2(760, 80), "Score:0", DialogStyle.BodyFontSize, DialogStyle.BodyText, shadow: false);
            DialogStyle.Text(panel, "TextBest", new Vector2(-90, 170), new Vector2(240, 70), "Best", DialogStyle.SmallFontSize, DialogStyle.BodyText, shadow: false);
            dialog.TextSudokuGame_bestScore = DialogStyle.Text(panel, "TextSudokuGame_bestScore", new Vector2(90, 170), new Vector2(240, 70), "0", DialogStyle.BodyFontSize, DialogStyle.BodyText, shadow: false);
            // At y = 205 the button is centred between the score row at 240 and the best score row
            // at 170. Its handler comes from StatsDialog, not from this dialog.
            DialogStyle.IconButton(panel, "BtnStats", new Vector2(330, 205), DialogStyle.Round, DialogArt.Icon("stats"), "#", 100f).onClick = StatsDialog.ClickOpen;
        }
        var revive = DialogStyle.PrimaryButton(panel, "BtnRevive", "Revive", new Vector2(0, 60), new Vector2(520, 132));
        DialogStyle.VideoMark(revive);
        revive.onClick = dialog.ClickRevive;
        // The gold button shows what its advert gives; in block sudoku the game sets that text (ShowADScore).
        var gold = DialogStyle.SecondaryButton(panel, "BtnLookAD", GameEvents.AdGoldRange, new Vector2(0, -110), new Vector2(520, 132));
        DialogStyle.VideoMark(gold);
        DialogStyle.Picture(gold.Node, "IconGold", new Vector2(195, 5), new Vector2(76, 76), DialogArt.Icon("gold"), DialogStyle.Gold);
        gold.onClick = dialog.ClickLookAD;
        if (sudoku)
        {
            // Takes the label the button already carries, so a new text replaces the initial gold
            // range. This relies on the button having a child named "Text": the "!" only silences
            // the compiler, and a missing child would throw here.
            dialog.TextSudokuGame_ADScore = gold.Node.FindChildByName("Text")!.GetComponent<Label>();
        }
        // Home and restart share a row: 340 wide at x = -200 and 200, they leave a gap of 60
        // between them.
        var home = DialogStyle.SecondaryButton(panel, "BtnHome", "Home", new Vector2(-200, -330), new Vector2(340, 132));
        home.onClick = dialog.ClickBtnHome;
        var restart = DialogStyle.PrimaryButton(panel, "BtnRestart", "Restart", new Vector2(200, -330), new Vector2(340, 132));
        restart.onClick = dialog.ClickBtnRestart;
        dialog.tfRoot = panel;
        return dialog.Node;
    }
}
