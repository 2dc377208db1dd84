using System.Globalization;
using System.Numerics;
using DataCenter;
using Tessera.Core;
using Tessera.Platform;
using Tessera.Services;
using Tessera.UI;

namespace Tessera.Dialogs;

/// <summary>
/// The daily gift: three closed presents, each with a "?" on its plate and the hint naming what they may hold.
/// After a short lock the player taps one; a weighted draw, not the box, decides which amount is won, the gold
/// is granted and the day stored at once, and the tapped box opens: only then its plate shows the amount. A
/// rewarded video can grant the same amount a second time.
/// Leaving the dialog before a tap keeps the gift for the next visit to the menu; leaving it later (the
/// back key presses the collect button, at any time) loses nothing, as the gold is already in the bag.
/// </summary>
public sealed class DailyRewardDialog : Component
{
    public const string Path = "_Prefabs/DailyRewardDialog";

    /// <summary>Where each box keeps its amount label.</summary>
    public const string LabelPath = "ImageR/Image/Text";

    /// <summary>A closed box's plate: what it holds is known once it opens.</summary>
    public const string ClosedLabel = "?";

    /// <summary>The box's skeletal stand-in: the child that carries the box art and the "choose" animations.</summary>
    public const string SpinePath = "Spine";

    /// <summary>The glow behind the boxes (under the dialog or its panel), switched on once they have come in.</summary>
    public const string ExchangePath = "WidgetNode/RootNode/DailyBox-exchange";

    /// <summary>Seconds after opening before the boxes take taps.</summary>
    public const float LockSeconds = 5f;

    /// <summary>Hint text, shown while the boxes can be tapped.</summary>
    public Node? ttHint;

    /// <summary>Doubles the gift by a rewarded video; hidden until a box has opened.</summary>
    public MButton? btnAd;

    /// <summary>Collects the gift and closes; hidden until a box has opened.</summary>
    public MButton? btnGet;

    /// <summary>Keeps the boxes in a row; switched off at the tap so the chosen box can move.</summary>
    public RowLayout? layoutBox;

    /// <summary>The three boxes in row order; each has an <see cref="MButton"/> whose nTag is its place.</summary>
    public Node[] tfBoxs = [];

    public DialogShow? pDialog;

    /// <summary>One row per box: prop id and amount.</summary>
    public int[,] reward = new int[0, 2];

    /// <summary>The row won by the draw.</summary>
    public int nSel;

    /// <summary>Weights of the rows, in row order.</summary>
    public List<int> weight = [60, 30, 10];

    private bool _tapped;
    private bool _doubled;
    private MButton? _adButton;

    /// <summary>Adds the dialog under the main root.</summary>
    public static DailyRewardDialog? Create() => SceneMgr.AddNode<DailyRewardDialog>(Path);

    protected override void Awake()
    {
        pDialog ??= Node.GetComponent<DialogShow>();
        SetBtn(false);
        ttHint?.SetActive(false);
    }

    protected internal override void OnCloned(Component original)
    {
        weight = new List<int>(weight);
        reward = (int[,])reward.Clone();
    }

    /// <summary>Fills the boxes from <paramref name="s_rew"/> ("prop|amount" rows split by ",") and starts the dialog.</summary>
    public void Open(string s_rew)
    {
        pDialog?.ShowMask();
        reward = ParseReward(s_rew, tfBoxs.Length);
        for (var i = 0; i < tfBoxs.Length; i++)
        {
            SetLabel(tfBoxs[i], ClosedLabel);
        }
        if (ttHint?.GetComponent<Label>() is { } hint)
        {
            DialogStyle.SetText(hint, HintText(reward));
        }
        var pop = pDialog?.tfRoot is { } panel ? TweenMgr.ScaleMinToMax(panel, 0f, 1f, 0.01f).Duration : 0f;
        CallLater(pop + 0.6f, StartBoxes);
        CallLater(LockSeconds, SetBtnInteractable, nameof(SetBtnInteractable));
    }

