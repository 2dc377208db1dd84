/*
 * Plays a level in a simulated game, lays one of four overlays over it and compares the level
 * timer's readings. The theory starts the level, Cover opens the named overlay by taps, and
 * Uncover closes dialogs until none is showing. Stepping the host moves simulated time on, so the
 * waits inside the helpers count in the sums too.
 */
using DataCenter;
using Tessera.Core;
using Tessera.Dialogs;
using Tessera.Puzzle;
using Tessera.Tests.Support;
using Tessera.UI;

namespace Tessera.Tests.Puzzle;

/// <summary>The level clock stands still while anything lies over play, and runs on once nothing does.</summary>
public sealed class ClockUnderOverlayTests : IDisposable
{
    private readonly PuzzleWorld _w = new();

    public void Dispose() => _w.Dispose();

    private TestHost Host => _w.Host;

    private float TimeLeft => _w.Ctrl!.pTime!.TimeLeft;

    private void TapTopBar(string button) => _w.Tap(_w.Ctrl!.Node.Find("TopBar/" + button)!);

    private void Cover(string overlay)
    {
        // A name without a case opens nothing; the clock would then run on and the theory's
        // equality check would fail.
        switch (overlay)
        {
            case "settings":
                TapTopBar("BtnSetting");
                break;
            case "level list from settings":
                TapTopBar("BtnSetting");
                Host.StepSeconds(0.6f);
                _w.Tap(_w.Open<SettingDialog>()!, "Panel/BtnLevel");
                Host.StepSeconds(0.6f);
                Assert.Null(_w.Open<SettingDialog>());
                Assert.NotNull(_w.Open<LevelSelect_puzzle>());
                break;
            case "hint bought message":
                // With no hint in the bag, 150 money lets the tap buy one and report it; the 40 of
                // the next case leads to the purchase dialog instead.
                DB.Bag.SetProp("Hint", 0);
                DB.Bag.SetProp("Money", 150);
                _w.Tap(_w.Ctrl!.bottomBarCtrl!.Node.Find("BtnHint")!);
                Assert.StartsWith(GameCtrl_puzzle.HintBoughtMessage, Assert.Single(GameServices.Messages), StringComparison.Ordinal);
                break;
            case "prop purchase":
                DB.Bag.SetProp("Hint", 0);
                DB.Bag.SetProp("Money", 40);
                _w.Tap(_w.Ctrl!.bottomBarCtrl!.Node.Find("BtnHint")!);
                Host.StepSeconds(0.6f);
                Assert.NotNull(_w.Open<BugPropDialog>());
                break;
        }
    }

    private void Uncover()
    {
        // The cap of six rounds makes a dialog that refuses to close fail the assertion below
        // instead of looping forever.
        for (var i = 0; i < 6 && SceneMgr.showingDialogs.Count > 0; i++)
        {
            if (_w.Open<TipDialog>() != null)
            {
                _w.CloseMessages();
            }
            else
            {
                Host.PressBack();
                Host.StepSeconds(0.6f);
            }
        }
        Assert.Empty(SceneMgr.showingDialogs);
    }

    [Theory]
    [InlineData("settings")]
    [InlineData("level list from settings")]
    [InlineData("hint bought message")]
    [InlineData("prop purchase")]
    public void The_clock_stands_while_an_overlay_covers_play_and_runs_on_after(string overlay)
    {
        Layouts.Three(_w, 1);
        Layouts.Three(_w, 2, nTime: 200);
        _w.StartGame(passed: 1);
        Host.StepSeconds(1);

        Cover(overlay);
        var left = TimeLeft;
        Host.StepSeconds(5);
        Assert.Equal(left, TimeLeft);

        Uncover();
        var after = TimeLeft;
        // Uncover steps 0.6 s after a Back press, and the clock may already run during that wait,
        // so up to 0.7 s may be gone.
        Assert.InRange(after, left - 0.7f, left);
        Host.StepSeconds(2);
        Assert.InRange(TimeLeft, after - 2.1f, after - 1.9f);
    }
}
