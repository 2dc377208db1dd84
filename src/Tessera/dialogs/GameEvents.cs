using DataCenter;
using Tessera.Core;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Services;
using Tessera.UI;

namespace Tessera.Dialogs;

/// <summary>
/// What the end-of-game dialogs share: the prop counters their analytics carry, the gold an advert gives
/// on the victory and failure dialogs, and the grey look of a gold button that has paid out.
/// </summary>
public static class GameEvents
{
    public const string PuzzleGameType = "Dozaro Puzzles";

    public const string GrayMaterialPath = "material/gray";

    /// <summary>Hints used this level: the bag's use count of "Hint" when it has one, else the level's counter.</summary>
    public static int ItemHint()
    {
        var name = IBag.NameOf(PropID.Hint);
        if (DB.Bag.UseNum.TryGetValue(name, out var used))
        {
            return used;
        }
        MDebug.LogWarning("打点上传 DB.Bag.UseNum 不存在此数据 " + name);
        return Global.ItemHint;
    }

    /// <summary>Adds the five prop counters, in the order the result events carry them.</summary>
    public static SDKAnalytics AddItems(SDKAnalytics e) => e
        .Add("ItemHint", ItemHint())
        .Add("ItemWithdraw", Global.ItemWithdraw)
        .Add("ItemSpin", Global.ItemSpin)
        .Add("ItemRefresh", Global.ItemRefresh)
        .Add("Deposit", Global.Deposit);

    /// <summary>"Start_game" of a game of <paramref name="gameType"/> begun: how it was entered and its kind (<paramref name="levelMode"/>).</summary>
    public static void SendStartGame(string gameType, string levelIn, string levelMode)
    {
        var user = DB.User;
        SDKAnalytics.I.Track("Start_game")
            .Add("Game_Type", gameType)
            .Add("Level_ID", user.Curlv + 1)
            .Add("LevelIn", levelIn)
            .Add("LevelType", user.Curlv == user.Newlv ? "New" : "Continue")
            .Add("GameNum", GlobalMaster.instance?.OpenNum ?? 1)
            .Add("IsNew", DB.Tmp?.FirstDay ?? false)
            .Add("LevelMode", levelMode)
            .Send(true);
    }

    /// <summary>"Game_Quit" of a home button; <paramref name="gameType"/> is left out when none.</summary>
    public static void SendQuit(string? gameType)
    {
        var e = SDKAnalytics.I.Track("Game_Quit");
        if (gameType != null)
        {
            e.Add("Game_Type", gameType);
        }
        e.Add("Level_ID", DB.User.Curlv + 1)
            .Add("duration", DataMgr.instance.duration)
            .Add("IsNew", DB.Tmp.FirstDay)
            .Send(false);
    }

    /// <summary>
    /// The gold button of the victory and failure dialogs: a rewarded video for 5 to 49 gold, once per
    /// dialog. The button takes no clicks while the video is on; after a paid video it stays grey and idle.
    /// </summary>
    public static void LookAdForGold(MButton btn, string gameType, string getWay)
    {
        MDebug.Log("看广告得金币 " + getWay, MDebug.Color.white);
        btn.interactable = false;
        Global.ShowRewardedVideo(result =>
        {
            AudioMgr.I?.ResumeMusic();
            if (btn.IsDestroyed)
            {
                return;
            }
            if (result != "succ")
            {
                btn.interactable = true;
                return;
            }
            var n = DataMgr.instance.GetLookADGold();
            DB.Bag.Modify(PropID.Money, n, true);
            Global.CreateMsgBox(GoldMessage(n));
            Gray(btn.Node);
            SDKAnalytics.I.Track("Gold_Get")
                .Add("Game_Type", gameType)
                .Add("Level_ID", DB.User.Curlv + 1)
                .Add("GoldNum", n)
                .Add("IsAd", true)
                .Add("GetWay", getWay)
                .Add("IsNew", DB.Tmp.FirstDay)
                .Send(true);
        }, REWARD_PLACE.AdRevive, AdGoldReward);
    }

    /// <summary>The gold an advert on the victory and failure dialogs gives, as their gold buttons show it: "5-49".</summary>
    public static string AdGoldRange { get; } = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}-{1}", DataMgr.LookADGoldMin, DataMgr.LookADGoldMax);

    /// <summary>What the advert of the victory and failure dialogs' gold buttons gives, in words.</summary>
    public static string AdGoldReward { get; } = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} to {1} gold", DataMgr.LookADGoldMin, DataMgr.LookADGoldMax);

    /// <summary>Said when a prop is bought: the message of every purchase, then what was bought and for how much.</summary>
    public const string PropBoughtText = "Congratulations to get 1 tip.";

    public static string PropBoughtMessage(PropID prop, int price) => string.Format(System.Globalization.CultureInfo.InvariantCulture,
        "{0}\nYou bought 1 {1} for {2} gold.", PropBoughtText, PropName(prop), price);

    /// <summary>A prop as the player knows it.</summary>
    public static string PropName(PropID prop) => prop switch
    {
        PropID.Hint => "hint",
        PropID.Cancel => "refresh",
        PropID.Rotation => "rotate",
        _ => "gold",
    };

    public static string GoldMessage(int n) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "Congratulations to get {0} gold.", n);

    /// <summary>Gives every picture of <paramref name="node"/> the grey material.</summary>
    public static void Gray(Node node)
    {
        var gray = LoadMgr.Load<Material>(GrayMaterialPath);
        var images = new List<Image>();
        node.GetComponentsInChildren(images, true);
        foreach (var image in images)
        {
            image.Material = gray;
        }
    }

    /// <summary>
    /// Leaves an end-of-game dialog through the settlement interstitial: <paramref name="btn"/> stays dim while
    /// the advert shows; then the music comes back, the button is live again and <paramref name="then"/> runs.
    /// </summary>
    public static void AfterInterstitial(MButton btn, Action then)
    {
        btn.interactable = false;
        Global.ShowInterstitial(_ =>
        {
            AudioMgr.I?.ResumeMusic();
            if (!btn.IsDestroyed)
            {
                btn.interactable = true;
            }
            then();
        }, INTER_PLACE.Settlement);
    }
}
