using System.Globalization;
using DataCenter;
using Tessera.Core;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Services;
using Tessera.UI;

namespace Tessera.Dialogs;

/// <summary>
/// The revive offer when a game is lost: continue for gold, or watch adverts for gold (a few a day), while a
/// five-second ring counts down with a tick each second. Continuing tells the mode through "GAME_DIALOG"
/// "contiune"; the close button declines (<see cref="onRevive"/> false, and the mode opens the failure
/// dialog). At 0 the dialog stays until the player chooses.
/// </summary>
public sealed class ResurgenceDialog : Component
{
    public const string Path = "_Prefabs/ResurgenceDialog";

    public const string TimerId = "ResurgenceTimer";

    /// <summary>Seconds of the countdown ring.</summary>
    public const float CountdownSeconds = 5f;

    public const string UsedUpMessage = "Today\u2019s ads have been used up\uFF01";

    public const string NoGoldMessage = "Insufficient Gold ";

    private static readonly string[] Digits = ["0", "1", "2", "3", "4", "5"];
    /// <summary>The countdown's ticks, from its last second to its first.</summary>
    public static readonly IReadOnlyList<string> TickSounds = ["countdown1", "countdown2", "countdown3", "countdown4", "countdown5"];

    /// <summary>The countdown number.</summary>
    public Label? textMsg;

    /// <summary>The countdown ring; its fill is the time left / 5.</summary>
    public Image? imgTitle;

    /// <summary>True: revive now; false: declined. Set by the mode.</summary>
    public Action<bool>? onRevive;

    public DialogShow? pDialog;

    public Label? Text_needGold;

    public Label? Text_canGetGold;

    public Label? Text_watchADsTimes;

    public Label? Text_tips;

    public Node? tfBtnAdv;

    public int nTimer = 5;

    private Tweener? _timer;
    private int _shown = int.MinValue;

    // Continue was paid for, or the dialog is closing: further presses do nothing.
    private bool _chosen;

    protected override void Awake()
    {
        pDialog = Node.GetComponent<DialogShow>();
        if (pDialog != null)
        {
            pDialog.func_callback_close = Declined;
        }
    }

    protected override void OnDestroy() => _timer?.Kill();

    public void Init(string tips)
    {
        SetTipText(tips);
        Text_canGetGold?.Text = DataMgr.instance.GetResurgenceUILookADGold().ToString(CultureInfo.InvariantCulture);
        Text_needGold?.Text = DataMgr.instance.GetResurgenceNeedGold().ToString(CultureInfo.InvariantCulture);
        UpdateLookTimes();
    }

    public void SetTipText(string tips)
    {
        if (Text_tips != null)
        {
            DialogStyle.SetText(Text_tips, tips);
        }
    }

    public void UpdateLookTimes()
    {
        var total = DataMgr.instance.GetResurgenceUIADTotalTimes();
        var left = DataMgr.instance.GetResurgenceUILookADLeftTimes();
        Text_watchADsTimes?.Text = string.Format(CultureInfo.InvariantCulture, "Watch Ads\uFF08{0}/{1})", total - left, total);
    }

    public void Show()
    {
        DispatcherMgr.Emit("GamePause", true);
        AudioMgr.I?.PauseMusic();
        textMsg?.Text = Digits[5];
        pDialog?.Open(StartCountdown);
        DispatcherMgr.Emit("AnimationHint_Pause");
    }

    /// <summary>True while the countdown ring runs (not paused, not finished).</summary>
    public bool CountdownRunning => _timer is { IsPlaying: true };

    /// <summary>Whole seconds the ring shows now.</summary>
    public int CountdownShown => _shown;

    private void StartCountdown()
    {
        if (IsDestroyed || _chosen)
        {
            return;
        }
        _timer?.Kill();
        _shown = int.MinValue;
        OnCountdown(CountdownSeconds);
        _timer = Tweens.Float(CountdownSeconds, 0, CountdownSeconds, OnCountdown)
            .SetEase(Ease.Linear)
            .SetId(TimerId)
            .SetTarget(Node);
    }

    private void OnCountdown(float v)
    {
        var k = (int)MathF.Floor(v);
        if (k != _shown)
        {
            _shown = k;
            AudioMgr.I?.PlaySound(TickSounds[Math.Clamp(k + 1, 1, 5) - 1]);
            textMsg?.Text = Digits[Math.Clamp(k, 0, 5)];
        }
        imgTitle?.FillAmount = v / CountdownSeconds;
    }

    public void ClickBtnContiune(MButton btn)
    {
        if (_chosen)
        {
            return;
        }
        var need = DataMgr.instance.GetResurgenceNeedGold();
        if (DB.Bag.GetProp(PropID.Money) < need)
        {
            Global.CreateMsgBox(NoGoldMessage);
            return;
        }
        _chosen = true;
        btn.interactable = false;
        DB.Bag.Modify(PropID.Money, -need, true);
        DispatcherMgr.Emit("GAME_DIALOG", "contiune");
        _timer?.Kill();
        pDialog?.Close(null);
    }

    public void ClickBtnAdvRebirth(MButton btn)
    {
        if (_chosen)
        {
            return;
        }
        if (DataMgr.instance.GetResurgenceUILookADLeftTimes() <= 0)
        {
            Global.CreateMsgBox(UsedUpMessage);
            return;
        }
        btn.interactable = false;
        _timer?.Pause();
        Global.ShowRewardedVideo(result =>
        {
            if (IsDestroyed)
            {
                return;
            }
            if (!btn.IsDestroyed)
            {
                btn.interactable = true;
            }
            if (result != "succ")
            {
                _timer?.Play();
                return;
            }
            var gold = DataMgr.instance.GetResurgenceUILookADGold();
            DB.Bag.Modify(PropID.Money, gold, true);
            Global.CreateMsgBox(GameEvents.GoldMessage(gold));
            SDKAnalytics.I.Track("Gold_Get")
                .Add("Game_Type", GameEvents.PuzzleGameType)
                .Add("Level_ID", DB.User.Curlv + 1)
                .Add("GoldNum", gold)
                .Add("IsAd", true)
                .Add("GetWay", "revival")
                .Add("IsNew", DB.Tmp.FirstDay)
                .Send(true);
            DataMgr.instance.addResurgenceLookADLeftTimes(-1);
            UpdateLookTimes();
        }, REWARD_PLACE.AdRevive, string.Format(CultureInfo.InvariantCulture, "{0} gold", DataMgr.instance.GetResurgenceUILookADGold()));
    }

    /// <summary>The close button: declines the offer; nothing else can be chosen while the panel lifts out.</summary>
    public void ClickClose(MButton btn)
    {
        if (_chosen)
        {
            return;
        }
        _chosen = true;
        _timer?.Kill();
        pDialog?.ClickClose(btn);
    }

    /// <summary>Revives at once (a template hook).</summary>
    public void _Rebirth(string _stype)
    {
        if (_chosen)
        {
            return;
        }
        _chosen = true;
        _timer?.Kill();
        pDialog?.Close(null);
        DispatcherMgr.Emit("PauseGame", false);
        AudioMgr.I?.ResumeMusic();
        onRevive?.Invoke(true);
    }

    /// <summary>Declines (a template hook).</summary>
    public void closeDiag()
    {
        if (_chosen)
        {
            return;
        }
        _chosen = true;
        _timer?.Kill();
        pDialog?.Close(Declined);
    }

    private void Declined()
    {
        _timer?.Kill();
        onRevive?.Invoke(false);
    }
}
