using System.Globalization;
using DataCenter;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Puzzle;

/// <summary>The level scene's bottom bar: the hint button with its count (or a "buy" badge at 0) and the withdraw button.</summary>
public sealed class BottomBarCtrl_puzzle : Component
{
    /// <summary>The hint count.</summary>
    public Label? Text_hint;

    /// <summary>Shown instead of the count when the player has no hint.</summary>
    public Node? goHintBuy;

    public Action? onHint;

    public Action? onReCall;

    public void Init() => UpdateHint(0, DB.Bag?.GetProp(PropID.Hint) ?? 0);

    public void UpdateHint(int oldHint, int newHint)
    {
        if (newHint <= 0)
        {
            goHintBuy?.SetActive(true);
            // The count's badge goes with it, so the player sees "+" alone.
            Text_hint?.Node.Parent?.SetActive(false);
            return;
        }
        goHintBuy?.SetActive(false);
        Text_hint?.Node.Parent?.SetActive(true);
        Text_hint?.Text = newHint.ToString(CultureInfo.InvariantCulture);
    }

    public void ClickHint(MButton btn) => onHint?.Invoke();

    public void ClickReCall(MButton btn) => onReCall?.Invoke();
}
