using Tessera.Core;
using Tessera.Platform;

namespace Tessera.UI;

/// <summary>The game's message box: one short message and a button that closes it.</summary>
public sealed class TipDialog : DialogShow, IMessageBox
{
    /// <summary>The message.</summary>
    public Label? desTex;

    /// <summary>Shows <paramref name="content"/>, broken into lines that fit the message's width.</summary>
    public void Show(string content)
    {
        if (desTex != null)
        {
            DialogStyle.SetText(desTex, content);
        }
    }
}
