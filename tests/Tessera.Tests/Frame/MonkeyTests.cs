/*
 * Runs an automatic player against the whole game on a headless host and checks both sides of its
 * rule watching: clean runs must finish, and sabotaged runs must be stopped with a useful report.
 * MonkeyHost is built from a seed and a play time, Run drives it, and the test then reads the
 * bot's done and failed flags and the host's lines. Faults enter through components added at start
 * or through a hook between two runs. The saboteurs wait until the right kind of play has lasted a
 * while before they act.
 */
using DataCenter;
using Tessera.App;
using Tessera.Core;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Resume;
using Tessera.Tests.Support;
using Tessera.UI;

namespace Tessera.Tests.Frame;

/// <summary>The monkey player on the headless host: a few seeds that pass, and each of its rules catching a fault put in on purpose.</summary>
public sealed class MonkeyTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(14)]
    public void A_short_monkey_run_breaks_no_rule(int seed)
    {
        using var host = new MonkeyHost(seed, minutes: 1.5);
        host.Run(8000);
        // Checking done as well as failed keeps a run that stopped before the player finished from
        // passing as a clean one.
        Assert.True(host.Bot.done && !host.Bot.failed, Outcome(host));
    }

    [Fact]
    public void A_seed_replays_the_same_run()
    {
        // Builds a fresh host per call and disposes it before the next one starts. The result
        // joins the recent steps and the screens seen, so a difference in either shows up.
        string Play()
        {
            using var host = new MonkeyHost(7, minutes: 0.5);
            host.Run(2400);
            return string.Join("\n", host.Bot.watch!.RecentSteps()) + "\n" + host.Bot.watch.ScreensSeen();
        }
        Assert.Equal(Play(), Play());
    }

    /// <summary>Something the game must never do, done once a level is in play.</summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "gold from nowhere", "Money went from" },
        { "an error line", "the log has an error line: sabotage" },
        { "a component that throws", "sabotage" },
        { "the save wiped", "has had no save" },
        { "the clock run under a dialog", "the level clock ran" },
        { "a colour mark lost", "colour marks are on but a block of piece" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_broken_rule_stops_the_run_with_the_seed_the_rule_and_the_steps(string fault, string reported)
    {
        // Seed 16 soon plays a timed block level with dialogs over it and quiet moments, where every fault shows.
        const int seed = 16;
        // The saboteur hangs on the game's own root node, so it is updated together with the game,
        // and it receives the fault to cause here.
        using var host = new MonkeyHost(seed, minutes: 3, onStart: game => game.Host.Root.AddChild("Saboteur").AddComponent<Saboteur>().fault = fault);
        host.Run(12000);
        Assert.True(host.Bot.failed, Outcome(host));
        // The report has to hold the seed, the broken rule and the steps before it, as those are
        // what someone needs to replay the failure.
        var report = string.Join("\n", host.Lines);
        Assert.Contains($"monkey: seed {seed}: broken at frame", report);
        Assert.Contains(reported, report);
        Assert.Contains("the steps that led to it:", report);
    }

    [Fact]
    public void A_game_continued_after_a_quit_is_compared_with_the_one_saved()
    {
        // Between the quit and the next start a piece leaves the saved level: the game that comes back differs.
        static void Tamper(MemoryPreferenceStore store)
        {
            // A missing save reads as empty text, which is not valid JSON, so it is turned into
            // null before the parser sees it.
            var text = store.GetString(ResumeStore.LevelKey, "");
            var save = text.Length == 0 ? null : System.Text.Json.JsonSerializer.Deserialize(text, ResumeJson.Default.PuzzleGameSave);
            // At least two placed pieces are required, so the altered save still has one on the
            // board. With fewer, the store is left as it was.
            if (save is { placed.Count: > 1 })
            {
                save.placed.RemoveAt(0);
                store.SetString(ResumeStore.LevelKey, System.Text.Json.JsonSerializer.Serialize(save, ResumeJson.Default.PuzzleGameSave));
            }
        }
        using var host = new MonkeyHost(1, minutes: 3, betweenRuns: Tamper);
        host.Run(12000);
        Assert.True(host.Bot.failed, Outcome(host));
        Assert.Contains("is not the one saved at the quit: the pieces on the board", string.Join("\n", host.Lines));
    }

    [Fact]
    public void The_monkey_plays_the_daily_challenge_to_its_results_and_a_board_apart_from_its_run_is_caught()
    {
        // The inner block disposes this host before the sabotaged one starts, since the game is
        // reached through statics that two live hosts would share.
        using (var host = new MonkeyHost(5, minutes: 6))
        {
            host.Run(24000);
            Assert.True(host.Bot.done && !host.Bot.failed, Outcome(host));
            var seen = host.Bot.watch!.ScreensSeen();
            Assert.Contains("ChallengeEntryDialog", seen);
            Assert.Contains("ChallengeResultsDialog", seen);
            Assert.Contains("sudokuGameScene (daily challenge)", seen);
        }

        // A block shown on the challenge's board that its run does not hold.
        using var sabotaged = new MonkeyHost(5, minutes: 6, onStart: game => game.Host.Root.AddChild("Saboteur").AddComponent<ChallengeSaboteur>());
        sabotaged.Run(24000);
        Assert.True(sabotaged.Bot.failed, Outcome(sabotaged));
        Assert.Contains("the daily challenge's board shows", string.Join("\n", sabotaged.Lines));
    }

    /// <summary>
    /// Puts a block on the board directly, behind the back of the challenge's run, so that the two
    /// disagree.
    /// </summary>
    private sealed class ChallengeSaboteur : Component
    {
        private int _inPlay;

        protected internal override void Update(float dt)
        {
            // Updates count only while a built challenge is in play, because the test before ||
            // returns first otherwise. The count is not reset between, so the sixty updates need
            // not be consecutive.
            if (MonkeyWatch.SudokuController() is not { challenge: not null, IsBuilt: true, operation: { } op } || ++_inPlay < 60)
            {
                return;
            }
            // Tries the cells with second coordinate 9 and stops at the first that Cover accepts;
            // if none does, the next update tries again.
            for (var x = 1; x <= 9; x++)
            {
                if (op.Board.Cover(x, 9, 0))
                {
                    return;
                }
            }
        }
    }

    /// <summary>
    /// Used as the assertion message, so a failing run shows where the player stood and what the
    /// host wrote.
    /// </summary>
    private static string Outcome(MonkeyHost host) => host.Bot.step + "\n" + string.Join("\n", host.Lines);

    /// <summary>Breaks one of the game's promises once the monkey has a timed level in play for a second.</summary>
    private sealed class Saboteur : Component
    {
        public string fault = string.Empty;
        private int _inPlay;
        /// <summary>
        /// Set by the faults that happen once. Wiping the save and running the clock leave it false
        /// and repeat.
        /// </summary>
        private bool _done;

        protected internal override void Update(float dt)
        {
            var level = MonkeyWatch.LevelController();
            var timed = level?.pTime is { IsActiveAndEnabled: true, pTweener: not null };
            var blocks = level?.Pieces is { IsBuilt: true, lvdata.levelType: LevelType.Level_block };
            // Two faults need a particular kind of level: the clock fault an active timer with a
            // tweener, the colour mark fault a built block level.
            if (_done || level == null || DataMgr.instance.gState != GameState.Play || (fault == "the clock run under a dialog" && !timed)
                || (fault == "a colour mark lost" && !blocks))
            {
                // Starting over here means that the sixty updates must be consecutive, so a fault
                // never lands just as a level opens.
                _inPlay = 0;
                return;
            }
            if (++_inPlay < 60)
            {
                return;
            }
            switch (fault)
            {
                case "gold from nowhere":
                    DB.Bag.Modify(PropID.Money, 5, true);
                    _done = true;
                    break;
                case "an error line":
                    MDebug.LogError("sabotage");
                    _done = true;
                    break;
                case "a component that throws":
                    // Set before the throw, since nothing after it runs and the component would
                    // otherwise throw again on later updates.
                    _done = true;
                    throw new InvalidOperationException("sabotage");
                case "the save wiped":
                    // Repeated on each update in play, so a save the game writes in the meantime
                    // is wiped again.
                    ResumeStore.Clear(ResumeStore.LevelKey);
                    break;
                case "a colour mark lost":
                    ColorMarks.Shown = true;
                    // Looks at the first block of pieces not yet placed and destroys the first
                    // mark found. If no mark exists yet, _done stays false and the next update
                    // looks again.
                    foreach (var part in level.Pieces.partDict.Values)
                    {
                        if (!part.bIsPlace && part.blockDict.Values.First().tranform?.FindChildByName(ColorMarks.NodeName) is { } mark)
                        {
                            mark.Destroy();
                            _done = true;
                            break;
                        }
                    }
                    break;
                case "the clock run under a dialog":
                    // A running clock is normal in open play, so the tweener is started only while
                    // something covers the level.
                    if (MonkeyWatch.Covered(Game!))
                    {
                        level.pTime!.pTweener!.Play();
                    }
                    break;
            }
        }
    }
}
