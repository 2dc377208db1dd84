using System.Globalization;
using Tessera.Core;
using Tessera.Dialogs;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Puzzle;
using Tessera.UI;

namespace Tessera.App;

/// <summary>
/// The level mode's bot ("--bot levels"): from the main menu it starts the level mode, solves the next three
/// levels through the victory dialog's "next", then on the fourth takes a hint and places the piece it
/// points at, withdraws every piece, restarts from the settings dialog, solves the level, goes home and
/// opens the level mode again. It expects a player who has passed no level yet.
/// </summary>
public sealed class LevelsBot : GameBot
{
    private const int FirstLevels = 3;

    private GameCtrl_puzzle? _ctrl;

    protected override IEnumerator<Wait> Play()
    {
        Begin("main menu");
        yield return Wait.For(OpenLevelMode());
        Check(_ctrl != null, "no level controller");
        var first = DataMgr.instance.curlevel;
        Pass("level mode opened at level " + Num(first));

        for (var i = 0; i < FirstLevels && !failed; i++)
        {
            var level = DataMgr.instance.curlevel;
            Begin("level " + Num(level));
            var frames = Node.Game!.StepIndex;
            yield return Wait.For(Solve(-1));
            if (failed)
            {
                yield break;
            }
            yield return Wait.For(TapWhenReady(VictoryPanel, "BtnNext"));
            yield return Wait.For(Until(() => Playable(level + 1)));
            Pass("solved in " + Num((int)(Node.Game!.StepIndex - frames)) + " frames; next");
        }
        if (failed)
        {
            yield break;
        }

        var fourth = DataMgr.instance.curlevel;
        var mgr = _ctrl!.Pieces;
        Begin("level " + Num(fourth) + " hint");
        var hinted = mgr.getHintPart();
        yield return Wait.For(TapHint());
        if (!Check(_ctrl!.hintFinger is { ActiveSelf: true } && hinted?.hintFinger != null, "the hint finger does not point at the first piece"))
        {
            yield break;
        }
        Pass("the finger points at piece " + Num(hinted!.partID));

        Begin("level " + Num(fourth) + " hinted piece");
        yield return Wait.For(Solve(1));
        if (!Check(!failed && mgr.Board.IsPlacedRight(hinted.partID) && hinted.bIsPlace && hinted.bIsPlaceRight, "the hinted piece is not on its cells"))
        {
            yield break;
        }
        Pass("piece " + Num(hinted.partID) + " placed on its cells");

        Begin("level " + Num(fourth) + " withdraw");
        yield return Wait.For(TapWhenReady(() => _ctrl.bottomBarCtrl?.Node, "BtnReCall"));
        yield return Wait.For(Settle());
        if (!Check(mgr.Board.PlacedCount == 0 && PlacedCount(mgr) == 0, "pieces are still on the board"))
        {
            yield break;
        }
        Pass("every piece back in the tray");

        Begin("level " + Num(fourth) + " restart");
        yield return Wait.For(TapWhenReady(() => _ctrl.Node, "TopBar/BtnSetting"));
        yield return Wait.For(TapWhenReady(SettingsPanel, "BtnAgin"));
        yield return Wait.For(Until(() => Open<SettingDialog>() == null && DataMgr.instance.gState == GameState.Play));
        Pass("restarted from the settings dialog");

        Begin("level " + Num(fourth));
        yield return Wait.For(Solve(-1));
        if (failed)
        {
            yield break;
        }
        yield return Wait.For(TapWhenReady(VictoryPanel, "BtnHome"));
        Pass("solved; home");

        Begin("main menu again");
        _ctrl = null;
        yield return Wait.For(OpenLevelMode());
        Check(_ctrl != null && DataMgr.instance.curlevel == fourth + 1, "the level mode did not open at the next level");
        Pass("level mode opened at level " + Num(DataMgr.instance.curlevel));
    }