    /// <summary>Shows the hint and lets the boxes take taps (until one is tapped).</summary>
    public void SetBtnInteractable()
    {
        if (_tapped)
        {
            return;
        }
        ttHint?.SetActive(true);
        SetBtn(true);
    }

    public void SetBtn(bool b_interactable)
    {
        for (var i = 0; i < tfBoxs.Length; i++)
        {
            if (tfBoxs[i].GetComponent<MButton>() is { } button)
            {
                button.interactable = b_interactable;
            }
        }
    }

    /// <summary>A box was tapped: draw the prize, grant it, store the day and open the tapped box. Only the first tap counts.</summary>
    public void ClickBtnBox(MButton button)
    {
        if (_tapped)
        {
            return;
        }
        _tapped = true;
        StopRoutine(nameof(SetBtnInteractable));
        SetBtn(false);
        ttHint?.SetActive(false);
        if (layoutBox != null)
        {
            layoutBox.Enabled = false;
        }
        nSel = Math.Clamp(ListExtend.weight(weight), 0, Math.Max(0, reward.GetLength(0) - 1));
        if (reward.GetLength(0) > 0)
        {
            GetReward(false);
        }
        AudioMgr.I.PlaySound("gift_open");
        if (button.Node.Find(SpinePath)?.GetComponent<Animator>() is { } spine)
        {
            spine.Play("choose", _ => spine.Play("choose-idel"));
        }
        DB.User.DailyTime = DailyRewardCtrl.TodayText();
        for (var i = 0; i < tfBoxs.Length; i++)
        {
            var box = tfBoxs[i];
            if (i != button.nTag)
            {
                box.GetComponent<Animator>()?.Play("AniDestroy");
            }
            else if (i == 1)
            {
                Finish(box);
            }
            else
            {
                Tweens.LocalMove(box, new Vector2(0, box.LocalPosition.Y), 0.2f).OnComplete(() => Finish(box));
            }
        }
    }

    /// <summary>Grants the won row once more (<paramref name="isAd"/>: by the video) and reports gold.</summary>
    public void GetReward(bool isAd)
    {
        var prop = (PropID)reward[nSel, 0];
        var amount = reward[nSel, 1];
        DB.Bag.Modify(prop, amount, false);
        if (prop == PropID.Money)
        {
            SDKAnalytics.I.Track("Gold_Get")
                .Add("Game_Type", string.Empty)
                .Add("Level_ID", DB.User.Curlv + 1)
                .Add("GoldNum", amount)
                .Add("IsAd", isAd)
                .Add("GetWay", "Daily check-in")
                .Add("IsNew", DB.Tmp.FirstDay)
                .Send(true);
        }
    }

    /// <summary>Opens the chosen box, which shows what it held; its buttons come in when the box is open.</summary>
    public void Finish(Node ani)
    {
        AudioMgr.I.PlaySound("get_reward");
        var amount = reward.GetLength(0) > 0 ? reward[nSel, 1] : 0;
        SetAmount(ani, amount);
        if (ani.GetComponent<Animator>() is not { } animator || !animator.Play("AniOpen", ShowButtons))
        {
            ShowButtons("AniOpen");
        }
    }

    private void ShowButtons(string clip)
    {
        if (btnAd != null)
        {
            btnAd.Node.SetActive(true);
            btnAd.interactable = !_doubled;
            btnAd.Node.LocalScale = Vector2.Zero;
            var ad = btnAd.Node;
            Tweens.DelayedCall(0.1f, () => TweenMgr.ScaleMinToMax(ad, 0f, 1f, 0.2f)).SetTarget(ad);
        }
        if (btnGet != null)
        {
            btnGet.Node.SetActive(true);
            TweenMgr.ScaleMinToMax(btnGet.Node, 0f, 1f, 0.2f);
        }
    }

    /// <summary>Asks for a rewarded video that grants the gift a second time.</summary>
    public void ClickBtnAdv(MButton button)
    {
        if (_doubled)
        {
            return;
        }
        button.interactable = false;
        _adButton = button;
        Global.ShowRewardedVideo(OnDoubleVideo, REWARD_PLACE.AdDailyDouble);
    }

