using System.Numerics;
using Tessera.Core;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Templates;

/// <summary>"_Prefabs/TipDialog": the message box, a titled panel with the message and an OK button that closes it.</summary>
public static class TipDialogTemplate
{
    public const string Path = SceneMgr.MessageBoxPath;

    public static readonly Vector2 PanelSize = new(860, 620);

    /// <summary>Room for the message inside the panel.</summary>
    public static readonly Vector2 MessageSize = new(700, 200);

    public static Node Build()
    {
        var dialog = DialogStyle.DialogRoot<TipDialog>("TipDialog");
        var panel = DialogStyle.Panel(dialog.Node, PanelSize);
        DialogStyle.Title(panel, PanelSize, "Tips");
        dialog.desTex = DialogStyle.Body(panel, new Vector2(0, 40), MessageSize, string.Empty);
        var ok = DialogStyle.PrimaryButton(panel, "BtnOk", "OK", new Vector2(0, -190));
        ok.onClick = dialog.ClickClose;
        dialog.tfRoot = panel;
        dialog.closeBtn = ok;
        return dialog.Node;
    }
}
