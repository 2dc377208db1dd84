/*
 * Checks the hand animation that teaches a new player to drag a piece: when it appears, what ends
 * it and that it stays away later. Each test opens a world with fresh player records, which is
 * what makes the lesson show, and finds it through the static NoviceUI.instance. Ending it hides
 * its node, and a press or key also sets DB.Other.NoviceSudoku.
 */
using System.Numerics;
using DataCenter;
using Tessera.Dialogs;
using Tessera.Tests.Support;

namespace Tessera.Tests.Sudoku;

public sealed class SudokuLessonTests
{
    [Fact]
    public void A_new_players_first_game_shows_a_drag_that_places_the_leftmost_piece_and_later_games_show_none()
    {
        using var world = new SudokuWorld();
        world.Open();
        var lesson = NoviceUI.instance;
        Assert.NotNull(lesson);
        Assert.True(lesson.Node.ActiveInHierarchy);
        Assert.Same(world.Ctrl.Node, lesson.Node.Parent);

        // Where the hand starts and stops, from its loop: the press on the piece, then the end of the slide.
        var leftmost = world.Mgr.partDict.Values.MinBy(p => p.tranform!.Position.X)!;
        // Read before the drag, because the piece leaves partDict once placed; on an empty board
        // its block count is the whole score.
        var blocks = leftmost.blockDict.Count;
        var from = lesson.handTran!.Position;
        Assert.Equal(leftmost.tranform!.Position, from);
        // Steps until the loop reaches the clip at the end of the slide; 200 frames bound the
        // wait.
        for (var i = 0; i < 200 && lesson.anim!.CurrentClip != NoviceUI.Click3; i++)
        {
            world.Host.Step();
        }
        var to = lesson.handTran.Position;
        Assert.NotEqual(from, to);

        // Doing what the hand shows places the piece; the first press ends the lesson.
        world.Host.Press(from);
        Assert.False(lesson.Node.ActiveSelf);
        Assert.True(DB.Other.NoviceSudoku);
        world.Host.MoveTo(from + new Vector2(0, 30));
        world.Host.MoveTo(Vector2.Lerp(from, to, 0.5f));
        world.Host.MoveTo(to);
        world.Host.MoveTo(to);
        world.Host.Release();
        world.Host.StepSeconds(0.3f);
        Assert.DoesNotContain(leftmost, world.Mgr.partDict.Values);
        Assert.Equal(blocks, world.Score);

        // A second scene in the same world keeps the player records, so the stored flag must hold
        // the lesson back.
        world.Ctrl.Node.Destroy();
        world.Open();
        world.Host.StepSeconds(1f);
        // Passes when the instance is null, destroyed or inactive; only a live, visible lesson
        // fails.
        Assert.False(NoviceUI.instance is { IsDestroyed: false, Node.ActiveInHierarchy: true });
    }

    [Fact]
    public void The_first_key_of_keyboard_play_ends_the_lesson_as_a_press_does()
    {
        using var world = new SudokuWorld();
        world.Open();
        var lesson = NoviceUI.instance!;
        Assert.True(lesson.Node.ActiveInHierarchy);

        world.Host.Type("1");

        Assert.False(lesson.Node.ActiveSelf);
        Assert.True(DB.Other.NoviceSudoku);
    }

    [Fact]
    public void The_guide_hand_to_the_deposit_box_takes_the_lessons_place_and_never_shows_beside_it()
    {
        using var world = new SudokuWorld();
        world.Open();
        var lesson = NoviceUI.instance!;
        Assert.True(lesson.Node.ActiveInHierarchy);

        // Called directly, so the test needs no board on which a last piece fits nowhere.
        world.Op.ShowGuidePullPart(world.Mgr.partDict.Values.First());

        Assert.True(world.Ctrl.Image_guidHand!.ActiveSelf);
        Assert.False(lesson.Node.ActiveSelf);
    }
}
