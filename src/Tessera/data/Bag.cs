using Tessera;
using Tessera.Core;

namespace DataCenter;

/// <summary>
/// The props bag: gold and props. Every other part of the game reads and changes counts only through
/// <see cref="GetProp"/> and <see cref="Modify"/>. The counts are kept on the device by the bag itself, one
/// int entry per prop under "Bag.prop." + name.
/// </summary>
public class IBag : IRecordDefaults, IRecordLocalStorage
{
    private static readonly string[] Names = Enum.GetNames<PropID>();
    private static readonly string[] UpdateEvents = Array.ConvertAll(Names, n => "Update" + n);

    /// <summary>
    /// Receives the analytics event "Item_Use" of every change (item type, level id); the analytics
    /// service sets it and forwards the event to the attribution service too.
    /// </summary>
    public static Action<string, int>? ItemUse;

    public AssembleDB<Bag> Ass = null!;

    /// <summary>Counts of gold and props, prop name -> count.</summary>
    [DBValue(DBStoreType.None, DBPutType.Remote)]
    [DBMerge(DBMerge.Amounts), DBRange(0, RecordLimits.Count), DBEntries(typeof(PropID))]
    public Dictionary<string, int> prop = new();

    /// <summary>How often <see cref="Modify"/> touched each prop since its entry was last reset; never stored.</summary>
    public Dictionary<string, int> useNum = new();

    /// <summary>Adverts the revive dialog may still show today.</summary>
    [DBValue(DBStoreType.Permanent, DBPutType.Local)]
    public int resurgenceLookADLeftTimes;

    /// <summary>
    /// The day (<see cref="DateForm.Date"/>) <see cref="resurgenceLookADLeftTimes"/> counts for; empty for a
    /// new player. The allowance is the day's: a later day starts with a full one.
    /// </summary>
    [DBValue(DBStoreType.Permanent, DBPutType.Local)]
    public string resurgenceLookADDay = "";

    public Dictionary<string, int> Prop { get => prop; set => prop = value; }

    public Dictionary<string, int> UseNum { get => useNum; set => useNum = value; }

    /// <summary>Adverts left for the day; setting it makes it today's.</summary>
    public int ResurgenceLookADLeftTimes
    {
        get => resurgenceLookADLeftTimes;
        set
        {
            resurgenceLookADLeftTimes = value;
            Ass.Save(nameof(resurgenceLookADLeftTimes), value);
            var today = DateForm.DateText(DateForm.LocalNow);
            if (resurgenceLookADDay != today)
            {
                resurgenceLookADDay = today;
                Ass.Save(nameof(resurgenceLookADDay), today);
            }
        }
    }

    /// <summary>True when the allowance counts for today (not a day before, nor never given).</summary>
    public bool ResurgenceLookADIsToday => resurgenceLookADDay == DateForm.DateText(DateForm.LocalNow);

    /// <summary>The name of a prop, as used in maps, events and device keys.</summary>
    public static string NameOf(PropID id) => (uint)id < (uint)Names.Length ? Names[(int)id] : id.ToString();

    /// <summary>The count of <paramref name="id"/> in the registered bag, or 0 when it has no entry.</summary>
    public int GetProp(PropID id) => DB.Bag.prop.TryGetValue(NameOf(id), out var n) ? n : 0;

    /// <summary>Sets a count, writes its device entry at once and offers it for upload. Raises no event.</summary>
    public void SetProp(string key, int value)
    {
        prop[key] = value;
        DB.Bag.Ass.SaveForced("prop." + key, value);
    }

    /// <summary>
    /// Changes a count by <paramref name="n_count"/> (negative to spend) and returns the count before. With
    /// <paramref name="b_update"/>, "Update" + name carries (old, new) first: handlers run before the count is
    /// stored, so they use the values they are given. Counts have no bounds: spenders check first.
    /// </summary>
    public int Modify(PropID id, int n_count, bool b_update)
    {
        var name = NameOf(id);
        var old = GetProp(id);
        var now = old + n_count;
        if (b_update)
        {
            DispatcherMgr.Emit(UpdateEvent(id), old, now);
        }
        DB.Bag.SetProp(name, now);
        var bag = DB.Bag.useNum;
        bag[name] = bag.TryGetValue(name, out var used) ? used + 1 : 1;
        ItemUse?.Invoke(name, DB.User.Curlv + 1);
        return old;
    }

    /// <summary><see cref="Modify"/> for each row (prop, change) of <paramref name="rews"/>; the old counts in row order.</summary>
    public int[] Modifys(int[,] rews, bool b_update)
    {
        var old = new int[rews.GetLength(0)];
        for (var i = 0; i < old.Length; i++)
        {
            old[i] = Modify((PropID)rews[i, 0], rews[i, 1], b_update);
        }
        return old;
    }

    /// <summary>Announces a change from <paramref name="n_raw"/> by <paramref name="n_count"/> without making it.</summary>
    public void ModifyShow(PropID id, int n_raw, int n_count) => DispatcherMgr.Emit(UpdateEvent(id), n_raw, n_raw + n_count);

    /// <summary>As <see cref="ModifyShow(PropID, int, int)"/>, then adds <paramref name="n_count"/> to the caller's <paramref name="n_raw"/>.</summary>
    public void ModifyShow(PropID id, ref int n_raw, int n_count)
    {
        ModifyShow(id, n_raw, n_count);
        n_raw += n_count;
    }

    /// <summary>Announces the current count (current, current).</summary>
    public void ModifyShow(PropID id)
    {
        var n = GetProp(id);
        DispatcherMgr.Emit(UpdateEvent(id), n, n);
    }

    private static string UpdateEvent(PropID id) => (uint)id < (uint)UpdateEvents.Length ? UpdateEvents[(int)id] : "Update" + id;

    private string PropKey(string name) => Ass.sDBName + ".prop." + name;

    public void ReadLocalData()
    {
        foreach (var name in prop.Keys.ToArray())
        {
            prop[name] = StorageMgr.GetInt(PropKey(name), prop[name]);
        }
    }

    public void WriteLocalData()
    {
        foreach (var (name, n) in prop)
        {
            StorageMgr.SetInt(PropKey(name), n);
        }
    }

    public void DelLocalData()
    {
        foreach (var name in prop.Keys)
        {
            StorageMgr.DelKey(PropKey(name));
        }
    }

    public void InitData()
    {
        prop = new Dictionary<string, int>
        {
            [nameof(PropID.Money)] = 500,
            [nameof(PropID.Hint)] = 3,
            [nameof(PropID.Cancel)] = 3,
            [nameof(PropID.Rotation)] = 3,
        };
        useNum = new Dictionary<string, int>();
        resurgenceLookADLeftTimes = 0;
        resurgenceLookADDay = "";
    }
}

public sealed class Bag : IBag
{
    public Bag()
    {
        InitData();
    }
}
