using DataCenter;
using Tessera.Core;
using Tessera.Services;

namespace Tessera.Dialogs;

/// <summary>
/// Buying a prop with gold, the same in both modes: with the price in gold the prop is bought and a message
/// says so; without it the prop dialog opens, whose advert grants <see cref="GoldPack"/> gold.
/// </summary>
public static class PropPurchase
{
    /// <summary>The gold the prop dialog's advert grants.</summary>
    public const int GoldPack = 100;

    /// <summary>Buys one <paramref name="prop"/> for <paramref name="price"/> gold; without the gold, offers gold instead. True when bought.</summary>
    public static bool Buy(PropID prop, int price)
    {
        var bag = DB.Bag;
        if (bag.GetProp(PropID.Money) < price)
        {
            OfferGold();
            return false;
        }
        bag.Modify(PropID.Money, -price, true);
        bag.Modify(prop, 1, true);
        Global.CreateMsgBox(GameEvents.PropBoughtMessage(prop, price));
        return true;
    }

    /// <summary>Opens the prop dialog, whose advert, once watched, grants <see cref="GoldPack"/> gold.</summary>
    public static void OfferGold()
    {
        var dialog = SceneMgr.AddNode<BugPropDialog>(BugPropDialog.Path);
        dialog?.onBuy = GoldBought;
    }

    private static void GoldBought(bool bought)
    {
        if (!bought)
        {
            return;
        }
        DB.Bag.Modify(PropID.Money, GoldPack, true);
        Global.CreateMsgBox(GameEvents.GoldMessage(GoldPack));
    }
}
