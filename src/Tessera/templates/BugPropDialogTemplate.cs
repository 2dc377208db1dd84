/*
 * Builds the node tree of the gold offer and returns its root. The root carries two components:
 * DialogShow, which takes the close click and is given the panel and close button, and
 * BugPropDialog, which takes the Watch click and holds a reference to that DialogShow.
 */
using System.Numerics;
using Tessera.Dialogs;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Templates;

/// <summary>"_Prefabs/BugPropDialog": gold for a rewarded advert when a prop is wanted and cannot be paid for.</summary>
public static class BugPropDialogTemplate
{
    public static readonly Vector2 PanelSize = new(860, 860);

    public static Node Build()
    {
        var show = DialogStyle.DialogRoot<DialogShow>("BugPropDialog");
        var dialog = show.Node.AddComponent<BugPropDialog>();
        var panel = DialogStyle.Panel(show.Node, PanelSize);
        DialogStyle.Title(panel, PanelSize, "Get Gold");
        DialogStyle.Picture(panel, "IconGold", new Vector2(0, 220), new Vector2(150, 150), DialogArt.Icon("gold"), DialogStyle.Gold);
        // The 100 is wording only: no amount is handed to the dialog here.
        DialogStyle.Body(panel, new Vector2(0, 10), new Vector2(700, 190), "Not enough gold. Watch a video to get 100 gold?");
        var ad = DialogStyle.PrimaryButton(panel, "BtnAd", "Watch", new Vector2(0, -260));
        DialogStyle.VideoMark(ad);
        ad.onClick = dialog.ClickAd;
        var close = DialogStyle.CloseButton(panel, PanelSize);
        close.onClick = show.ClickClose;
        show.closeBtn = close;
        show.tfRoot = panel;
        dialog.dialogShow = show;
        return show.Node;
    }
}
