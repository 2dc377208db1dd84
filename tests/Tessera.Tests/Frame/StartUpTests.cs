/*
 * Starts the whole game in a TestGame and checks what start-up leaves behind: creation before
 * activation, the counts of openings and play days, the login events, and how the main menu
 * behaves afterwards. TestGame.Start takes a callback that can arrange records, a preference store
 * and a clock, and goes on to the main menu unless told not to. Results are read from static state
 * such as DB, GlobalMaster and SceneMgr, and from test services that record their calls. A second
 * run is made by handing the first run's preference store to a new game.
 */
using System.Numerics;
using DataCenter;
using Tessera.App;
using Tessera.Core;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Puzzle;
using Tessera.Services;
using Tessera.Templates;
using Tessera.Tests.Support;
using Tessera.UI;

namespace Tessera.Tests.Frame;

public sealed class StartUpTests
{
    /// <summary>
    /// Noon, so that five hours later is 17:00 on the same date, which the same-day row of
    /// LaterRuns needs.
    /// </summary>
    private static readonly DateTime Day1 = new(2026, 3, 14, 12, 0, 0);

    [Fact]
    public void Every_part_is_created_before_any_is_first_activated()
    {
        // The callback runs once everything is created and before the first activation, the moment
        // when both halves of this rule can be checked. With toMainMenu false the game is left
        // there, so the test itself takes the first step.
        using var game = TestGame.Start(g =>
        {
            // Created: roots handed over, records open, every service registered, the audio sources built.
            Assert.NotNull(SceneMgr.tfMainRoot);
            Assert.NotNull(DB.User);
            Assert.NotNull(GlobalMaster.instance);
            Assert.NotNull(SDKAnalytics.instance);
            Assert.NotNull(SDKAttribution.instance);
            Assert.NotNull(SDKMediationAD.instance);
            var audio = Assert.IsType<AudioMgr>(AudioMgr.instance);
            Assert.NotNull(audio.Node.Find("music"));
            Assert.NotNull(audio.Node.Find("sound_0"));
            // The customer id is set while attribution has not started yet, so it is in place when
            // Started turns true.
            Assert.Equal(g.Host.Device.DeviceId, g.Attribution.CustomerUserId);
            // ...and nothing first activated yet.
            Assert.Equal("", SceneMgr.sCurSceneName);
            Assert.Null(g.Analytics.DistinctId);
            Assert.False(g.Attribution.Started);
            Assert.DoesNotContain("init", g.Ads.Calls);
            Assert.Equal(60, g.Host.Application.TargetFrameRate);
            Assert.True(g.Host.Application.NeverSleep);
        }, toMainMenu: false);

        // One frame brings the first activation: the loading scene is entered, the login is
        // reported, and attribution and ads start.
        game.Host.Step();
        Assert.Equal(LoadingSceneTemplate.Name, SceneMgr.sCurSceneName);
        Assert.Equal(game.Host.Device.DeviceId, game.Analytics.DistinctId);
        Assert.Single(game.Analytics.Events("Start_Login"));
        Assert.True(game.Attribution.Started);
        Assert.Contains("init", game.Ads.Calls);

        game.RunUntilScene(MainSceneTemplate.Name);
    }

