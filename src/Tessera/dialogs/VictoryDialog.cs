using System.Globalization;
using Tessera.Frame;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Services;
using Tessera.UI;

namespace Tessera.Dialogs;

/// <summary>
/// The level-mode win: records the progress once when it starts, opens half a second later with the
/// victory sound, and leads home or to the next level (each behind an interstitial), or pays gold for an
/// advert once. The level mode sets <see cref="onNext"/>.
/// </summary>
public sealed class VictoryDialog : Component
{
    public const string Path = "_Prefabs/VictoryDialog";

    /// <summary>Seconds between the win and the panel dropping in.</summary>
    public const float OpenDelay = 0.5f;

    /// <summary>The title over a solved level made of the player's own picture.</summary>
    public const string OwnPictureTitle = "Your picture";

    public Label? ttLevel;

    /// <summary>Starts the next level; set by the level mode.</summary>
    public Action? onNext;

    /// <summary>The dialog's own panel and mask.</summary>
    public DialogShow? show;

    // Home or next was chosen: the other (or the same, tapped again during the lift-out) does nothing more.
    private bool _leaving;

    protected override void Awake() => show ??= Node.GetComponent<DialogShow>();

    protected override void Start()
    {
        DispatcherMgr.Emit("GamePause", true);
        AudioMgr.I?.PauseMusic();
        var user = DB.User;
        var played = DataMgr.instance.getCurLevel();
        var own = DataMgr.instance.ownPicture != null;
        // The level just won (a replayed level shows its own number, not the next one's). A level made of the
        // player's own picture moves no progress.
        ttLevel?.Text = own ? OwnPictureTitle : string.Format(CultureInfo.InvariantCulture, "Level {0}", played);
        if (!own && user.Curlv >= user.Maxlv)
        {
            user.Maxlv += 1;
        }
        if (!own && played >= user.Curlv)
        {
            user.Curlv += 1;
        }
        if (show != null)
        {
            show.tfRoot?.SetActive(false);
            show.imgMask?.Color = show.imgMask.Color.WithAlpha(0f);
        }
        Tweens.DelayedCall(OpenDelay, Appear).SetTarget(Node);

        GameEvents.AddItems(SDKAnalytics.I.Track("Game_Victory").Add("Game_Type", GameEvents.PuzzleGameType))
            .Add("Level_ID", user.Curlv + 1)
            .Add("duration", DataMgr.instance.duration)
            .Add("IsNew", DB.Tmp.FirstDay)
            .Send(false);
    }

    private void Appear()
    {
        if (IsDestroyed)
        {
            return;
        }
        show?.tfRoot?.SetActive(true);
        AudioMgr.I?.PlaySound("victory");
        show?.Open(null);
    }

    public void ClickBtnHome(MButton btn) => Leave(btn, home: true);

    public void ClickBtnNext(MButton btn) => Leave(btn, home: false);

    public void ClickLookAD(MButton btn) => GameEvents.LookAdForGold(btn, GameEvents.PuzzleGameType, "win");

    private void Leave(MButton btn, bool home)
    {
        if (_leaving)
        {
            return;
        }
        _leaving = true;
        GameEvents.AfterInterstitial(btn, () =>
        {
            show?.Close(null);
            if (home)
            {
                SceneMgr.LoadScene("MainScene");
                GameEvents.SendQuit(null);
            }
            else
            {
                onNext?.Invoke();
            }
        });
    }
}