    private void OnDoubleVideo(string result)
    {
        if (result != SDKMediationAD.Succ)
        {
            if (_adButton is { IsDestroyed: false } again)
            {
                again.interactable = true;
            }
            return;
        }
        if (_doubled)
        {
            return;
        }
        // The video was watched: the second grant stands even when the dialog has gone meanwhile.
        _doubled = true;
        GetReward(true);
        pDialog?.Close(null);
        FreshMoney();
    }

    public void FreshMoney()
    {
        AudioMgr.I.PlaySound("getRew");
        DispatcherMgr.Emit("UpdateMoney", 0, DB.Bag.GetProp(PropID.Money));
    }

    /// <summary>Template hook: the side boxes meet in the middle and part again, then the boxes take taps.</summary>
    public void InitTouchBtn(string name)
    {
        if (layoutBox != null)
        {
            layoutBox.Enabled = false;
        }
        if (tfBoxs.Length > 0)
        {
            MoveBoxZero(tfBoxs[0]);
        }
        if (tfBoxs.Length > 2)
        {
            MoveBoxZero(tfBoxs[2]).OnComplete(SetBtnInteractable);
        }
    }

    /// <summary>Slides a box to the middle (0.3 s), waits 0.3 s, and slides it back (0.3 s).</summary>
    public Sequence MoveBoxZero(Node tf)
    {
        var home = tf.LocalPosition;
        return Tweens.Sequence()
            .Append(Tweens.LocalMove(tf, new Vector2(0, home.Y), 0.3f))
            .AppendInterval(0.3f)
            .Append(Tweens.LocalMove(tf, home, 0.3f))
            .SetTarget(tf);
    }

    private void StartBoxes()
    {
        for (var i = 0; i < tfBoxs.Length; i++)
        {
            if (tfBoxs[i].GetComponent<Animator>() is { } animator)
            {
                animator.Play("AniStart", SwitchOnExchange);
            }
        }
    }

    private void SwitchOnExchange(string clip)
    {
        var widget = Node.Find(ExchangePath) ?? pDialog?.tfRoot?.Find(ExchangePath);
        if (widget?.GetComponent<Animator>() is { Enabled: false } exchange)
        {
            exchange.Enabled = true;
        }
    }

    private static void SetAmount(Node box, int amount) => SetLabel(box, "x" + amount.ToString(CultureInfo.InvariantCulture));

    private static void SetLabel(Node box, string text)
    {
        if (box.Find(LabelPath)?.GetComponent<Label>() is { } label)
        {
            label.Text = text;
        }
    }

    /// <summary>"Tap a box to open your gift: 10, 30 or 50 gold!": the gift's amounts in row order, none of them on a box.</summary>
    public static string HintText(int[,] rows)
    {
        var text = new System.Text.StringBuilder("Tap a box to open your gift: ");
        var n = rows.GetLength(0);
        for (var i = 0; i < n; i++)
        {
            if (i > 0)
            {
                text.Append(i == n - 1 ? " or " : ", ");
            }
            text.Append(rows[i, 1].ToString(CultureInfo.InvariantCulture));
        }
        return text.Append(" gold!").ToString();
    }

    /// <summary>
    /// The rows of a reward text: "," between rows, "|" between a row's numbers (prop id, then amount). At
    /// least <paramref name="rows"/> rows come back; a missing or unreadable number reads as 0 and is logged.
    /// </summary>
    public static int[,] ParseReward(string s_rew, int rows)
    {
        var texts = (s_rew ?? string.Empty).Split(',');
        var result = new int[Math.Max(rows, texts.Length), 2];
        for (var i = 0; i < texts.Length; i++)
        {
            var cells = texts[i].Split('|');
            for (var c = 0; c < 2; c++)
            {
                if (c < cells.Length && int.TryParse(cells[c], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                {
                    result[i, c] = n;
                }
                else
                {
                    MDebug.LogWarning("DailyRewardDialog: cannot read row " + i + " of the reward '" + s_rew + "'");
                    break;
                }
            }
        }
        return result;
    }
}
