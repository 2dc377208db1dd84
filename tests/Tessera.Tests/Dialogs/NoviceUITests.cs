/*
 * Checks the first-game lesson in which a hand shows how to drag a piece. NoviceUI is either
 * loaded and driven directly to time the hand, or raised through ShowFirstDrag, which returns null
 * once DB.Other.NoviceSudoku is set. A press ends the lesson and sets that flag, and the press
 * still has to reach the board beneath.
 */
using System.Numerics;
using DataCenter;
using Tessera.Core;
using Tessera.Dialogs;
using Tessera.Platform;
using Tessera.Tests.Support;

namespace Tessera.Tests.Dialogs;

public sealed class NoviceUITests
{
    private static readonly Vector2 From = new(-300, -500);
    private static readonly Vector2 To = new(100, 200);

    /// <summary>A piece on a fake board that counts the presses it gets.</summary>
    private sealed class Piece : Component, IPointerDownHandler
    {
        public int Presses;

        public void OnPointerDown(PointerEvent ev) => Presses++;
    }

    /// <summary>
    /// Puts the piece at From, exactly where the hand starts, so a press there goes through the
    /// overlay and onto the piece.
    /// </summary>
    private static Piece AddBoard(TestGame game)
    {
        var board = game.Host.AddBox("Board", Vector2.Zero, new Vector2(900, 900), game.Scene);
        var piece = game.Host.AddBox("part1", From, new Vector2(120, 120), board);
        return piece.AddComponent<Piece>();
    }

    [Fact]
    public void The_overlay_starts_hidden_and_its_hand_presses_slides_evenly_and_lets_go_over_and_over_until_hidden()
    {
        using var game = TestGame.Start();
        var overlay = LoadMgr.LoadRes<NoviceUI>(NoviceUI.Path)!;
        overlay.Node.SetParent(game.Scene!, false);
        Assert.Same(overlay, NoviceUI.instance);
        Assert.False(overlay.Node.ActiveSelf);

        // The overlay loads inactive, so it is shown before the hand is set moving.
        overlay.Hide(false);
        overlay.MoveHand(From, To);
        var hand = overlay.handTran!;
        Assert.Equal(From, hand.Position);
        Assert.Equal(NoviceUI.Click1, overlay.anim!.CurrentClip);

        // The hand presses for 0.8 seconds and slides for about 0.5, so at 1.05 it is halfway. By
        // 1.32 it rests on the target letting go, and by 1.44 it is back at the start.
        game.Host.StepSeconds(0.8f + 0.25f);
        Assert.Equal(NoviceUI.Click2, overlay.anim.CurrentClip);
        Assert.InRange(Vector2.Distance(hand.Position, Vector2.Lerp(From, To, 0.5f)), 0, 20);
        game.Host.StepSeconds(0.27f);
        Assert.Equal(To, hand.Position);
        Assert.Equal(NoviceUI.Click3, overlay.anim.CurrentClip);
        game.Host.StepSeconds(0.12f);
        Assert.Equal(From, hand.Position);
        // Measured only after a first full loop, so one-time allocations are already behind and
        // just the repeating part is counted.
        var before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.StepSeconds(1.5f); // a whole loop of the hand allocates nothing
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        overlay.Completed();
        Assert.False(overlay.Node.ActiveSelf);
        // Showing the overlay again without MoveHand must not revive the old movement.
        overlay.Hide(false);
        game.Host.StepSeconds(2f);
        Assert.Equal(From, hand.Position); // the hand routine ended with the hiding
    }

    [Fact]
    public void A_new_players_first_game_shows_the_drag_once_the_first_press_reaches_the_board_and_hides_it_for_good()
    {
        using var game = TestGame.Start();
        var piece = AddBoard(game);
        var overlay = NoviceUI.ShowFirstDrag(game.Scene!, From, To, To, new Vector2(200, 200))!;
        Assert.True(overlay.Node.ActiveInHierarchy);
        Assert.Equal(To, overlay.hollowingOutTran!.Position);
        game.Host.StepSeconds(1f);
        Assert.True(overlay.Node.ActiveSelf);

        // The player presses the piece under the hand: the piece gets the press and the lesson ends.
        game.Host.Press(From);
        Assert.Equal(1, piece.Presses);
        Assert.False(overlay.Node.ActiveSelf);
        Assert.True(DB.Other.NoviceSudoku);
        game.Host.Release();
        // The flag is set, so asking again within the same run gives no overlay.
        Assert.Null(NoviceUI.ShowFirstDrag(game.Scene!, From, To, To, Vector2.One));

        // The next run on the same device never shows it.
        var store = game.Host.Preferences;
        // The first game is closed before the second starts on the same preferences. The using
        // declaration disposes it once more at the end, so Dispose has to tolerate a second call.
        game.Dispose();
        using var next = TestGame.Start(preferences: store);
        Assert.True(DB.Other.NoviceSudoku);
        Assert.Null(NoviceUI.ShowFirstDrag(next.Scene!, From, To, To, Vector2.One));
    }

    [Fact]
    public void A_press_already_held_when_the_lesson_comes_up_does_not_end_it()
    {
        using var game = TestGame.Start();
        AddBoard(game);
        game.Host.Press(From);
        var overlay = NoviceUI.ShowFirstDrag(game.Scene!, From, To, To, Vector2.One)!;
        game.Host.StepSeconds(0.5f);
        // Neither holding nor releasing the earlier press counts; only a press that begins while
        // the lesson is up ends it, even away from the piece.
        game.Host.Release();
        Assert.True(overlay.Node.ActiveSelf);
        Assert.False(DB.Other.NoviceSudoku);
        game.Host.Press(To);
        Assert.False(overlay.Node.ActiveSelf);
    }
}
