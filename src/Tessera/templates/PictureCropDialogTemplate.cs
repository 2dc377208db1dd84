using System.Globalization;
using System.Numerics;
using Tessera.Pictures;
using Tessera.Platform;
using Tessera.Puzzle;
using Tessera.UI;

namespace Tessera.Templates;

/// <summary>
/// "_Prefabs/PictureCropDialog": the crop step of the player's picture. A well holds the picture (shown once
/// it is read) with the square the level takes framed and the rest dimmed; below it the status line, a row of
/// piece counts with a ring on the chosen one, and "Cancel" and "Make".
/// </summary>
public static class PictureCropDialogTemplate
{
    public static readonly Vector2 PanelSize = new(1000, 1560);

    public static readonly Vector2 PreviewCentre = new(0, 250);

    public const float PieceButtonSize = 128f;

    public static Node Build()
    {
        var show = DialogStyle.DialogRoot<DialogShow>("PictureCropDialog");
        var dialog = show.Node.AddComponent<PictureCropDialog>();
        dialog.onMade = static level => GameCtrl_puzzle.PlayPicture(level.key);
        var panel = DialogStyle.Panel(show.Node, PanelSize);
        DialogStyle.Title(panel, PanelSize, "Your picture");

        var side = PictureCropDialog.PreviewSide;
        DialogStyle.Shape(panel, "Well", PreviewCentre, new Vector2(side + 40, side + 40), DialogStyle.Well, 36);
        var picture = panel.AddChild("Picture");
        picture.LocalPosition = PreviewCentre;
        picture.Size = new Vector2(side, side);
        var image = picture.AddComponent<Image>();
        image.Color = DialogStyle.Well;
        // The picture takes the pointer, so a drag on it moves the crop (the dialog handles it).
        image.RaycastTarget = true;
        dialog.picture = image;
        var dim = DialogStyle.Mask.WithAlpha(0.6f);
        dialog.dimBefore = DialogStyle.Shape(picture, "DimBefore", Vector2.Zero, Vector2.One, dim, 0);
        dialog.dimAfter = DialogStyle.Shape(picture, "DimAfter", Vector2.Zero, Vector2.One, dim, 0);
        dialog.frame = DialogStyle.FocusMark(picture, new Vector2(side, side));
        picture.SetActive(false);

        dialog.status = DialogStyle.Body(panel, new Vector2(0, -250), new Vector2(820, 110), PictureCropDialog.ReadingText, DialogStyle.BodyFontSize * 0.8f);
        DialogStyle.Text(panel, "PiecesLabel", new Vector2(0, -390), new Vector2(600, 60), "Pieces", DialogStyle.BodyFontSize, DialogStyle.BodyText, shadow: false);
        var ringSide = PieceButtonSize + 28;
        dialog.pieceMark = DialogStyle.Shape(panel, "Chosen", Vector2.Zero, new Vector2(ringSide, ringSide), DialogStyle.Current, ringSide * 0.5f);
        var choices = PictureLevels.PieceChoices;
        dialog.pieceButtons = new MButton[choices.Length];
        for (var i = 0; i < choices.Length; i++)
        {
            var text = choices[i].ToString(CultureInfo.InvariantCulture);
            var x = (i - ((choices.Length - 1) * 0.5f)) * 200f;
            var button = DialogStyle.IconButton(panel, "Pieces" + text, new Vector2(x, -500), DialogStyle.Secondary, glyph: text, diameter: PieceButtonSize);
            button.sMsg = text;
            button.onClick = dialog.ClickPieces;
            dialog.pieceButtons[i] = button;
        }

        var cancel = DialogStyle.SecondaryButton(panel, "BtnCancel", "Cancel", new Vector2(-230, -660), new Vector2(400, 120));
        cancel.onClick = dialog.ClickCancel;
        var make = DialogStyle.PrimaryButton(panel, "BtnMake", "Make", new Vector2(230, -660), new Vector2(400, 120));
        make.onClick = dialog.ClickMake;
        dialog.makeButton = make;

        var close = DialogStyle.CloseButton(panel, PanelSize);
        close.onClick = show.ClickClose;
        show.closeBtn = close;
        show.tfRoot = panel;
        dialog.show = show;
        return show.Node;
    }
}
