/*
 * Builds the victory panel and ties together two components on one node: DialogShow, which opens
 * and closes the dialog, and VictoryDialog, which takes the clicks and holds the picture well and
 * level label. Build creates the DialogShow root, adds VictoryDialog to its node, fills the panel
 * and links the two through dialog.show. closeBtn stays unset, so DialogShow's back key handling
 * presses nothing here.
 */
using System.Numerics;
using Tessera.Dialogs;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Templates;

/// <summary>"_Prefabs/VictoryDialog": the solved picture small, the won level, gold for an advert, home and next.</summary>
public static class VictoryDialogTemplate
{
    public static readonly Vector2 PanelSize = new(880, 1180);

    /// <summary>The well the solved picture is fitted into.</summary>
    public static readonly Vector2 PictureSize = new(420, 380);

    public static Node Build()
    {
        var show = DialogStyle.DialogRoot<DialogShow>("VictoryDialog");
        // Keeps DialogShow.Start from calling Open, so the dialog waits for other code to open it.
        show.bStartOpen = false;
        var dialog = show.Node.AddComponent<VictoryDialog>();
        var panel = DialogStyle.Panel(show.Node, PanelSize);
        DialogStyle.Title(panel, PanelSize, "Victory!");
        var well = DialogStyle.Shape(panel, "SolvedPicture", new Vector2(0, 255), PictureSize, DialogStyle.Well, 36);
        // Leaves 12 units of the well as a rim on each side: 420 by 380 becomes 396 by 356.
        DialogStyle.Shape(well, "Frame", Vector2.Zero, PictureSize - new Vector2(24, 24), DialogStyle.PanelFace, 24);
        dialog.solvedPicture = well;
        dialog.ttLevel = DialogStyle.Text(panel, "Text_level", new Vector2(0, -5), new Vector2(760, 110), "Level 1", DialogStyle.NumberFontSize * 0.6f, DialogStyle.BodyText, shadow: false);
        var gold = DialogStyle.PrimaryButton(panel, "BtnLookAD", GameEvents.AdGoldRange, new Vector2(0, -170), new Vector2(520, 132));
        DialogStyle.VideoMark(gold);
        DialogStyle.Picture(gold.Node, "IconGold", new Vector2(195, 5), new Vector2(76, 76), DialogArt.Icon("gold"), DialogStyle.Gold);
        gold.onClick = dialog.ClickLookAD;
        var home = DialogStyle.SecondaryButton(panel, "BtnHome", "Home", new Vector2(-200, -390), new Vector2(340, 132));
        home.onClick = dialog.ClickBtnHome;
        // Lies below the gold button (-390 against -170), so EnterButton prefers it among the
        // primary ones.
        var next = DialogStyle.PrimaryButton(panel, "BtnNext", "Next", new Vector2(200, -390), new Vector2(340, 132));
        next.onClick = dialog.ClickBtnNext;
        show.tfRoot = panel;
        dialog.show = show;
        return show.Node;
    }
}
