/*
 * Builds the node tree of the continue offer in one static call and returns its root. The root
 * carries both a DialogShow and a ResurgenceDialog: Build lays out the panel, stores the ring,
 * labels and advert button in the dialog's fields, and ties the buttons to the dialog's click
 * methods. The "5" and "10" set here show only until other code writes to those labels.
 */
using System.Numerics;
using Tessera.Dialogs;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Templates;

/// <summary>"_Prefabs/ResurgenceDialog": the reason, the countdown ring, continue for gold, gold for adverts, close.</summary>
public static class ResurgenceDialogTemplate
{
    public static readonly Vector2 PanelSize = new(880, 1080);

    public const float RingSize = 260f;

    public static Node Build()
    {
        var show = DialogStyle.DialogRoot<DialogShow>("ResurgenceDialog");
        show.bStartOpen = false;
        var dialog = show.Node.AddComponent<ResurgenceDialog>();
        var panel = DialogStyle.Panel(show.Node, PanelSize);
        DialogStyle.Title(panel, PanelSize, "Continue?");
        dialog.Text_tips = DialogStyle.Text(panel, "Text_tips", new Vector2(0, 360), new Vector2(760, 90), string.Empty, DialogStyle.BodyFontSize, DialogStyle.BodyText, shadow: false);
        dialog.imgTitle = DialogStyle.Ring(panel, "Ring", new Vector2(0, 150), RingSize);
        // Shares the ring's centre and size, so the number sits in its middle; move or resize the
        // two together.
        dialog.textMsg = DialogStyle.Text(panel, "Text_time", new Vector2(0, 150), new Vector2(RingSize, RingSize), "5", DialogStyle.NumberFontSize, DialogStyle.BodyText, shadow: false);

        var cont = DialogStyle.PrimaryButton(panel, "BtnContinue", "Continue", new Vector2(0, -90), new Vector2(560, 140));
        cont.onClick = dialog.ClickBtnContiune;
        // Its price hangs on the button's lower edge.
        dialog.Text_needGold = DialogStyle.PriceTag(cont.Node, "Text_needGold", new Vector2(0, -72), 100, 60f);

        var adv = DialogStyle.SecondaryButton(panel, "BtnAdv", "Gold  +", new Vector2(0, -320), new Vector2(560, 140));
        DialogStyle.VideoMark(adv);
        adv.onClick = dialog.ClickBtnAdvRebirth;
        // A 100-wide box centred at 215 ends at 265, just inside the right edge (280) of the
        // 560-wide button.
        dialog.Text_canGetGold = DialogStyle.Text(adv.Node, "Text_canGetGold", new Vector2(215, 5), new Vector2(100, 70), "10", DialogStyle.ButtonFontSize, Color.White, shadow: true);
        dialog.Text_watchADsTimes = DialogStyle.Text(adv.Node, "Text_watchADsTimes", new Vector2(0, -100), new Vector2(560, 60), string.Empty, DialogStyle.SmallFontSize, DialogStyle.BodyText, shadow: false);
        // The whole button node: hiding it also hides the gold amount and the line below, since
        // both are its children.
        dialog.tfBtnAdv = adv.Node;

        var close = DialogStyle.CloseButton(panel, PanelSize);
        close.onClick = dialog.ClickClose;
        show.closeBtn = close;
        show.tfRoot = panel;
        return show.Node;
    }
}
