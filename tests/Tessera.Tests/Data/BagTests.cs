/*
 * Checks how item counts in the bag change, are announced, stored and uploaded. The constructor
 * starts a run and then hooks the use callback and the money event into lists, which a test
 * compares after changing counts through `DB.Bag`. A fresh bag holds 500 Money and 3 Hint, so the
 * expected numbers start from there.
 */
using DataCenter;
using Tessera.Core;

namespace Tessera.Tests.Data;

public sealed class BagTests : IDisposable
{
    private readonly DataWorld _w = new();
    private readonly List<(string Type, int Level)> _itemUse = new();
    private readonly List<(int Old, int New, int SeenInBag)> _money = new();

    public BagTests()
    {
        _w.Start();
        IBag.ItemUse = (type, level) => _itemUse.Add((type, level));
        DispatcherMgr.On<int, int>("UpdateMoney", OnMoney);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Reading the bag inside the handler shows the order: for 500 to 400 it still sees 500, so the
    /// event comes before the new count is set.
    /// </summary>
    private void OnMoney(int old, int now) => _money.Add((old, now, DB.Bag.GetProp(PropID.Money)));

    [Fact]
    public void Spending_announces_old_and_new_before_storing_and_counts_the_use()
    {
        DB.User.Curlv = 4;

        var old = DB.Bag.Modify(PropID.Money, -100, true);

        Assert.Equal(500, old);
        Assert.Equal([(500, 400, 500)], _money);
        Assert.Equal(400, DB.Bag.GetProp(PropID.Money));
        Assert.Equal(400, _w.Store.GetInt("Bag.prop.Money"));
        Assert.Equal(1, DB.Bag.UseNum["Money"]);
        // The reported level is one above `Curlv`, here 4 + 1.
        Assert.Equal([("Money", 5)], _itemUse);
    }

    [Fact]
    public void A_change_without_update_is_silent_but_otherwise_the_same()
    {
        var hints = new List<int>();
        DispatcherMgr.On<int, int>("UpdateHint", (_, n) => hints.Add(n));

        Assert.Equal(3, DB.Bag.Modify(PropID.Hint, 1, false));
        DB.Bag.Modify(PropID.Hint, -5, false);

        Assert.Empty(hints);
        // 3 + 1 - 5 gives -1, as a count is not held at zero. Uses count calls, not amounts, and
        // the gain counts too.
        Assert.Equal(-1, DB.Bag.GetProp(PropID.Hint));
        Assert.Equal(-1, _w.Store.GetInt("Bag.prop.Hint"));
        Assert.Equal(2, DB.Bag.UseNum["Hint"]);
        Assert.Equal([("Hint", 1), ("Hint", 1)], _itemUse);
    }

    [Fact]
    public void Two_changes_in_one_frame_are_both_stored_and_leave_in_one_batch()
    {
        _w.UseService();
        DataManager.I.Logined("t0ken");
        _w.Scripted.Responder = _ => RecordStoreTests.Ok;

        DB.Bag.Modify(PropID.Money, -100, true);
        Assert.Equal(400, _w.Store.GetInt("Bag.prop.Money"));
        DB.Bag.Modify(PropID.Money, 30, true);
        Assert.Equal(430, _w.Store.GetInt("Bag.prop.Money"));
        _w.Run(0.2f);

        // Gold leaves as what was earned and spent, numbered for this computer.
        var id = _w.Store.GetString("SyncDevice");
        Assert.Equal("""{"Bag.add.Money":-70,"Bag.device":"ID","Bag.seq":1}""".Replace("ID", id), Assert.Single(_w.Scripted.Requests).Body);
        _w.Restart();
        _w.Start();
        Assert.Equal(430, DB.Bag.GetProp(PropID.Money));
    }

    [Fact]
    public void Counts_without_an_entry_read_zero_and_the_show_forms_change_nothing()
    {
        DB.Bag.Prop.Remove("Cancel");
        Assert.Equal(0, DB.Bag.GetProp(PropID.Cancel));

        var raw = 500;
        DB.Bag.ModifyShow(PropID.Money, raw, 20);
        // The `ref` form writes the new total back to `raw`, 500 + 50. The call before it
        // announces 520 but leaves `raw` at 500.
        DB.Bag.ModifyShow(PropID.Money, ref raw, 50);
        DB.Bag.ModifyShow(PropID.Money);

        Assert.Equal(550, raw);
        Assert.Equal([(500, 520, 500), (500, 550, 500), (500, 500, 500)], _money);
        Assert.Equal(500, DB.Bag.GetProp(PropID.Money));
        Assert.Empty(DB.Bag.UseNum);
        Assert.Empty(_itemUse);
        // A row is an item id and its change; the old counts come back in row order.
        Assert.Equal([3, 500], DB.Bag.Modifys(new[,] { { 1, -1 }, { 0, 5 } }, false));
        Assert.Equal(505, _w.Store.GetInt("Bag.prop.Money"));
    }
}
