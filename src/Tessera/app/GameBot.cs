using System.Numerics;
using Tessera.Core;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.App;

/// <summary>
/// A bot that plays the game from the main menu the way a player does: every press, drag and release goes
/// through <see cref="PointerSystem.SetPointer"/>, the mouse's own path, so the host must not feed the
/// mouse while it plays. It reports one line per finished step through <see cref="onLine"/> and names the
/// step under way in <see cref="step"/>, so a run cut short says where it stopped. Bots are chosen by name
/// (`GameBots`, in the app).
/// </summary>
public abstract class GameBot : Component
{
    /// <summary>The bot's name among the registered bots, the prefix of its lines.</summary>
    public string botName = string.Empty;

    /// <summary>The step under way (or the last one when done).</summary>
    public string step = "start";

    /// <summary>True once every step has passed, or one has failed.</summary>
    public bool done;

    /// <summary>True when a step failed; <see cref="step"/> names it.</summary>
    public bool failed;

    /// <summary>Hears every line the bot reports (the host prints them).</summary>
    public Action<string>? onLine;

    /// <summary>
    /// Set by a bot that wants the game quit and started again, as a player closing and reopening it does. The
    /// host then calls <see cref="Game.SetApplicationQuitting"/>, <see cref="QuitDone"/> on this bot,
    /// `FreshStart.ForgetRun`, builds a new game over the same store with a new bot of the same
    /// name, and hands it this one through <see cref="TakeOver"/>.
    /// </summary>
    public bool restartWanted;

    /// <summary>The game has quit for a restart this bot asked for (the store holds what the quit kept).</summary>
    public virtual void QuitDone()
    {
    }

    /// <summary>This bot plays on, in a new game, from where <paramref name="before"/> left off.</summary>
    public virtual void TakeOver(GameBot before)
    {
    }

    /// <summary>A fault escaped the game's step (the host caught it).</summary>
    public virtual void StepFaulted(Exception fault)
    {
    }

    protected override void Start() => StartRoutine(Run(), "bot");

    /// <summary>The bot's play, step by step; <see cref="Begin"/> names each step, <see cref="Pass"/> reports it.</summary>
    protected abstract IEnumerator<Wait> Play();

    private IEnumerator<Wait> Run()
    {
        yield return Wait.For(Play());
        if (!failed)
        {
            done = true;
        }
    }

    protected void Begin(string name) => step = name;

    /// <summary>Reports the step under way as passed, with <paramref name="detail"/>.</summary>
    protected void Pass(string detail) => onLine?.Invoke(botName + ": " + step + ": " + detail);

    /// <summary>
    /// Checks <paramref name="ok"/>; when false the run ends here: the step under way failed because of
    /// <paramref name="why"/> (the play routine then stops with <c>yield break</c>).
    /// </summary>
    protected bool Check(bool ok, string why)
    {
        if (!ok && !failed)
        {
            failed = true;
            done = true;
            onLine?.Invoke(botName + ": " + step + ": failed: " + why);
        }
        return ok;
    }

    /// <summary>The line a host prints when the run ends (or is cut short after <paramref name="frames"/> frames).</summary>
    public string Outcome(long frames) => failed
        ? botName + ": failed at step '" + step + "' after " + frames + " frames"
        : done
            ? botName + ": all steps passed in " + frames + " frames"
            : botName + ": step '" + step + "' not done within " + frames + " frames";

    // ---- the pointer -----------------------------------------------------------------------------

    private Game G => Node.Game!;

    /// <summary>The pointer at <paramref name="world"/>, pressed or not, for the next step.</summary>
    protected void Pointer(Vector2 world, bool pressed) => G.Pointer.SetPointer(G.Camera.WorldToScreen(world), pressed);

    /// <summary>Taps the centre of <paramref name="node"/>: press, a frame, release, a frame.</summary>
    protected IEnumerator<Wait> Tap(Node node)
    {
        var at = node.Position;
        Pointer(at, false);
        yield return Wait.Frame;
        Pointer(at, true);
        yield return Wait.Frame;
        Pointer(at, false);
        yield return Wait.Frame;
    }

    /// <summary>Waits until <paramref name="ready"/> holds (the host's frame limit ends a wait that never ends).</summary>
    protected static IEnumerator<Wait> Until(Func<bool> ready)
    {
        while (!ready())
        {
            yield return Wait.Frame;
        }
    }

    /// <summary>Frames <see cref="ClearTheWayTo"/> waits at most for its button: twenty seconds.</summary>
    public const int ClearTheWayFrames = 1200;

    /// <summary>
    /// Waits until the button at <paramref name="path"/> under what <paramref name="root"/> gives can be tapped;
    /// while a dialog lies over it (the day's gift, a message), taps that dialog's first button that can be
    /// tapped, every half second, as a player would to get it out of the way. Gives up after
    /// <see cref="ClearTheWayFrames"/> frames (a button the screen does not show): the caller checks again.
    /// </summary>
    protected IEnumerator<Wait> ClearTheWayTo(Func<Node?> root, string path)
    {
        var buttons = new List<MButton>();
        for (var frame = 0; frame < ClearTheWayFrames && !Tappable(root(), path, out _); frame++)
        {
            if (frame % 30 == 29 && TopDialogButton(buttons) is { } blocking)
            {
                yield return Wait.For(Tap(blocking.Node));
            }
            yield return Wait.Frame;
        }
    }

    private MButton? TopDialogButton(List<MButton> buttons)
    {
        var open = SceneMgr.showingDialogs;
        for (var i = open.Count - 1; i >= 0; i--)
        {
            if (open[i].IsDestroyed || !open[i].ActiveInHierarchy)
            {
                continue;
            }
            buttons.Clear();
            open[i].GetComponentsInChildren(buttons, false);
            foreach (var button in buttons)
            {
                if (Tappable(button.Node, string.Empty, out _))
                {
                    return button;
                }
            }
            return null;
        }
        return null;
    }

    /// <summary>
    /// True when the button at <paramref name="path"/> under <paramref name="root"/> is shown, takes taps and
    /// is what a tap at its centre hits (no mask or message lies over it).
    /// </summary>
    protected bool Tappable(Node? root, string path, out Node node)
    {
        node = path.Length == 0 ? root! : root?.Find(path)!;
        if (node == null || node.IsDestroyed || !node.ActiveInHierarchy || node.GetComponent<MButton>() is not { interactable: true })
        {
            return false;
        }
        // A panel still dropping in (or lifting out) takes no input.
        for (var n = node; n != null; n = n.Parent)
        {
            if (n.GetComponent<FadeGroup>() is { Interactable: false })
            {
                return false;
            }
        }
        var hit = G.Pointer.Raycast(G.Camera.WorldToScreen(node.Position));
        return hit != null && (hit == node || hit.IsDescendantOf(node));
    }
}
