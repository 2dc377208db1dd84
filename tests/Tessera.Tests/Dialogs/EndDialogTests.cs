/*
 * Runs the end-of-level, settings and prop widgets against a real level held by PuzzleWorld, with
 * adverts, sounds and events replaced by GameServices. The constructor lays out levels and starts
 * the game, so each test begins with a level running and level 1 passed. A test usually adds a
 * dialog through SceneMgr, steps the host until its opening has ended, taps buttons, then compares
 * saved data, reported events, messages and the state of the node. Time moves only when the host
 * is stepped, so every wait below has to outlast the animation it covers.
 */
using DataCenter;
using Tessera.Core;
using Tessera.Dialogs;
using Tessera.Model;
using Tessera.Platform;
using Tessera.Services;
using Tessera.Tests.Puzzle;
using Tessera.Tests.Support;
using Tessera.UI;

namespace Tessera.Tests.Dialogs;

/// <summary>The victory, revive and failure dialogs, the settings and prop dialogs, and the prop counter, over a running level.</summary>
public sealed class EndDialogTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test or theory row, so a world is not
    /// carried from one case to the next; Dispose then tears it down.
    /// </summary>
    private readonly PuzzleWorld _w = new();

    public EndDialogTests()
    {
        // The layouts have to exist before StartGame, which opens a level from them.
        Layouts.Three(_w, 1);
        Layouts.Three(_w, 2);
        Layouts.Three(_w, 5);
        _w.StartGame(passed: 1);
    }

    public void Dispose() => _w.Dispose();

    private TestHost Host => _w.Host;

    private T Add<T>(string path) where T : Component
    {
        // The null-forgiving mark means that a path with no template surfaces here as a failing
        // test rather than further on.
        var dialog = SceneMgr.AddNode<T>(path)!;
        // The victory panel drops in once the board has shown the win.
        Host.StepSeconds(1.2f + (path == VictoryDialog.Path ? VictoryDialog.OpenDelay : 0f));
        return dialog;
    }

    // ---- victory -----------------------------------------------------------------------------

    [Theory]
    [InlineData("the next level", 4, 4, 5, 5, 5, 6)]
    [InlineData("a replay below the progress", 4, 6, 2, 4, 6, 5)]
    [InlineData("a replay of the highest passed", 4, 6, 4, 5, 6, 6)]
    [InlineData("a replay while the best is not ahead", 4, 4, 2, 4, 5, 5)]
    public void The_victory_records_the_progress_once_and_reports_the_level_after_it(string name, int curlv, int maxlv, int played, int newCurlv, int newMaxlv, int reported)
    {
        // The level reported is one past the new Curlv: playing 5 with 4 passed moves Curlv to 5
        // and reports 6, while replaying 2 leaves Curlv at 4 and reports 5. Maxlv rises by one
        // only when it was not ahead of Curlv, so 4 and 4 give 5, but 4 and 6 stay at 6 even when
        // the replay of level 4 moves Curlv on. All three values must be set before the dialog
        // opens, because opening it is what records the win.
        DB.User.Curlv = curlv;
        DB.User.Maxlv = maxlv;
        DataMgr.instance.curlevel = played;

        var victory = Add<VictoryDialog>(VictoryDialog.Path);

        Assert.Equal((newCurlv, newMaxlv), (DB.User.Curlv, DB.User.Maxlv));
        // Read from the preferences as well as from DB, so a change that stays in memory without
        // being saved fails here.
        Assert.Equal(newCurlv, Host.Preferences.GetInt("User.curlv"));
        Assert.Equal("Level " + played, victory.ttLevel!.Text);
        var sent = GameServices.Last("Game_Victory");
        // The keys are compared as a sequence, so reordering the event's parameters breaks this
        // test as surely as dropping one.
        Assert.Equal(["Game_Type", "ItemHint", "ItemWithdraw", "ItemSpin", "ItemRefresh", "Deposit", "Level_ID", "duration", "IsNew"], sent.Select(p => p.Key));
        // The cast compares boxed values, so the type counts too: the parameter has to be an int,
        // not a long or a string with the same digits.
        Assert.Equal((object)reported, sent.Find(p => p.Key == "Level_ID").Value);
        Assert.Contains("victory", GameServices.Sounds);
        Assert.True(victory.show!.tfRoot!.ActiveSelf, name);
    }

    [Fact]
    public void The_victory_gold_button_pays_once_and_then_stays_grey()
    {
        // The grey look comes from a material file, so the shipped one is copied into the test
        // world before the dialog can ask for it; the Face image checked at the end would have no
        // material otherwise.
        _w.WriteText("material/gray.json", File.ReadAllText(Path.Combine(FrameHost.ShippedContent, "material/gray.json")));
        var victory = Add<VictoryDialog>(VictoryDialog.Path);
        var button = victory.Node.Find("Panel/BtnLookAD")!.GetComponent<MButton>()!;
        // An advert closed early must leave the button usable, since the player has received
        // nothing yet.
        GameServices.Reward = "close";
        _w.Tap(button.Node);
        Assert.True(button.interactable);
        // The baseline is taken just before the paying taps, so gold from opening the dialog is
        // left out of the difference.
        var gold = DB.Bag.GetProp(PropID.Money);

        GameServices.Reward = "succ";
        _w.Tap(button.Node);
        // The second tap lands on a button that has already paid. One Gold_Get event and a gain of
        // no more than 49 show that it was ignored.
        _w.Tap(button.Node);

        Assert.False(button.interactable);
        Assert.InRange(DB.Bag.GetProp(PropID.Money) - gold, 5, 49);
        Assert.NotNull(button.Node.Find("Face")!.GetComponent<Image>()!.Material);
        Assert.Equal(1, GameServices.Events.Count(e => e == "Gold_Get"));
        Assert.Equal((object)"win", GameServices.Last("Gold_Get").Find(p => p.Key == "GetWay").Value);
    }

    /// <summary>
    /// Each row ties a button to the exact reward text the player is offered, so a change of amount
    /// in the game needs a change here. BtnLookAD appears twice because the victory dialog and the
    /// sudoku form of the failure dialog both pay gold.
    /// </summary>
    public static TheoryData<string, string, string> AdvertButtons => new()
    {
        // dialog, button, what its video gives in words
        { VictoryDialog.Path, "BtnLookAD", "5 to 49 gold" },
        { FailureDialog.Path, "BtnRevive", "a revive: play on where you were" },
        { FailureDialog.SudokuPath, "BtnLookAD", "5 to 49 gold" },
        { ResurgenceDialog.Path, "BtnAdv", "10 gold" },
        { BugPropDialog.Path, "BtnAd", "100 gold" },
    };

    [Theory]
    [MemberData(nameof(AdvertButtons))]
    public void A_button_that_plays_an_advert_wears_the_video_mark_and_the_video_says_its_reward(string path, string name, string reward)
    {
        // With no adverts left for the day the revive button would show a message instead of a
        // video, so the allowance is filled first.
        DB.Bag.ResurgenceLookADLeftTimes = 10;
        // Component is asked for because the rows open different dialog types; the path alone
        // decides which one is built.
        var dialog = Add<Component>(path);
        // The revive dialog needs its own Show call before its button can be tapped; the other
        // dialogs are ready after Add.
        if (dialog.Node.GetComponent<ResurgenceDialog>() is { } revive)
        {
            revive.Show();
            Host.StepSeconds(1.2f);
        }
        var button = dialog.Node.FindDeep(name)!;
        Assert.NotNull(button.FindChildByName("VideoMark"));
        // Closing the advert keeps the reward from being paid, so the test looks only at the offer
        // made when the video starts.
        GameServices.Reward = "close";

        _w.Tap(button);

        // Only the prefix is matched, because the text after the colon varies from one button to
        // another.
        Assert.Contains(Host.Ads.Calls, c => c.StartsWith("showRewarded:", StringComparison.Ordinal));
        Assert.Equal(reward, Global.RewardOnOffer);
    }

    [Fact]
    public void The_gold_buttons_show_the_range_the_advert_really_pays()
    {
        // The literal pins what players read, and the second check ties it to the limits in
        // DataMgr. Changing either limit without the label, or both without this test, fails.
        var victory = Add<VictoryDialog>(VictoryDialog.Path);
        var text = victory.Node.Find("Panel/BtnLookAD/Text")!.GetComponent<Label>()!.Text;
        Assert.Equal("5-49", text);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}-{1}", DataMgr.LookADGoldMin, DataMgr.LookADGoldMax), text);
    }

    // ---- revive ------------------------------------------------------------------------------

    private ResurgenceDialog OpenRevive(List<bool> choices)
    {
        // Returns without stepping a frame, so the caller can watch the countdown from its start
        // or wait out the opening itself. The handler is attached before Show, and each value it
        // receives is added to choices; an empty list means the player has not chosen.
        var revive = SceneMgr.AddNode<ResurgenceDialog>(ResurgenceDialog.Path)!;
        revive.Init("Time up\uFF01");
        revive.onRevive = choices.Add;
        revive.Show();
        return revive;
    }

    [Fact]
    public void The_revive_countdown_ticks_each_second_and_stays_at_0_until_the_player_chooses()
    {
        DB.Bag.ResurgenceLookADLeftTimes = 10;
        var choices = new List<bool>();
        var revive = OpenRevive(choices);
        // Collects the label only when it changes, turning 480 frames into the short list of
        // numbers the player saw. The loop runs on well past zero to show that nothing closes the
        // dialog or chooses for the player.
        var shown = new List<string>();
        for (var i = 0; i < 60 * 8; i++)
        {
            Host.Step();
            if (shown.Count == 0 || shown[^1] != revive.textMsg!.Text)
            {
                shown.Add(revive.textMsg!.Text);
            }
        }

        // The sound for 5 is expected twice at the start and there is none for 0, so the sounds do
        // not match the six shown numbers one for one.
        Assert.Equal(["countdown5", "countdown5", "countdown4", "countdown3", "countdown2", "countdown1"], GameServices.Sounds.FindAll(s => s.StartsWith("countdown", StringComparison.Ordinal)));
        Assert.Equal(["5", "4", "3", "2", "1", "0"], shown);
        Assert.Equal(0f, revive.imgTitle!.FillAmount);
        Assert.False(revive.IsDestroyed);
        Assert.Empty(choices);
        Assert.Equal("Time up\uFF01", revive.Text_tips!.Text);
        // The label counts adverts used, not adverts left: 10 left of 10 reads as 0/10.
        Assert.Equal("Watch Ads\uFF080/10)", revive.Text_watchADsTimes!.Text);
    }

    [Fact]
    public void The_revive_adverts_pay_10_gold_each_until_the_days_allowance_is_used_up()
    {
        // One advert left makes the next paid one the last, so a single test covers failure,
        // payment and refusal.
        DB.Bag.ResurgenceLookADLeftTimes = 1;
        var revive = OpenRevive(new List<bool>());
        Host.StepSeconds(1.5f);
        var gold = DB.Bag.GetProp(PropID.Money);
        // A failed advert pays nothing and leaves the countdown running; the paid one further down
        // is what stops it.
        GameServices.Reward = "fail";
        _w.Tap(revive, "Panel/BtnAdv");
        Assert.True(revive.CountdownRunning);
        Assert.Equal(gold, DB.Bag.GetProp(PropID.Money));
        // The message lists checked below are exact, so messages already shown have to be cleared
        // before each new tap.
        _w.CloseMessages();

        GameServices.Reward = "succ";
        _w.Tap(revive, "Panel/BtnAdv");
        Assert.Equal(["Congratulations to get 10 gold."], GameServices.Messages);
        _w.CloseMessages();
        Assert.Equal(gold + 10, DB.Bag.GetProp(PropID.Money));
        Assert.Equal("Watch Ads\uFF0810/10)", revive.Text_watchADsTimes!.Text);
        Assert.False(revive.CountdownRunning);
        Assert.Equal((object)"revival", GameServices.Last("Gold_Get").Find(p => p.Key == "GetWay").Value);

        // With the allowance at zero the tap must neither pay nor offer a video, only explain why.
        _w.Tap(revive, "Panel/BtnAdv");
        Assert.Equal(gold + 10, DB.Bag.GetProp(PropID.Money));
        Assert.Equal(["Today\u2019s ads have been used up\uFF01"], GameServices.Messages);
    }

    [Theory]
    [InlineData(100, true)]
    [InlineData(99, false)]
    public void Continuing_needs_100_gold(int gold, bool revives)
    {
        // The two rows sit on either side of the price: 100 is spent down to 0, while 99 stays
        // untouched and brings up the message.
        DB.Bag.SetProp("Money", gold);
        var heard = new List<string>();
        // Listening starts before the dialog opens so that no command is missed. The command's
        // spelling is part of the contract between sender and listener and must match exactly, as
        // must the trailing space in the message.
        DispatcherMgr.On<string>("GAME_DIALOG", heard.Add);
        var revive = OpenRevive(new List<bool>());
        Host.StepSeconds(1.5f);

        _w.Tap(revive, "Panel/BtnContinue");
        // Half a second lets the closing animation finish, since the dialog is destroyed only at
        // its end.
        Host.StepSeconds(0.5f);

        Assert.Equal(revives ? 0 : 99, DB.Bag.GetProp(PropID.Money));
        Assert.Equal(revives ? ["contiune"] : [], heard);
        Assert.Equal(revives, revive.IsDestroyed);
        Assert.Equal(revives ? [] : ["Insufficient Gold "], GameServices.Messages);
    }

    // ---- failure -----------------------------------------------------------------------------

    private (FailureDialog Dialog, List<string> Calls) OpenFailure()
    {
        // Both callbacks write into one list, so a test can check which one ran, how often, and
        // that the other stayed silent. They are attached before Show for the same reason.
        var calls = new List<string>();
        var failure = SceneMgr.AddNode<FailureDialog>(FailureDialog.Path)!;
        failure.onRestart = () => calls.Add("restart");
        failure.onRevive = () => calls.Add("revive");
        failure.Show(3, "Dozaro Puzzles");
        Host.StepSeconds(1.2f);
        return (failure, calls);
    }

    [Theory]
    [InlineData("Panel/BtnRevive", "fail", "")]
    [InlineData("Panel/BtnRevive", "close", "")]
    [InlineData("Panel/BtnRevive", "succ", "revive")]
    [InlineData("Panel/BtnRestart", "fail", "restart")]
    [InlineData("Panel/BtnRestart", "succ", "restart")]
    public void The_failure_dialog_revives_only_after_a_watched_advert_and_restarts_whatever_the_interstitial(string button, string result, string call)
    {
        // A revive must be earned, so "fail" and "close" leave the dialog open with its button
        // usable again. A restart happens in both of its rows, with an interstitial allowed or
        // not.
        var (failure, calls) = OpenFailure();
        GameServices.Reward = result;
        if (result == "succ")
        {
            GameServices.AllowInterstitial();
        }

        _w.Tap(failure, button);
        // The repeated tap must not call back a second time: the expected list holds one entry at
        // most.
        _w.Tap(failure, button);
        Host.StepSeconds(0.5f);

        Assert.Equal(call.Length == 0 ? [] : [call], calls);
        Assert.Equal(call.Length > 0, failure.IsDestroyed);
        // Once the dialog has closed the button may no longer be found, and the fallback counts
        // that as not interactable, which is what the closing rows expect.
        Assert.Equal(call.Length == 0, failure.Node.Find(button)?.GetComponent<MButton>()?.interactable ?? false);
        Assert.Equal("failure", GameServices.Sounds.Find(s => s == "failure"));
    }

    [Fact]
    public void The_failure_dialog_goes_home_reporting_the_quit_with_its_game_type()
    {
        // Going home loads the main scene, for which an empty node is enough. The check leaves a
        // template that is already registered in place.
        if (!TemplateRegistry.IsRegistered(SceneMgr.ScenePrefix + "MainScene"))
        {
            TemplateRegistry.Register(SceneMgr.ScenePrefix + "MainScene", () => new Node("MainScene"));
        }
        var (failure, calls) = OpenFailure();
        _w.Tap(failure, "Panel/BtnHome");
        Host.StepSeconds(0.5f);

        Assert.True(failure.IsDestroyed);
        Assert.Empty(calls);
        Assert.Equal("MainScene", SceneMgr.sCurSceneName);
        // This quit event starts with Game_Type, unlike the one sent from the settings dialog.
        // Game_Fail carries RemainParts where Game_Victory has duration.
        Assert.Equal(["Game_Type", "Level_ID", "duration", "IsNew"], GameServices.Last("Game_Quit").Select(p => p.Key));
        Assert.Equal(["Game_Type", "ItemHint", "ItemWithdraw", "ItemSpin", "ItemRefresh", "Deposit", "Level_ID", "RemainParts", "IsNew"], GameServices.Last("Game_Fail").Select(p => p.Key));
    }

    // ---- settings ----------------------------------------------------------------------------

    [Fact]
    public void Music_toggled_twice_and_closed_writes_nothing_and_the_game_pauses_while_the_dialog_is_open()
    {
        // The listener must be in place before the dialog opens, because the first pause is sent
        // on opening and the release on closing: true, then false.
        var paused = new List<bool>();
        DispatcherMgr.On<bool>("GamePause", paused.Add);
        var settings = Add<SettingDialog>(SettingDialog.Path);
        Assert.True(settings.btnMusicOn!.Node.ActiveSelf);
        _w.Tap(settings.btnMusicOn.Node);
        Assert.False(AudioMgr.I!.IsMusicOn);
        // The on and off buttons take turns being shown, so each tap has to go to the one now
        // visible.
        Assert.True(settings.btnMusicOff!.Node.ActiveSelf);
        _w.Tap(settings.btnMusicOff.Node);
        Assert.True(AudioMgr.I.IsMusicOn);

        _w.Tap(settings, "Panel/BtnClose");
        Host.StepSeconds(0.5f);

        Assert.True(settings.IsDestroyed);
        // Two toggles end where they began, so the key must be absent altogether, not merely hold
        // the old value.
        Assert.False(Host.Preferences.HasKey("User.bMusic"));
        Assert.Equal([true, false], paused);
    }

    [Fact]
    public void The_colour_marks_switch_is_stored_at_once_and_says_what_it_is_and_the_help_line_lists_the_keys()
    {
        var settings = Add<SettingDialog>(SettingDialog.Path);
        var text = settings.btnColorMarks!.Node.FindChildByName("Text")!.GetComponent<Label>()!;
        Assert.Equal(SettingDialog.ColorMarksText(false), text.Text);

        // The dialog is left open on purpose: the setting must already be in DB after the tap,
        // without waiting for a close.
        _w.Tap(settings.btnColorMarks.Node);
        Assert.True(ColorMarks.Shown);
        Assert.True(DB.User.BColorBlind);
        Assert.Equal(SettingDialog.ColorMarksText(true), text.Text);

        // The help line, wrapped into the panel.
        var labels = new List<Label>();
        settings.Node.GetComponentsInChildren(labels);
        Assert.Contains(labels, l => l.Text.Replace("\n", " ").Contains("arrows move it", StringComparison.Ordinal));
    }

    [Fact]
    public void Sound_switched_off_is_stored_when_the_dialog_goes_home()
    {
        var settings = Add<SettingDialog>(SettingDialog.Path);
        // Opened with true, the form that offers the home button tapped below.
        settings.Open(true);
        _w.Tap(settings.btnSoundOn!.Node);
        _w.Tap(settings, "Panel/BtnHome");
        Host.StepSeconds(0.5f);

        Assert.True(settings.IsDestroyed);
        Assert.False(DB.User.BSound);
        // Sound really did change here, so its key is written on leaving, in contrast to the music
        // toggled back to where it was.
        Assert.True(Host.Preferences.HasKey("User.bSound"));
        Assert.Equal(["Level_ID", "duration", "IsNew"], GameServices.Last("Game_Quit").Select(p => p.Key));
    }

    [Fact]
    public void Restart_goes_out_before_the_interstitial_and_continue_only_sends_its_command()
    {
        var order = new List<string>();
        // Each command is noted with the number of interstitials shown so far, so "after 0" for
        // the restart proves that the command goes out before the advert.
        DispatcherMgr.On<string>("SETUP", command => order.Add(command + " after " + GameServices.InterstitialsShown));
        GameServices.AllowInterstitial();
        var settings = Add<SettingDialog>(SettingDialog.Path);

        // Calls the handler directly; the command goes out, yet the dialog stays open because
        // nothing in this handler closes it.
        settings.ClickBtnCountinue(settings.btnContinue!);
        Host.StepSeconds(0.5f);
        Assert.False(settings.IsDestroyed);

        _w.Tap(settings.btnBtnAgin!.Node);
        // A second tap must add neither a second restart command nor a second interstitial.
        _w.Tap(settings.btnBtnAgin.Node);
        Host.StepSeconds(0.5f);
        Assert.Equal(["contune after 0", "agin after 0"], order);
        Assert.Equal(1, GameServices.InterstitialsShown);
        Assert.True(settings.IsDestroyed);
        Assert.True(_w.Ctrl!.RestartPanelMask!.ActiveSelf);
    }

    [Fact]
    public void The_settings_button_of_the_level_opens_the_settings_with_home()
    {
        // Goes through the level's own button rather than Add, so the wiring from the top bar to
        // the dialog is covered too.
        _w.Tap(_w.Ctrl!.Node.Find("TopBar/BtnSetting")!);
        Host.StepSeconds(0.6f);
        var settings = _w.Open<SettingDialog>()!;
        Assert.True(settings.btnHome!.Node.ActiveSelf);
        Assert.NotNull(settings.btnLevel);
        // The sudoku form of the same dialog has no level button, so code using btnLevel has to
        // accept null.
        Assert.Null(SceneMgr.AddNode<SettingDialog>(SettingDialog.SudokuPath)!.btnLevel);
    }

    // ---- prop counter ------------------------------------------------------------------------

    [Fact]
    public void A_counter_shows_the_buy_badge_at_0_and_counts_up_over_a_fifth_of_a_second()
    {
        var node = new Node("Counter");
        var counter = node.AddComponent<UpdateProp>();
        // The fields are wired and the count set while the node is still outside the tree; joining
        // it is what makes the counter show 3, with no frame stepped.
        counter.ttNum = node.AddChild("Num").AddComponent<Label>();
        counter.objBtnBuy = node.AddChild("Buy");
        counter.kProp = PropID.Hint;
        DB.Bag.SetProp("Hint", 3);
        node.SetParent(Host.Root);
        Assert.Equal("3", counter.ttNum.Text);
        Assert.False(counter.objBtnBuy.ActiveSelf);

        DB.Bag.Modify(PropID.Hint, -3, true);
        // The badge follows the new count at once, while the number needs about 0.2 seconds to run
        // down to it.
        Assert.True(counter.objBtnBuy.ActiveSelf);
        Host.StepSeconds(0.25f);
        Assert.Equal("0", counter.ttNum.Text);

        DB.Bag.Modify(PropID.Hint, 3, true);
        Assert.False(counter.objBtnBuy.ActiveSelf);
        // Halfway through the fifth of a second the number lies between its ends: half of 3 is
        // 1.5, so 1 or 2 passes however it is rounded.
        Host.StepSeconds(0.1f);
        Assert.InRange(int.Parse(counter.ttNum.Text, System.Globalization.CultureInfo.InvariantCulture), 1, 2);
        Host.StepSeconds(0.15f);
        Assert.Equal("3", counter.ttNum.Text);

        // A change made while the counter is inactive must appear in full on activation: 3 plus 2
        // reads 5 straight away, with no counting up.
        node.SetActive(false);
        DB.Bag.Modify(PropID.Hint, 2, true);
        node.SetActive(true);
        Assert.Equal("5", counter.ttNum.Text);
    }

    [Theory]
    [InlineData(false, false, 3, true, false, false, false)]
    [InlineData(false, false, 0, true, false, false, true)]
    [InlineData(true, false, 0, true, false, true, false)]
    [InlineData(false, true, 0, false, true, false, false)]
    public void A_prop_button_shows_locked_free_or_buy_and_takes_taps_only_unlocked(bool free, bool locked, int count, bool interactable, bool lockShown, bool freeShown, bool buyShown)
    {
        var node = new Node("Prop");
        // Nothing here sets pBtn, so the component has to pick up this button from its own node.
        node.AddComponent<MButton>();
        var prop = node.AddComponent<UpdatePropExpend>();
        prop.ttNum = node.AddChild("Num").AddComponent<Label>();
        prop.objLock = node.AddChild("Lock");
        prop.objFree = node.AddChild("Free");
        prop.objBtnBuy = node.AddChild("Buy");
        prop.kProp = PropID.Rotation;
        DB.Bag.SetProp("Rotation", count);
        node.SetParent(Host.Root);

        // At a count of 0 the buy badge gives way to both other states: a free prop shows the free
        // mark, a locked one only the lock, and only the lock stops taps.
        prop.SetLock(locked);
        prop.SetFree(free);
        if (locked)
        {
            // Locking again after SetFree gives the lock the last word and checks that a repeated
            // call changes nothing.
            prop.SetLock(true);
        }

        Assert.Equal((interactable, lockShown, freeShown, buyShown), (prop.pBtn!.interactable, prop.objLock.ActiveSelf, prop.objFree.ActiveSelf, prop.objBtnBuy.ActiveSelf));
    }
}
