/*
 * Builds the node tree of the sync panel in code and hands its parts to a SyncDialog component.
 * Build makes the root and panel first, then hangs five page nodes on that panel, stores the
 * pages, fields, labels and buttons the dialog works with in the component's fields, and points
 * the clicks at its handlers. The two name pages share one layout and come from NamePage; Caption
 * writes the instruction at the top of four pages. No page is hidden here, so all five lie over
 * one another until just one is left active.
 */
using System.Numerics;
using Tessera.Dialogs;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Templates;

/// <summary>
/// "_Prefabs/SyncDialog": the sync panel's five pages on one panel (the state with its buttons; the code for
/// another computer with its countdown; the field for a code from another computer; the name for a new
/// player; the name shown on the daily challenge's board), a message line below them, and the close button.
/// </summary>
public static class SyncDialogTemplate
{
    public static readonly Vector2 PanelSize = new(940, 1260);

    private static readonly Vector2 FieldSize = new(720, 110);

    /// <summary>
    /// Leaves 70 units on either side of the 940 wide panel. The status page's y positions assume
    /// the height of 132: centres at -80 and -250 leave a gap of 38 between two buttons.
    /// </summary>
    private static readonly Vector2 WideButton = new(800, 132);

    public static Node Build()
    {
        var dialog = DialogStyle.DialogRoot<SyncDialog>("SyncDialog");
        var panel = DialogStyle.Panel(dialog.Node, PanelSize);
        DialogStyle.Title(panel, PanelSize, "Sync");
        var small = DialogStyle.SmallFontSize;

        var status = dialog.pageStatus = panel.AddChild("Status");
        dialog.textState = DialogStyle.Body(status, new Vector2(0, 370), new Vector2(720, 250), "", small);
        // The caption hung on this field sits 85 above its centre and is 60 high, so its lower
        // edge at 55 meets the top of the 110 high field; another FieldSize height needs another
        // offset.
        dialog.fieldAddress = DialogStyle.TextField(status, "FieldAddress", new Vector2(0, 100), FieldSize, "https://service address", small);
        // Under the field, so it goes with it once this computer is linked.
        DialogStyle.Text(dialog.fieldAddress.Node, "Caption", new Vector2(0, 85), new Vector2(720, 60), "Service address", small, DialogStyle.BodyText, shadow: false);
        dialog.btnEnterCode = DialogStyle.PrimaryButton(status, "BtnEnterCode", "Enter a code", new Vector2(0, -80), WideButton);
        dialog.btnEnterCode.onClick = dialog.ClickEnterCode;
        // Takes the same place as btnEnterCode, as btnBoardName does with btnSignUp below, so the
        // two of a pair cover each other unless one is inactive.
        dialog.btnLinkOther = DialogStyle.PrimaryButton(status, "BtnLinkOther", "Link another computer", new Vector2(0, -80), WideButton);
        dialog.btnLinkOther.onClick = dialog.ClickLinkOther;
        dialog.btnSignUp = DialogStyle.SecondaryButton(status, "BtnSignUp", "Sign up", new Vector2(0, -250), WideButton);
        dialog.btnSignUp.onClick = dialog.ClickSignUp;
        dialog.btnBoardName = DialogStyle.SecondaryButton(status, "BtnBoardName", "Name on the board", new Vector2(0, -250), WideButton);
        dialog.btnBoardName.onClick = dialog.ClickBoardName;
        dialog.btnUnlink = DialogStyle.SecondaryButton(status, "BtnUnlink", "Unlink this computer", new Vector2(0, -410), WideButton);
        dialog.btnUnlink.onClick = dialog.ClickUnlink;

        var code = dialog.pageCode = panel.AddChild("Code");
        Caption(code, 400, "On the other computer, open Settings, Sync, Enter a code, and type:");
        DialogStyle.Shape(code, "CodeWell", new Vector2(0, 230), new Vector2(720, 170), DialogStyle.Well, 36);
        // Made after CodeWell so that it draws over it: both are children of the page with the
        // same centre, and the text box is 10 units smaller on each side.
        dialog.textCode = DialogStyle.Text(code, "TextCode", new Vector2(0, 230), new Vector2(700, 150), "", 96, DialogStyle.BodyText, shadow: false);
        dialog.textCountdown = DialogStyle.Text(code, "TextCountdown", new Vector2(0, 90), new Vector2(720, 60), "", small, DialogStyle.BodyText, shadow: false);
        dialog.barCountdown = DialogStyle.Bar(code, "BarCountdown", new Vector2(0, 20), new Vector2(640, 40), 1);
        dialog.textCodeService = DialogStyle.Text(code, "TextService", new Vector2(0, -90), new Vector2(760, 120), "", small, DialogStyle.BodyText, shadow: false);
        DialogStyle.PrimaryButton(code, "BtnDone", "Done", new Vector2(0, -300)).onClick = dialog.ClickBack;

        var enter = dialog.pageEnter = panel.AddChild("Enter");
        Caption(enter, 400, "Type the code shown on your other computer (the dash may be left out):");
        dialog.fieldCode = DialogStyle.TextField(enter, "FieldCode", new Vector2(0, 240), new Vector2(720, 150), "XXXX-XXXX", 90);
        dialog.textEnterService = DialogStyle.Text(enter, "TextService", new Vector2(0, 80), new Vector2(760, 120), "", small, DialogStyle.BodyText, shadow: false);
        dialog.btnLink = DialogStyle.PrimaryButton(enter, "BtnLink", "Link", new Vector2(0, -100));
        dialog.btnLink.onClick = dialog.ClickLink;
        DialogStyle.SecondaryButton(enter, "BtnBack", "Back", new Vector2(0, -260)).onClick = dialog.ClickBack;

        // The out arguments write straight into the dialog, which C# allows for fields but not for
        // properties.
        dialog.pageSignUp = NamePage(dialog, panel, "SignUp", "Choose a player name: letters, digits, '.', '_' or '-'.",
            "FieldName", "BtnSignUpSend", "Sign up", dialog.ClickSignUpSend, out dialog.fieldName, out dialog.btnSignUpSend);
        dialog.pageBoardName = NamePage(dialog, panel, "BoardName", "Your name on the daily challenge's board: 3 to 20 letters, digits, spaces, _ or -.",
            "FieldBoardName", "BtnBoardNameSend", "Save", dialog.ClickBoardNameSend, out dialog.fieldBoardName, out dialog.btnBoardNameSend);

        // Belongs to the panel and not to a page, so switching pages does not hide it.
        dialog.textMessage = DialogStyle.Text(panel, "TextMessage", new Vector2(0, -540), new Vector2(760, 140), "", small, DialogStyle.BodyText, shadow: false);
        var close = DialogStyle.CloseButton(panel, PanelSize);
        close.onClick = dialog.ClickClose;
        dialog.closeBtn = close;
        dialog.tfRoot = panel;
        return dialog.Node;
    }

