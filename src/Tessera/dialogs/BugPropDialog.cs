using Tessera.Core;
using Tessera.Platform;
using Tessera.Services;
using Tessera.UI;

namespace Tessera.Dialogs;

/// <summary>
/// Offered when the player wants a prop, has none and cannot pay for one: a rewarded advert for gold. The
/// mode sets <see cref="onBuy"/> (true once the advert was watched, false when the dialog is closed) and
/// grants the gold itself. The game pauses while the dialog exists.
/// </summary>
public sealed class BugPropDialog : Component
{
    public const string Path = "_Prefabs/BugPropDialog";

    public Action<bool>? onBuy;

    public DialogShow? dialogShow;

    protected override void Awake()
    {
        dialogShow = Node.GetComponent<DialogShow>();
        if (dialogShow != null)
        {
            dialogShow.func_callback_close = Declined;
        }
        DispatcherMgr.Emit("GamePause", true);
    }

    protected override void OnDestroy() => DispatcherMgr.Emit("GamePause", false);

    public void ClickAd(MButton btn)
    {
        btn.interactable = false;
        Global.ShowRewardedVideo(result =>
        {
            if (result == "succ" && !IsDestroyed)
            {
                // Paid: the gold is the player's at once (a game closed while the dialog lifts out keeps it),
                // and closing now must not report a refusal as well.
                dialogShow?.closeBtn?.interactable = false;
                Bought();
                dialogShow?.Close(null);
            }
            else if (!btn.IsDestroyed)
            {
                btn.interactable = true;
            }
        }, REWARD_PLACE.AdHint);
    }

    private void Bought() => onBuy?.Invoke(true);

    private void Declined() => onBuy?.Invoke(false);
}
