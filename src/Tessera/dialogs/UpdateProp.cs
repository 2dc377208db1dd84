using System.Globalization;
using DataCenter;
using Tessera.Core;
using Tessera.Platform;

namespace Tessera.Dialogs;

/// <summary>
/// A number that follows one count of the props bag while it is enabled: it counts to each new value over
/// 0.2 s, and shows the "buy" badge when the count is 0. While disabled it misses changes and reads the bag
/// again when enabled.
/// </summary>
public class UpdateProp : Component
{
    public const float CountSeconds = 0.2f;

    public Label? ttNum;

    public PropID kProp;

    /// <summary>The "buy" badge; may be absent.</summary>
    public Node? objBtnBuy;

    private Tweener? _count;

    protected override void Awake() => ttNum?.Text = string.Empty;

    protected override void OnEnable()
    {
        var count = DB.Bag?.GetProp(kProp) ?? 0;
        ShowNumber(count);
        UpdateBtnBuy(count);
        DispatcherMgr.On<int, int>("Update" + IBag.NameOf(kProp), UpdateText);
    }

    protected override void OnDisable()
    {
        DispatcherMgr.Off<int, int>("Update" + IBag.NameOf(kProp), UpdateText);
        _count?.Kill();
    }

    public void UpdateText(int last, int end)
    {
        if (last != end)
        {
            _count?.Kill();
            _count = Tweens.Int(last, end, CountSeconds, ShowNumber).SetTarget(Node);
        }
        UpdateBtnBuy(end);
    }

    public virtual void UpdateBtnBuy(int count) => objBtnBuy?.SetActive(count == 0);

    private void ShowNumber(int n) => ttNum?.Text = n.ToString(CultureInfo.InvariantCulture);
}