    /// <summary>Taps the main menu's start button and waits until the level scene's level is playable.</summary>
    private IEnumerator<Wait> OpenLevelMode()
    {
        yield return Wait.For(ClearTheWayTo(Menu, MainSceneTemplate.StartButtonPath));
        yield return Wait.For(TapWhenReady(Menu, MainSceneTemplate.StartButtonPath));
        yield return Wait.For(Until(() => Playable(-1)));
    }

    private static Node? Menu() => SceneMgr.objCurScene is { Name: MainSceneTemplate.Name } menu ? menu : null;

    /// <summary>The level scene is current and takes input, and its level (<paramref name="level"/>, or any) is built and in play.</summary>
    private bool Playable(int level)
    {
        if (SceneMgr.objCurScene is not { IsDestroyed: false } scene || scene.Name != "GameScene"
            || scene.GetComponent<FadeGroup>() is { Interactable: false } || SceneMgr.showingDialogs.Count > 0)
        {
            return false;
        }
        _ctrl = scene.GetComponent<GameCtrl_puzzle>();
        var data = DataMgr.instance;
        return _ctrl?.operation is { Pieces.IsBuilt: true } op && ReferenceEquals(op.Pieces, _ctrl.Pieces) && data.gState == GameState.Play
            && (level < 0 || data.curlevel == level);
    }

    /// <summary>Places <paramref name="pieces"/> pieces (all when below 0) with the solving bot; all placed means won.</summary>
    private IEnumerator<Wait> Solve(int pieces)
    {
        var solver = Node.AddChild("Solver").AddComponent<PuzzleAutoplayer>();
        solver.pieceLimit = pieces;
        yield return Wait.For(Until(() => solver.done));
        solver.Node.Destroy();
        if (!Check(!solver.failed, "a piece would not go onto its cells"))
        {
            yield break;
        }
        if (pieces < 0)
        {
            Check(DataMgr.instance.gState == GameState.Win, "the level is not won with every piece placed");
        }
    }

    /// <summary>Taps the hint button; when the press bought a hint (none was left), closes the message and presses again.</summary>
    private IEnumerator<Wait> TapHint()
    {
        yield return Wait.For(TapWhenReady(() => _ctrl?.bottomBarCtrl?.Node, "BtnHint"));
        yield return Wait.For(Settle());
        if (Open<TipDialog>() is { } tip)
        {
            yield return Wait.For(TapWhenReady(() => tip.tfRoot, "BtnOk"));
            yield return Wait.For(Until(() => tip.IsDestroyed));
            yield return Wait.For(TapWhenReady(() => _ctrl?.bottomBarCtrl?.Node, "BtnHint"));
            yield return Wait.For(Settle());
        }
    }

    private IEnumerator<Wait> TapWhenReady(Func<Node?> root, string path)
    {
        Node button = null!;
        yield return Wait.For(Until(() => Tappable(root(), path, out button)));
        yield return Wait.For(Tap(button));
    }

    private static IEnumerator<Wait> Settle()
    {
        for (var i = 0; i < 20; i++)
        {
            yield return Wait.Frame;
        }
    }

    private static Node? VictoryPanel() => Open<VictoryDialog>()?.show?.tfRoot;

    private static Node? SettingsPanel() => Open<SettingDialog>()?.Node.GetComponent<DialogShow>()?.tfRoot;

    private static T? Open<T>() where T : Component
    {
        var dialogs = SceneMgr.showingDialogs;
        for (var i = dialogs.Count - 1; i >= 0; i--)
        {
            if (!dialogs[i].IsDestroyed && dialogs[i].GetComponent<T>() is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The pieces the scene shows on the board (the rules' count is <see cref="LevelBoard.PlacedCount"/>).</summary>
    private static int PlacedCount(PartMgr_puzzle mgr)
    {
        var n = 0;
        foreach (var part in mgr.partDict.Values)
        {
            n += part.bIsPlace ? 1 : 0;
        }
        return n;
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string Num(long n) => n.ToString(CultureInfo.InvariantCulture);
}
