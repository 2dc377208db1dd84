using System.Globalization;
using DataCenter;
using Tessera.Core;
using Tessera.Dialogs;
using Tessera.Model;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.App;

/// <summary>How the bot answers the end-of-game dialogs: it waits for each one and taps its buttons.</summary>
internal static class SudokuDialogs
{
    /// <summary>Frames to wait at most for a dialog or for what its button does.</summary>
    private const int FrameLimit = 900;

    /// <summary>Revives for gold in the revive dialog (a second game over in the scene run has none to offer).</summary>
    public static IEnumerator<Wait> Revive(SudokuAutoplayer bot)
    {
        ResurgenceDialog? revive = null;
        yield return Wait.For(Await(() => revive = Find<ResurgenceDialog>()));
        if (revive == null)
        {
            bot.GiveUp("no revive dialog opened");
            yield break;
        }
        var gold = DB.Bag.GetProp(PropID.Money);
        var need = DataMgr.instance.GetResurgenceNeedGold();
        if (gold < need)
        {
            bot.GiveUp(string.Format(CultureInfo.InvariantCulture, "the revive costs {0} gold and the player has {1}", need, gold));
            yield break;
        }
        // Done once the game goes on and the dialog has lifted out (its mask takes the pointer till then).
        yield return Wait.For(Press(bot, revive.Node, "BtnContinue", () => DataMgr.instance.gState == GameState.Play && Find<ResurgenceDialog>() == null));
    }

    /// <summary>Declines a revive offer when there is one, then restarts from the failure dialog.</summary>
    public static IEnumerator<Wait> Restart(SudokuAutoplayer bot)
    {
        FailureDialog? failure = null;
        ResurgenceDialog? revive = null;
        yield return Wait.For(Await(() => (failure = Find<FailureDialog>()) != null || (revive = Find<ResurgenceDialog>()) != null));
        if (failure == null && revive != null)
        {
            yield return Wait.For(Press(bot, revive.Node, "BtnClose", () => Find<FailureDialog>() != null));
            failure = Find<FailureDialog>();
        }
        if (failure == null)
        {
            bot.GiveUp("no failure dialog opened");
            yield break;
        }
        yield return Wait.For(Press(bot, failure.Node, "BtnRestart", () => DataMgr.instance.gState == GameState.Play && Find<FailureDialog>() == null));
    }

    private static IEnumerator<Wait> Await(Func<bool> condition)
    {
        for (var i = 0; i < FrameLimit && !condition(); i++)
        {
            yield return Wait.Frame;
        }
    }

    private static IEnumerator<Wait> Await(Func<object?> found) => Await(() => found() != null);

    /// <summary>Taps the named button of a dialog until <paramref name="done"/> holds (a tap during the drop-in does nothing).</summary>
    private static IEnumerator<Wait> Press(SudokuAutoplayer bot, Node dialog, string buttonName, Func<bool> done)
    {
        var button = dialog.FindDeep(buttonName)?.GetComponent<MButton>();
        if (button == null)
        {
            bot.GiveUp("the dialog " + dialog.Name + " has no " + buttonName);
            yield break;
        }
        for (var tries = 0; tries < 20 && !done(); tries++)
        {
            // Let the dialog finish dropping in.
            yield return Wait.Seconds(0.5f);
            if (button.IsDestroyed || done())
            {
                break;
            }
            yield return Wait.For(bot.TapButton(button));
            for (var i = 0; i < 90 && !done(); i++)
            {
                yield return Wait.Frame;
            }
        }
        if (!done())
        {
            bot.GiveUp(buttonName + " of " + dialog.Name + " did nothing");
        }
    }

    internal static T? Find<T>() where T : Component
    {
        foreach (var root in new[] { SceneMgr.tfMainRoot, SceneMgr.tfTopRoot })
        {
            if (root == null || root.IsDestroyed)
            {
                continue;
            }
            var list = new List<T>();
            root.GetComponentsInChildren(list, false);
            foreach (var c in list)
            {
                if (!c.IsDestroyed && c.Node.ActiveInHierarchy)
                {
                    return c;
                }
            }
        }
        return null;
    }
}