    [Fact]
    public void First_run_counts_one_opening_and_reports_a_new_player()
    {
        using var game = TestGame.Start(now: Day1);

        Assert.Equal(1, DB.Other.OpenNum);
        Assert.Equal(1, DB.Other.PlayDays);
        Assert.Equal("2026-03-14 12:00:00", DB.Other.LoginTime);
        // On a first run both times are the same moment; on later runs LoginTime stays at the
        // first one.
        Assert.Equal(DB.Other.LoginTime, DB.Other.LastLogin);
        Assert.True(DB.Tmp.FirstDay);

        // Assert.Single with a condition returns the one match and fails on none or several, so it
        // also proves that the call was made once.
        var userSet = Assert.Single(game.Analytics.Calls, c => c.Kind == "userSet");
        // The key lists are compared in order, so adding, dropping or moving a property fails
        // here. Later runs send a shorter list.
        Assert.Equal(["LoginType", "LoginTime", "GameVersionCurrent", "GameVersionOrigin", "MaxLevel", "OpenNum", "PlayDays", "PhoneModel", "OSVersion"], userSet.Keys);
        Assert.Equal(3, game.Analytics.AutoTrackFlags);

        var login = Assert.Single(game.Analytics.Events("Start_Login"));
        Assert.Equal(["Login_Type", "FirstBegin", "IsNew", "Playdays"], login.Keys);
        Assert.Equal(("app", true, true, 1), (login["Login_Type"], login["FirstBegin"], login["IsNew"], login["Playdays"]));
        // Attribution gets the same event with its values turned into text: true becomes "True"
        // and 1 becomes "1".
        var forwarded = Assert.Single(game.Attribution.Events, e => e.Name == "Start_Login");
        Assert.Equal([new("Login_Type", "app"), new("FirstBegin", "True"), new("IsNew", "True"), new KeyValuePair<string, string>("Playdays", "1")], forwarded.Values);

        // The menu's event follows the timing started at the login.
        var time = game.Analytics.Calls.FindIndex(c => c.Kind == "time" && c.Name == GlobalMaster.StartBeginGame);
        var begin = game.Analytics.Calls.FindIndex(c => c.Kind == "track" && c.Name == GlobalMaster.StartBeginGame);
        // FindIndex gives -1 when nothing matches. Checking time first means that begin > time
        // also proves begin was found.
        Assert.True(time >= 0 && begin > time);
        Assert.Equal(true, game.Analytics.Calls[begin]["IsNew"]);
    }

    /// <summary>
    /// Each row holds a label, the time after Day1, the expected play days and whether the player
    /// still counts as new. Nine days later gives 2 and not 10, because days with an opening are
    /// counted, not days gone by.
    /// </summary>
    public static TheoryData<string, TimeSpan, int, bool> LaterRuns => new()
    {
        { "the same day, later", TimeSpan.FromHours(5), 1, true },
        { "the next day", TimeSpan.FromDays(1), 2, false },
        { "nine days later", TimeSpan.FromDays(9), 2, false },
        // The same day of the year, a year on, is still another day of play.
        { "a year later", TimeSpan.FromDays(365), 2, false },
    };

    [Theory]
    [MemberData(nameof(LaterRuns))]
    public void A_second_run_counts_one_more_opening_and_a_play_day_only_on_another_day(string when, TimeSpan later, int playDays, bool isNew)
    {
        MemoryPreferenceStore device;
        // The first game is disposed before the second starts and only its preference store is
        // carried over, so the second run's counts must come from what was saved there.
        using (var first = TestGame.Start(now: Day1))
        {
            device = first.Host.Preferences;
        }
        using var second = TestGame.Start(preferences: device, now: Day1 + later);

        Assert.Equal(2, DB.Other.OpenNum);
        // Written as a condition so that the row's label appears as the failure message.
        Assert.True(playDays == DB.Other.PlayDays, when);
        Assert.Equal(playDays, GlobalMaster.instance!.PlayDays);
        Assert.Equal("2026-03-14 12:00:00", DB.Other.LoginTime);
        var login = Assert.Single(second.Analytics.Events("Start_Login"));
        // FirstBegin and IsNew differ here: any second opening has FirstBegin false, while IsNew
        // stays true for the rest of the first day.
        Assert.Equal(false, login["FirstBegin"]);
        Assert.Equal(isNew, login["IsNew"]);
        Assert.Equal(isNew, DB.Tmp.FirstDay);
        var userSet = Assert.Single(second.Analytics.Calls, c => c.Kind == "userSet");
        Assert.Equal(["OpenNum", "PlayDays", "GameVersionCurrent"], userSet.Keys);
    }

