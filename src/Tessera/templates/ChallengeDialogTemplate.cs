/*
 * Builds both panels as node trees and hands their labels and buttons to the dialog component on
 * each root, since most texts start empty and have to be filled in later. BuildEntry and
 * BuildResults share the panel size and the Board helper, which lays out the score table downwards
 * from a given height and returns its ChallengeBoardView. Button clicks go straight to the
 * dialog's own methods. Nothing is kept between calls.
 */
using System.Numerics;
using Tessera.Platform;
using Tessera.Sudoku;
using Tessera.UI;

namespace Tessera.Templates;

/// <summary>
/// The daily challenge's two panels: "_Prefabs/ChallengeEntryDialog" (today's game, the player's part in it, the
/// day's board and Play) and "_Prefabs/ChallengeResultsDialog" (the score, counted or practice, what the service
/// said, the day's board, Again and Home). Both show the board as a well of ten lines: place, name, score.
/// </summary>
public static class ChallengeDialogTemplate
{
    /// <summary>
    /// The heights in both builders are fixed numbers chosen for this size, so changing it does not
    /// move the rows or buttons with it.
    /// </summary>
    public static readonly Vector2 PanelSize = new(940, 1620);

    /// <summary>
    /// Serves as both the step between lines and the height of their labels; a larger value also
    /// deepens the well and pushes the player's line down towards the buttons.
    /// </summary>
    private const float LineHeight = 64f;

    public static Node BuildEntry()
    {
        var dialog = DialogStyle.DialogRoot<ChallengeEntryDialog>("ChallengeEntryDialog");
        var panel = DialogStyle.Panel(dialog.Node, PanelSize);
        DialogStyle.Title(panel, PanelSize, "Daily challenge", 600f);
        var small = DialogStyle.SmallFontSize;
        dialog.textToday = DialogStyle.Text(panel, "TextToday", new Vector2(0, 640), new Vector2(840, 70), "", small, DialogStyle.BodyText, shadow: false);
        dialog.textMine = DialogStyle.Text(panel, "TextMine", new Vector2(0, 560), new Vector2(840, 70), "", small, DialogStyle.BodyText, shadow: false);
        dialog.textRecord = DialogStyle.Text(panel, "TextRecord", new Vector2(0, 480), new Vector2(840, 70), "", DialogStyle.BodyFontSize, DialogStyle.TitleRibbon.Edge, shadow: false);
        dialog.board = Board(panel, 390);
        dialog.btnPlay = DialogStyle.PrimaryButton(panel, "BtnPlay", "Play", new Vector2(0, -690));
        dialog.btnPlay.onClick = dialog.ClickPlay;
        // The caption is found by its child name; if the button had no "Text" child, textPlay
        // would be null with no error here.
        dialog.textPlay = dialog.btnPlay.Node.Find("Text")?.GetComponent<Label>();
        var close = DialogStyle.CloseButton(panel, PanelSize);
        close.onClick = dialog.ClickClose;
        dialog.closeBtn = close;
        dialog.tfRoot = panel;
        return dialog.Node;
    }

    public static Node BuildResults()
    {
        var dialog = DialogStyle.DialogRoot<ChallengeResultsDialog>("ChallengeResultsDialog");
        var panel = DialogStyle.Panel(dialog.Node, PanelSize);
        DialogStyle.Title(panel, PanelSize, "Game over", 520f);
        var small = DialogStyle.SmallFontSize;
        dialog.textDay = DialogStyle.Text(panel, "TextDay", new Vector2(0, 650), new Vector2(840, 60), "", small, DialogStyle.BodyText, shadow: false);
        DialogStyle.Shape(panel, "ScoreWell", new Vector2(0, 530), new Vector2(500, 170), DialogStyle.Well, 40);
        dialog.textScore = DialogStyle.Text(panel, "TextScore", new Vector2(0, 530), new Vector2(480, 150), "0", DialogStyle.NumberFontSize, DialogStyle.Round.Face, shadow: true);
        dialog.textKind = DialogStyle.Text(panel, "TextKind", new Vector2(0, 400), new Vector2(840, 70), "", DialogStyle.BodyFontSize, DialogStyle.TitleRibbon.Edge, shadow: false);
        dialog.textStatus = DialogStyle.Text(panel, "TextStatus", new Vector2(0, 320), new Vector2(840, 90), "", small, DialogStyle.BodyText, shadow: false);
        // Starts 170 lower than on the entry panel, to leave room for the score well, kind and
        // status above it.
        dialog.board = Board(panel, 220);
        dialog.btnAgain = DialogStyle.SecondaryButton(panel, "BtnAgain", "Again", new Vector2(-220, -690));
        dialog.btnAgain.onClick = dialog.ClickAgain;
        dialog.btnHome = DialogStyle.PrimaryButton(panel, "BtnHome", "Home", new Vector2(220, -690));
        dialog.btnHome.onClick = dialog.ClickHome;
        dialog.tfRoot = panel;
        return dialog.Node;
    }

    /// <summary>The heading, a well of ten lines below <paramref name="top"/>, and the player's place under it.</summary>
    private static ChallengeBoardView Board(Node panel, float top)
    {
        var node = panel.AddChild("Board");
        var view = node.AddComponent<ChallengeBoardView>();
        var small = DialogStyle.SmallFontSize;
        var text = DialogStyle.BodyText;
        view.heading = DialogStyle.Text(node, "Heading", new Vector2(0, top - 20), new Vector2(820, 60), "", small, DialogStyle.TitleRibbon.Edge, shadow: false);
        var rows = ChallengeClient.TopCount;
        var wellTop = top - 60;
        // The extra 30 is split into 15 above the first line and 15 below the last.
        var wellHeight = (rows * LineHeight) + 30;
        DialogStyle.Shape(node, "Well", new Vector2(0, wellTop - (wellHeight / 2)), new Vector2(820, wellHeight), DialogStyle.Well, 36);
        // The three arrays run in parallel: index i in each belongs to the same line.
        view.ranks = new Label[rows];
        view.names = new Label[rows];
        view.scores = new Label[rows];
        for (var i = 0; i < rows; i++)
        {
            // With top 390 and ten rows, wellTop is 330, the first line centres on 283 and the
            // last on -293, so its lower edge, -325, stays 15 above the well's bottom at -340.
            var y = wellTop - 15 - (LineHeight / 2) - (i * LineHeight);
            view.ranks[i] = DialogStyle.Text(node, "Rank" + i, new Vector2(-330, y), new Vector2(110, LineHeight), "", small, text, shadow: false);
            view.ranks[i].Align = TextAlign.Right;
            view.names[i] = DialogStyle.Text(node, "Name" + i, new Vector2(-20, y), new Vector2(480, LineHeight), "", small, text, shadow: false);
            view.names[i].Align = TextAlign.Left;
            view.scores[i] = DialogStyle.Text(node, "Score" + i, new Vector2(300, y), new Vector2(180, LineHeight), "", small, text, shadow: false);
            view.scores[i].Align = TextAlign.Right;
        }
        // Hangs from the well's bottom edge, so it follows the row count: with ten rows it sits at
        // -385 for top 390 and at -555 for top 220, above the buttons at -690.
        view.mine = DialogStyle.Text(node, "Mine", new Vector2(0, wellTop - wellHeight - 45), new Vector2(820, 60), "", small, text, shadow: false);
        return view;
    }
}
