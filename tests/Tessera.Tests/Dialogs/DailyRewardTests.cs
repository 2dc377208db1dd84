/*
 * Checks the daily gift from the rule that decides when it is due, through the weighted draw, to
 * the dialog on the main menu. The dialog tests start a whole game at a fixed time with at least
 * one level passed, step its frames by hand, tap nodes, and then compare the gold, the stored date
 * and the reported events. OpenGift finds the dialog, or gives null when none is shown, and
 * OpenedGift brings a game to the point where a box was tapped. The game state in DB and SceneMgr
 * is static, so a test ends one game before it starts the next.
 */
using System.Numerics;
using DataCenter;
using Tessera.App;
using Tessera.Core;
using Tessera.Dialogs;
using Tessera.Platform;
using Tessera.Tests.Support;
using Tessera.UI;

namespace Tessera.Tests.Dialogs;

public sealed class DailyRewardTests
{
    /// <summary>
    /// A fixed clock keeps the tests apart from the real date; 12 hours later is still the same
    /// day, which the same-day check below uses.
    /// </summary>
    private static readonly DateTime Day = new(2026, 3, 14, 10, 0, 0);

    [Theory]
    [InlineData(0, "", "2026-03-14 10:00", false)]                     // no level passed: never
    [InlineData(0, "2026-01-01", "2026-03-14 10:00", false)]
    [InlineData(1, "", "2026-03-14 00:00", true)]                      // never claimed
    [InlineData(1, "2026-03-14", "2026-03-14 23:59", false)]           // claimed today
    [InlineData(1, "2026-03-13", "2026-03-14 00:00", true)]            // claimed yesterday
    [InlineData(1, "2026-03-13 23:59:59", "2026-03-14 00:01", true)]   // yesterday at any time
    [InlineData(1, "2026-03-14", "2026-03-12 09:00", false)]           // clock set back after a claim
    [InlineData(1, "2026-03-14", "2026-03-15 00:00", true)]            // ... due once the date passes the claim
    [InlineData(1, "14/03/2026 gibberish", "2026-03-14 10:00", true)]  // unreadable: counts as never claimed
    public void The_gift_is_due_once_per_calendar_day_after_the_first_level(int maxlv, string dailyTime, string now, bool due)
    {
        var at = DateTime.ParseExact(now, "yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture);
        // Only the dates count, not the hours between: a claim at 23:59:59 makes the next gift due
        // at 00:01, about a minute later.
        Assert.Equal(due, DailyRewardCtrl.Judge(maxlv, dailyTime, at));
    }

    [Fact]
    public void The_weighted_draw_splits_r_0_to_99_into_61_30_and_9()
    {
        var counts = new int[3];
        for (var r = 0; r < 100; r++)
        {
            // A draw equal to the running total still belongs to the row, so 0..60 gives row 0,
            // 61..90 row 1 and 91..99 row 2. That is why weights of 60, 30 and 10 come out as 61,
            // 30 and 9.
            counts[ListExtend.WeightedRow([60, 30, 10], r)]++;
        }
        Assert.Equal(new[] { 61, 30, 9 }, counts);
        // An empty list gives row 0 instead of an exception.
        Assert.Equal(0, ListExtend.WeightedRow([], 5));
    }

    /// <summary>A game at the main menu on <paramref name="now"/>, with one level passed.</summary>
    private static TestGame StartAt(DateTime now, MemoryPreferenceStore? preferences = null) =>
        TestGame.Start(g => DB.User.Maxlv = Math.Max(1, DB.User.Maxlv), preferences: preferences, now: now);

    /// <summary>
    /// Null covers both a missing menu and a menu without the dialog, so the tests read it as no
    /// gift on show.
    /// </summary>
    private static DailyRewardDialog? OpenGift() =>
        SceneMgr.tfMainRoot?.FindChildByName("DailyRewardDialog")?.GetComponent<DailyRewardDialog>();

    /// <summary>Seeds the game's random source so that the next draw of 0..99 is at least <paramref name="min"/>.</summary>
    private static void SeedDrawAtLeast(int min)
    {
        // Tries seeds in turn, looks at the first draw of each and seeds again with the one that
        // fits, because looking used up the draw. The bound must be at most 99, or the loop never
        // ends, and nothing else may draw before the code under test does.
        for (var seed = 0; ; seed++)
        {
            GameRandom.Seed(seed);
            if (GameRandom.Range(0, 100) >= min)
            {
                GameRandom.Seed(seed);
                return;
            }
        }
    }

    private static string Amount(Node box) => box.Find(DailyRewardDialog.LabelPath)!.GetComponent<Label>()!.Text;

    [Fact]
    public void Shown_once_a_day_from_the_menu_a_tap_on_the_left_box_can_win_50_granted_stored_and_reported()
    {
        using var game = StartAt(Day);
        var dialog = OpenGift()!;
        Assert.NotNull(dialog);
        var boxes = dialog.tfBoxs;
        // Closed presents: no box promises an amount the draw may not give; the hint says what they may hold.
        Assert.Equal(new[] { "?", "?", "?" }, boxes.Select(Amount));
        Assert.Equal("Tap a box to open your gift: 10, 30 or 50 gold!", dialog.ttHint!.GetComponent<Label>()!.Text.Replace('\n', ' '));
        Assert.Equal(10, DB.Bag.ResurgenceLookADLeftTimes);

        // Locked for the first seconds: a tap does nothing.
        game.Host.StepSeconds(2f);
        // Two seconds in, the lock still holds: the gold stays at its starting 500 and nothing is
        // reported.
        game.Tap(boxes[0]);
        Assert.Equal(500, DB.Bag.GetProp(PropID.Money));
        Assert.Empty(game.Analytics.Events("Gold_Get"));

        game.Host.StepSeconds(3.1f);
        Assert.True(dialog.ttHint!.ActiveSelf);
        Assert.Equal(Vector2.One, boxes[2].LocalScale);
        Assert.Equal("Shine", dialog.pDialog!.tfRoot!.Find(DailyRewardDialog.ExchangePath)!.GetComponent<Animator>()!.CurrentClip);
        // The rays turn a degree at a time, 30 times a second: every other frame looks as the one before.
        var changed = 0;
        for (var i = 0; i < 60; i++)
        {
            game.Host.Step();
            changed += game.Host.Game.DrawList.Changed ? 1 : 0;
        }
        // Sixty frames are one second, so about 30 of them change; one either way is allowed for
        // where in the turn the count begins.
        Assert.InRange(changed, 29, 31);
        // The counter covers this thread only, which is the one that steps the game.
        var before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.StepSeconds(0.5f); // the rays turning while the boxes wait allocate nothing
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // A draw of 91 or more picks row 2, worth 50 gold. It is seeded right before the tap so
        // that no other draw comes between.
        SeedDrawAtLeast(91);
        game.Tap(boxes[0]);

        Assert.Equal(2, dialog.nSel);
        Assert.Equal(550, DB.Bag.GetProp(PropID.Money));
        // Gold and date are already stored at the tap, before the box has opened, so leaving
        // during the animation cannot lose the gift or give it twice.
        Assert.Equal(550, game.Host.Preferences.GetInt("Bag.prop.Money"));
        Assert.Equal("2026-03-14", DB.User.DailyTime);
        // The box still hides its amount here; x50 appears only once it has opened.
        Assert.Equal(new[] { "?", "?", "?" }, boxes.Select(Amount));
        Assert.False(dialog.ttHint.ActiveSelf);
        var gold = Assert.Single(game.Analytics.Events("Gold_Get"));
        // Values and names are both compared in order, so moving a property in the report fails
        // the test as much as changing it.
        Assert.Equal(new object[] { "", 1, 50, false, "Daily check-in", DB.Tmp.FirstDay }, gold.Properties.Select(p => p.Value));
        Assert.Equal(new[] { "Game_Type", "Level_ID", "GoldNum", "IsAd", "GetWay", "IsNew" }, gold.Keys);
        Assert.Contains(game.Attribution.Events, e => e.Name == "Gold_Get");

        // The tapped box slides to the middle and opens; the others go; then the two buttons come in.
        game.Host.StepSeconds(1.6f);
        Assert.Equal(0f, boxes[0].LocalPosition.X, 1);
        Assert.False(boxes[0].Find("Spine/Closed")!.ActiveSelf);
        Assert.True(boxes[0].Find("Spine/Open")!.ActiveSelf);
        Assert.Equal("x50", Amount(boxes[0]));
        Assert.Equal(0f, boxes[1].LocalScale.X, 2);
        Assert.True(dialog.btnAd!.Node.ActiveSelf);
        Assert.True(dialog.btnGet!.Node.ActiveSelf);

        game.Tap(dialog.btnGet.Node);
        game.Host.StepSeconds(0.5f);
        Assert.Null(OpenGift());
        // The button only closes the dialog; the amount was granted at the tap and must not be
        // added again.
        Assert.Equal(550, DB.Bag.GetProp(PropID.Money));
        // The gold label counts up to the new amount, so its text is right only after that time.
        game.Host.StepSeconds(CountingNumber.CountSeconds);
        Assert.Equal("550", game.Find(MainSceneTemplate.GoldName + "/Text").GetComponent<Label>()!.Text);

        // The same day again: no gift. The next day: the gift.
        var store = game.Host.Preferences;
        // Ended here so that the next game can start on the same store. The using statement
        // disposes it once more at the end of the test, so Dispose has to bear a second call.
        game.Dispose();
        using (var again = StartAt(Day.AddHours(12), store))
        {
            Assert.Null(OpenGift());
            Assert.Equal(550, DB.Bag.GetProp(PropID.Money));
        }
        using var tomorrow = StartAt(Day.AddDays(1), store);
        Assert.NotNull(OpenGift());
    }

    /// <summary>At the menu with the gift dialog's box opened by a tap on the middle box.</summary>
    private static (TestGame Game, DailyRewardDialog Dialog, int Won) OpenedGift()
    {
        // The game is handed on to the caller, who has to dispose it.
        var game = StartAt(Day);
        var dialog = OpenGift()!;
        game.Host.StepSeconds(DailyRewardDialog.LockSeconds + 0.1f);
        game.Tap(dialog.tfBoxs[1]);
        // The draw is not seeded here, so the win may be any row of the table; callers compute
        // with the returned amount instead of a fixed one.
        var won = dialog.reward[dialog.nSel, 1];
        Assert.Equal(500 + won, DB.Bag.GetProp(PropID.Money));
        return (game, dialog, won);
    }

    [Fact]
    public void A_watched_video_grants_the_same_amount_again_with_a_second_report_and_closes_the_dialog()
    {
        var (game, dialog, won) = OpenedGift();
        using var _ = game;
        // Long enough for the box to open and the two buttons to come in; the video button cannot
        // be tapped before that.
        game.Host.StepSeconds(1.5f);
        game.Tap(dialog.btnAd!.Node);
        game.Host.StepSeconds(0.5f);

        // The video repeats the amount already won and draws no new one: a win of 30 goes from 500
        // to 530 and then to 560.
        Assert.Equal(500 + (2 * won), DB.Bag.GetProp(PropID.Money));
        var events = game.Analytics.Events("Gold_Get");
        Assert.Equal(new object[] { false, true }, events.Select(e => e["IsAd"]!));
        Assert.All(events, e => Assert.Equal(won, e["GoldNum"]));
        Assert.Null(OpenGift());
        game.Host.StepSeconds(CountingNumber.CountSeconds);
        Assert.Equal((500 + (2 * won)).ToString(), game.Find(MainSceneTemplate.GoldName + "/Text").GetComponent<Label>()!.Text);
    }

    [Theory]
    [InlineData(RewardedOutcome.ClosedEarly)]
    [InlineData(RewardedOutcome.ShowFails)]
    public void A_video_not_watched_to_the_end_leaves_the_single_gift_and_the_button_ready(RewardedOutcome outcome)
    {
        var (game, dialog, won) = OpenedGift();
        using var _ = game;
        // Has to be set before the tap that shows the video.
        game.Ads.RewardedOutcome = outcome;
        game.Host.StepSeconds(1.5f);
        game.Tap(dialog.btnAd!.Node);
        game.Host.StepSeconds(0.5f);

        Assert.Equal(500 + won, DB.Bag.GetProp(PropID.Money));
        Assert.Single(game.Analytics.Events("Gold_Get"));
        // The very same dialog is still open with its button enabled, so the player can try the
        // video again.
        Assert.Same(dialog, OpenGift());
        Assert.True(dialog.btnAd.interactable);
    }

    [Fact]
    public void The_back_key_while_the_box_opens_closes_the_dialog_with_the_gift_granted_once()
    {
        var (game, dialog, won) = OpenedGift();
        using var _ = game;
        // Three frames after the tap the box is still opening, so Back interrupts the animation.
        game.Host.Step(3);
        game.Host.PressBack();
        // Runs past the time the opening would have taken, so that a step still working on the
        // destroyed dialog would show up in the log checked below.
        game.Host.StepSeconds(2f);

        Assert.Null(OpenGift());
        Assert.True(dialog.IsDestroyed);
        Assert.Equal(500 + won, DB.Bag.GetProp(PropID.Money));
        Assert.Single(game.Analytics.Events("Gold_Get"));
        Assert.Equal("2026-03-14", DB.User.DailyTime);
        Assert.DoesNotContain(game.Log, l => l.Contains("error", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void A_video_watched_after_the_dialog_was_left_still_doubles_the_gift_once()
    {
        var (game, dialog, won) = OpenedGift();
        using var _ = game;
        // Holds the video's result back until the test raises it, which leaves room to close the
        // dialog in between.
        game.Ads.Deferred = true;
        game.Host.StepSeconds(1.5f);
        game.Tap(dialog.btnAd!.Node);
        game.Host.PressBack();
        game.Host.StepSeconds(1f);
        Assert.Null(OpenGift());

        // The reward comes first and the closing of the video after it; together they must grant
        // the amount once, making two reports with the first gift.
        game.Ads.RaiseRewarded();
        game.Ads.RaiseRewardedClosed();
        game.Host.StepSeconds(0.5f);
        Assert.Equal(500 + (2 * won), DB.Bag.GetProp(PropID.Money));
        Assert.Equal(2, game.Analytics.Events("Gold_Get").Count);
    }

    [Fact]
    public void Leaving_before_a_tap_keeps_the_gift_for_the_next_visit_to_the_menu()
    {
        using var game = StartAt(Day);
        game.Host.StepSeconds(1f);
        // One second in, taps are still locked, but Back closes the dialog.
        game.Host.PressBack();
        game.Host.StepSeconds(1f);
        Assert.Null(OpenGift());
        Assert.Equal(500, DB.Bag.GetProp(PropID.Money));
        // The date is written by the tap and not by showing the dialog, so the gift stays due.
        Assert.Equal("", DB.User.DailyTime);
        Assert.True(DailyRewardCtrl.Judge());
    }

    [Fact]
    public void The_block_sudoku_bot_takes_the_days_gift_on_the_menu_then_plays()
    {
        using var game = TestGame.Start(g => DB.User.Curlv = DB.User.Maxlv = 10, now: Day);
        Assert.NotNull(OpenGift());
        var bot = game.Host.Root.AddComponent<Tessera.App.SudokuAutoplayer>();
        // The limit makes a bot that gets stuck fail the check below, with its last step in the
        // message, instead of running forever.
        for (var i = 0; i < 200_000 && !bot.done; i++)
        {
            game.Host.Step();
        }
        Assert.True(bot.done && bot.failure == null, bot.step + " " + bot.failure);
        Assert.Equal(1, bot.gamesPlayed);
        Assert.Null(OpenGift());
        Assert.Single(game.Analytics.Events("Gold_Get"));
        Assert.Equal("2026-03-14", DB.User.DailyTime);
    }

    [Fact]
    public void A_reward_text_reads_its_rows_and_a_bad_number_reads_as_0()
    {
        // Commas part the rows and bars the two columns; the second column is the amount.
        Assert.Equal(new[,] { { 0, 10 }, { 0, 30 }, { 0, 50 } }, DailyRewardDialog.ParseReward("0|10,0|30,0|50", 3));
        // The bad x turns its whole row to zeros, the readable 5 included, and the missing third
        // row is filled with zeros up to the count asked for.
        Assert.Equal(new[,] { { 1, 2 }, { 0, 0 }, { 0, 0 } }, DailyRewardDialog.ParseReward("1|2,x|5", 3));
    }
}