    [Fact]
    public void A_last_login_that_does_not_read_as_a_date_counts_a_new_day_and_is_written_again()
    {
        var device = new MemoryPreferenceStore();
        // Raw stored values of an earlier run: 4 openings on 3 days. With the unreadable date this
        // run must make them 5 and 4.
        device.SetInt("Other.openNum", 4);
        device.SetInt("Other.playDays", 3);
        device.SetString("Other.lastLogin", "yesterday-ish");
        using var game = TestGame.Start(preferences: device, now: Day1);

        Assert.Equal((5, 4), (DB.Other.OpenNum, DB.Other.PlayDays));
        Assert.Equal("2026-03-14 12:00:00", DB.Other.LastLogin);
        // The unreadable text itself must appear in the log, not just a note that something
        // failed.
        Assert.Contains(game.Log, l => l.Contains("yesterday-ish"));
    }

    [Fact]
    public void A_second_application_object_destroys_itself_and_the_first_stays()
    {
        using var game = TestGame.Start();
        var first = GlobalMaster.instance;
        var again = game.Host.Root.AddChild("Again").AddComponent<GlobalMaster>();
        // The duplicate removes itself within this step. The login event and the opening count
        // below stay at one, so it did not run the start-up again.
        game.Host.Step();
        Assert.Same(first, GlobalMaster.instance);
        Assert.True(again.IsDestroyed);
        Assert.Single(game.Analytics.Events("Start_Login"));
        Assert.Equal(1, DB.Other.OpenNum);
    }

    /// <summary>
    /// The two rows sit on either side of the limit: 9 keeps the locked picture, 10 shows the
    /// button.
    /// </summary>
    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    public void The_block_sudoku_entrance_shows_once_ten_levels_are_passed(int curlv, bool shown)
    {
        // The callback sets the level before the menu is built, so the menu reads it when it
        // opens.
        using var game = TestGame.Start(_ => DB.User.Curlv = curlv);
        Assert.Equal(shown, game.Find(MainSceneTemplate.SudokuButtonName).ActiveSelf);
        Assert.Equal(!shown, game.Find(MainSceneTemplate.SudokuLockedName).ActiveSelf);
        // Curlv counts levels passed and the label names the next one: 9 gives "Level 10".
        Assert.Equal("Level " + (curlv + 1), game.Find(MainSceneTemplate.LevelName).GetComponent<Label>()!.Text);
        // Runs only in a build where the sudoku scene has no registered template; otherwise the
        // tap would lead to that scene.
        if (shown && !TemplateRegistry.IsRegistered(SceneMgr.ScenePrefix + SceneMain.SudokuScene))
        {
            // Until block sudoku is in the build, its entrance says so and the menu stays.
            game.Tap(game.Find(MainSceneTemplate.SudokuButtonName));
            game.Host.Step(20);
            Assert.Equal(MainSceneTemplate.Name, game.Scene!.Name);
            Assert.Contains(game.Log, l => l.Contains("block sudoku is not in this build"));
        }
    }

    [Fact]
    public void Each_return_to_the_menu_hides_the_banner_and_reports_it_and_the_music_keeps_playing()
    {
        using var game = TestGame.Start(_ => DB.User.Curlv = 7);
        var music = game.Audio.Sources[0];
        // Played keeps each start of a clip, so the same single entry after the return shows that
        // the music was not started again.
        Assert.Equal(["Music/music1"], music.Played);
        Assert.True(music.Loop);

        Global.ShowBanner();
        Assert.True(game.Ads.BannerVisible);
        SceneMgr.LoadScene(MainSceneTemplate.Name);
        game.RunUntilScene(MainSceneTemplate.Name);

        Assert.False(game.Ads.BannerVisible);
        // One event from the start-up and one from the return to the menu.
        Assert.Equal(2, game.Analytics.Events(GlobalMaster.StartBeginGame).Count);
        Assert.Equal(["Music/music1"], music.Played);
    }

