using System.Globalization;
using DataCenter;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Sudoku;

/// <summary>The bottom bar: the refresh and rotate buttons with their counts, or a buy badge when the player has none.</summary>
public sealed class BottomBarCtrl_sudoku : Component
{
    /// <summary>Label with the rotation count.</summary>
    public Label? Text_Hint;

    /// <summary>Shown instead of the count when the player has no rotation.</summary>
    public Node? goHintBuy;

    /// <summary>Label with the refresh count.</summary>
    public Label? text_Cancel;

    public Node? goCancelBuy;

    /// <summary>The rotate button's action, set by the controller.</summary>
    public Action? rightCallback;

    /// <summary>The refresh button's action, set by the controller.</summary>
    public Action? leftCallback;

    public void Init()
    {
        UpdateHint(0, DB.Bag?.GetProp(PropID.Rotation) ?? 0);
        UpdateCancel(0, DB.Bag?.GetProp(PropID.Cancel) ?? 0);
    }

    public void UpdateHint(int count, int newCount) => Show(Text_Hint, goHintBuy, newCount);

    public void UpdateCancel(int count, int newCount) => Show(text_Cancel, goCancelBuy, newCount);

    private static void Show(Label? label, Node? buy, int newCount)
    {
        if (newCount <= 0)
        {
            buy?.SetActive(true);
            // The count's badge goes with it, so the player sees "+" alone.
            label?.Node.Parent?.SetActive(false);
            return;
        }
        buy?.SetActive(false);
        if (label != null)
        {
            label.Node.Parent?.SetActive(true);
            label.Text = newCount.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void rightLister(MButton btn) => rightCallback?.Invoke();

    public void leftLister(MButton btn) => leftCallback?.Invoke();
}
