/*
 * Switches a prop button between its lock, free and buy nodes; unlocking and ending the free look
 * both fall back to UpdateBtnBuy, which sets the badge from the bag's count.
 */
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Dialogs;

/// <summary>A prop button that follows its count: a locked look, a free look, or the "buy" badge at 0.</summary>
public sealed class UpdatePropExpend : UpdateProp
{
    public Node? objLock;

    public Node? objFree;

    public bool bFree;

    public MButton? pBtn;

    protected override void Awake()
    {
        base.Awake();
        pBtn = Node.GetComponent<MButton>();
    }

    public override void UpdateBtnBuy(int count)
    {
        // The base call only toggles the badge, so the free look is cleared here: count 0 leaves
        // the badge, 3 leaves neither.
        SetActive(objFree, false);
        SetActive(objBtnBuy, false);
        base.UpdateBtnBuy(count);
    }

    public void SetFree(bool b_sure)
    {
        bFree = b_sure;
        SetActive(objFree, b_sure);
        if (b_sure)
        {
            SetActive(objBtnBuy, false);
        }
        else
        {
            // With no bag the count reads as 0, so the badge shows.
            UpdateBtnBuy(DB.Bag?.GetProp(kProp) ?? 0);
        }
    }

    public void SetLock(bool b_sure)
    {
        // Without a lock node, neither the button's interactable state nor the badge changes.
        if (objLock == null)
        {
            return;
        }
        if (pBtn != null)
        {
            pBtn.interactable = !b_sure;
        }
        objLock.SetActive(b_sure);
        if (b_sure)
        {
            SetActive(objFree, false);
            SetActive(objBtnBuy, false);
        }
        else
        {
            UpdateBtnBuy(DB.Bag?.GetProp(kProp) ?? 0);
        }
    }

    public void Init(bool b_lock)
    {
        DB.Bag?.UseNum[DataCenter.IBag.NameOf(kProp)] = 0;
        if (bFree)
        {
            SetFree(false);
        }
        Node.SetActive(true);
        // Comes last so that locking hides a badge shown by the steps above.
        SetLock(b_lock);
    }

    public void SetActive(Node? obj, bool b_active) => obj?.SetActive(b_active);

    public bool IsWatchAdv() => false;
}