    [Fact]
    public void The_level_button_opens_the_level_after_the_last_one_passed()
    {
        using var game = TestGame.Start(_ => DB.User.Curlv = 3);
        game.Tap(game.Find(MainSceneTemplate.StartButtonPath));
        // The range cuts the "_ScenePrefab/" folder off the template path, since RunUntilScene
        // expects the bare scene name.
        var scene = game.RunUntilScene(GameSceneTemplate.Path["_ScenePrefab/".Length..]);
        Assert.NotNull(scene.GetComponent<GameCtrl_puzzle>());
        // Three levels passed, so the button opens level 4.
        Assert.Equal(4, DataMgr.instance.curlevel);
        Assert.Equal("Lv.4", scene.Find("TopBar/Text_level")?.GetComponent<Label>()?.Text);
        // Clips are compared by file name, without their folder; finding "button" shows that the
        // tap loaded its click sound.
        Assert.Contains("button", game.Audio.LoadedClips.Select(Path.GetFileName));
    }

    [Fact]
    public void The_gold_counts_to_what_the_bag_holds_with_a_pulse()
    {
        using var game = TestGame.Start();
        var gold = game.Find(MainSceneTemplate.GoldName + "/Text").GetComponent<Label>()!;
        var before = DB.Bag.GetProp(PropID.Money);
        Assert.Equal(before.ToString(System.Globalization.CultureInfo.InvariantCulture), gold.Text);

        DB.Bag.Modify(PropID.Money, 25, true);
        // At 40 percent of the counting time the number lies strictly between the old amount and
        // the amount 25 higher.
        game.Host.StepSeconds(CountingNumber.CountSeconds * 0.4f);
        // On the way: neither the old amount nor the new one yet, and the label swells.
        var shown = int.Parse(gold.Text, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(shown, before + 1, before + 24);
        Assert.True(gold.Node.LocalScale.X > 1.05f);
        // Makes 1.4 counting times in all, well past the end, so the label must be exact and its
        // scale back to one.
        game.Host.StepSeconds(CountingNumber.CountSeconds);
        Assert.Equal(DB.Bag.GetProp(PropID.Money).ToString(System.Globalization.CultureInfo.InvariantCulture), gold.Text);
        Assert.Equal(Vector2.One, gold.Node.LocalScale);

        // Spending counts down the same way, from wherever the count is.
        DB.Bag.Modify(PropID.Money, -100, true);
        game.Host.StepSeconds(CountingNumber.CountSeconds + 0.05f);
        Assert.Equal(DB.Bag.GetProp(PropID.Money).ToString(System.Globalization.CultureInfo.InvariantCulture), gold.Text);
        // Every change of the bag is reported to both services.
        Assert.Equal(2, game.Analytics.Events("Item_Use").Count);
        Assert.Contains(game.Attribution.Events, e => e.Name == "Item_Use");
    }

    [Fact]
    public void A_record_batch_leaves_with_frame_steps_alone_across_a_scene_switch()
    {
        using var game = TestGame.Start();
        // The service address and the token are set before a record changes, and the responder
        // answers with a successful reply without using the network.
        Settings.Current.SetDataService("http://127.0.0.1:9");
        DataManager.I.Logined("token");
        game.Host.Http.Responder = _ => new HttpResponse(200, """{"code":1}""", null);

        DB.User.Maxlv = 3;
        // IsHaveM is false here, and the batch must still leave.
        Assert.False(DispatcherMgr.IsHaveM);
        SceneMgr.LoadScene(MainSceneTemplate.Name);
        // The steps carry the scene switch and the sending of the batch together; the switch must
        // neither lose the batch nor send it twice.
        game.Host.StepSeconds(0.3f);

        var post = Assert.Single(game.Host.Http.Requests);
        Assert.Contains("\"User.maxlv\":3", post.Body!);
    }
}
