/*
 * Builds the statistics dialog's node tree and fills StatsDialog's fields with the labels it
 * creates; the numbers themselves are not worked out here. StatsDialog is the root's own dialog
 * component, so the close button and panel are set on it directly. Heading and Figures draw the
 * three sections of figures, and a loop lays out the score table. Positions are fixed offsets from
 * the panel's centre, so making room for a new section means moving everything below it by hand.
 */
using System.Numerics;
using Tessera.Dialogs;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Templates;

/// <summary>
/// "_Prefabs/StatsDialog": the streak on top, a well of figures for each mode and for the daily challenge
/// (three numbers with their captions, and a line below), the ten best block-sudoku scores in two columns, and
/// an OK button.
/// </summary>
public static class StatsDialogTemplate
{
    public static readonly Vector2 PanelSize = new(920, 1800);

    private static readonly Vector2 WellSize = new(800, 170);

    /// <summary>Rows of each of the top ten's two columns.</summary>
    private const int Rows = 5;

    public static Node Build()
    {
        var dialog = DialogStyle.DialogRoot<StatsDialog>("StatsDialog");
        var panel = DialogStyle.Panel(dialog.Node, PanelSize);
        DialogStyle.Title(panel, PanelSize, "Statistics", 560f);
        var close = DialogStyle.CloseButton(panel, PanelSize);
        close.onClick = dialog.ClickClose;
        // The back key closes it as every dialog with a close mark does.
        dialog.closeBtn = close;
        var small = DialogStyle.SmallFontSize;
        var text = DialogStyle.BodyText;

        dialog.textStreak = DialogStyle.Text(panel, "TextStreak", new Vector2(0, 750), new Vector2(820, 70), "", small, text, shadow: false);

        Heading(panel, "HeadLevels", 660, "Levels");
        // The returned labels follow the order of the captions, so reordering the captions means
        // reordering the three assignments below as well.
        var level = Figures(panel, "Levels", 540, "played", "won", "solved");
        dialog.textLevelPlayed = level[0];
        dialog.textLevelWon = level[1];
        dialog.textLevelSolved = level[2];
        dialog.textBestTimes = DialogStyle.Text(panel, "TextBestTimes", new Vector2(0, 415), new Vector2(840, 60), "", small * 0.9f, text, shadow: false);

        Heading(panel, "HeadSudoku", 320, "Block Sudoku");
        var sudoku = Figures(panel, "Sudoku", 200, "played", "best", "average");
        dialog.textSudokuPlayed = sudoku[0];
        dialog.textSudokuBest = sudoku[1];
        dialog.textSudokuAverage = sudoku[2];
        dialog.textCleared = DialogStyle.Text(panel, "TextCleared", new Vector2(0, 75), new Vector2(840, 60), "", small * 0.9f, text, shadow: false);

        Heading(panel, "HeadChallenge", -20, "Daily challenge");
        var challenge = Figures(panel, "Challenge", -140, "best", "streak", "days");
        dialog.textChallengeBest = challenge[0];
        dialog.textChallengeStreak = challenge[1];
        dialog.textChallengeDays = challenge[2];
        dialog.textChallengeHistory = DialogStyle.Text(panel, "TextChallengeHistory", new Vector2(0, -265), new Vector2(840, 60), "", small * 0.9f, text, shadow: false);

        Heading(panel, "HeadTop", -355, "Best scores");
        DialogStyle.Shape(panel, "TopWell", new Vector2(0, -560), new Vector2(800, 360), DialogStyle.Well, 36);
        var scores = new Label[Rows * 2];
        var dates = new Label[Rows * 2];
        // Fills the left column from top to bottom, then the right. For i = 7, column is 1 and row
        // is 2, giving x = 200 and y = -560. The five rows run from -424 to -696 and just fit the
        // 360-high well, so raising Rows also needs a taller well or a smaller step.
        for (var i = 0; i < scores.Length; i++)
        {
            var column = i / Rows;
            var row = i % Rows;
            var x = column == 0 ? -200f : 200f;
            var y = -424f - (row * 68f);
            scores[i] = DialogStyle.Text(panel, "Score" + i, new Vector2(x - 40, y), new Vector2(300, 64), "", small, text, shadow: false);
            // The score and date boxes overlap: in the left column they span -390 to -90 and -210
            // to -10. Aligning them to opposite edges keeps the short texts apart.
            scores[i].Align = TextAlign.Left;
            dates[i] = DialogStyle.Text(panel, "Date" + i, new Vector2(x + 90, y), new Vector2(200, 64), "", small * 0.7f, text, shadow: false);
            dates[i].Align = TextAlign.Right;
        }
        // The two arrays run in parallel: the same index gives the score and the date of one row.
        dialog.topScores = scores;
        dialog.topDates = dates;
        // Lies over the middle row of the table and is built visible, while the score and date
        // labels start out empty. It has to be hidden once there are scores to show.
        dialog.textNoScores = DialogStyle.Text(panel, "TextNoScores", new Vector2(0, -560), new Vector2(760, 80), "No game played yet", small, text, shadow: false);

        var ok = DialogStyle.PrimaryButton(panel, "BtnOk", "OK", new Vector2(0, -810));
        ok.onClick = dialog.ClickClose;
        dialog.tfRoot = panel;
        return dialog.Node;
    }

    private static void Heading(Node panel, string name, float y, string text) =>
        DialogStyle.Text(panel, name, new Vector2(0, y), new Vector2(800, 70), text, DialogStyle.BodyFontSize, DialogStyle.TitleRibbon.Edge, shadow: false);

    /// <summary>A well with three numbers over their captions; returns the number labels, left to right.</summary>
    private static Label[] Figures(Node panel, string name, float y, params string[] captions)
    {
        DialogStyle.Shape(panel, name + "Well", new Vector2(0, y), WellSize, DialogStyle.Well, 36);
        var numbers = new Label[captions.Length];
        for (var i = 0; i < captions.Length; i++)
        {
            // Centres the columns for exactly three captions, at -260, 0 and 260. A fourth would
            // land at 520, outside the 800-wide well.
            var x = (i - 1) * 260f;
            numbers[i] = DialogStyle.Text(panel, name + "Number" + i, new Vector2(x, y + 22), new Vector2(240, 90), "0", DialogStyle.TitleFontSize, DialogStyle.BodyText, shadow: false);
            DialogStyle.Text(panel, name + "Caption" + i, new Vector2(x, y - 50), new Vector2(240, 50), captions[i], DialogStyle.SmallFontSize * 0.8f, DialogStyle.BodyText, shadow: false);
        }
        return numbers;
    }
}