    /// <summary>A page that asks for a name: its rule, the field, the button that sends it and Back.</summary>
    private static Node NamePage(SyncDialog dialog, Node panel, string name, string rule, string fieldName, string sendName, string sendText,
        Action<MButton> onSend, out TextField field, out MButton send)
    {
        var page = panel.AddChild(name);
        // The rule is only shown; changing its wording changes no check on the typed name here.
        Caption(page, 400, rule);
        field = DialogStyle.TextField(page, fieldName, new Vector2(0, 240), FieldSize, "name");
        send = DialogStyle.PrimaryButton(page, sendName, sendText, new Vector2(0, -100));
        send.onClick = onSend;
        DialogStyle.SecondaryButton(page, "BtnBack", "Back", new Vector2(0, -260)).onClick = dialog.ClickBack;
        return page;
    }

    /// <summary>
    /// At y 400 the 120 high box ends at 340, which clears the code well and the code field, both
    /// reaching up to 315.
    /// </summary>
    private static void Caption(Node page, float y, string text)
    {
        var label = DialogStyle.Text(page, "Caption", new Vector2(0, y), new Vector2(760, 120), "", DialogStyle.SmallFontSize, DialogStyle.BodyText, shadow: false);
        DialogStyle.SetText(label, text);
    }
}
