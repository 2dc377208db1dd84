/*
 * Drives the sync panel of a headless game by taps, typing and pasting, and checks linking and
 * unlinking against a running service. A Computer keeps its preferences and secrets outside the
 * game, so calling Start on it again acts as a restart of the same machine. OpenPanel brings a
 * started game to the panel, and RunUntil steps the game until an answer from the service shows in
 * it. Status and Data go round the game and ask the service directly, to see which tokens it still
 * accepts or to prepare a link. One test unlinks while the service is halted; the other follows
 * one code over three computers.
 */
using System.Net;
using System.Text.Json;
using DataCenter;
using Tessera.App;
using Tessera.Core;
using Tessera.Desktop.Platform;
using Tessera.Dialogs;
using Tessera.Platform;
using Tessera.Tests.Support;
using Tessera.UI;

namespace Tessera.Tests.DataService;

/// <summary>The sync panel of the whole game, headless, against the real service: two computers linked by a code typed from one to the other.</summary>
public sealed class LinkPanelTests
{
    /// <summary>
    /// Gives the same text at each paste, which lets a test decide what Key.Paste enters.
    /// </summary>
    private sealed class Clipboard(string text) : IClipboard
    {
        public string GetText() => text;
    }

    /// <summary>One computer: its own preference store and secret store, the desktop's HTTP client to the service.</summary>
    private sealed class Computer(RunningService service, string? clipboard = null)
    {
        /// <summary>
        /// This store and the secret store belong to the computer, not to a started game, so what
        /// one game leaves there is found by the next Start.
        /// </summary>
        public MemoryPreferenceStore Preferences { get; } = new();

        public MemorySecretStore Secrets { get; } = new();

        public TestGame Start()
        {
            var http = new HttpClientTransport(TimeSpan.FromSeconds(5));
            return TestGame.Start(preferences: Preferences, services: new HostParts(http, Secrets, clipboard == null ? null : new Clipboard(clipboard)), beforeOpen: game =>
            {
                // The address and the account are set up before the game opens. A token that a
                // test has written to Secrets beforehand is therefore picked up as if it had been
                // kept from an earlier run.
                Settings.Current.SetDataService(service.Origin);
                SyncAccount.I.Begin(Secrets, Preferences);
            });
        }
    }

    /// <summary>Steps in real time (the service answers on its own threads) until <paramref name="done"/> holds.</summary>
    private static void RunUntil(TestGame game, Func<bool> done, string what, SyncDialog? panel = null)
    {
        // The limit is ten seconds of real time, apart from the game's clock, which a test may
        // move by hand.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            // On a timeout the message shows up to 30 log lines, beginning with the first that
            // mentions SyncAccount.
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what + (panel != null ? " (the panel says: " + panel.textMessage?.Text + ")" : "") + ":\n" + string.Join("\n", game.Log.SkipWhile(l => !l.Contains("SyncAccount", StringComparison.Ordinal)).Take(30)));
            game.Host.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>Settings, then Sync, from the main menu: the panel as it opens.</summary>
    private static SyncDialog OpenPanel(TestGame game)
    {
        // The daily gift, offered to a player who has passed a level, goes first.
        foreach (var open in SceneMgr.showingDialogs.ToList())
        {
            // The loop goes over a copy of the list, because closing a dialog can take it out of
            // showingDialogs.
            open.GetComponent<DialogShow>()?.Close(null);
        }
        // The half seconds here and after each tap give dialogs time to close or open before the
        // next one is looked up as the last in the list.
        game.Host.StepSeconds(0.5f);
        game.Tap(game.Find(MainSceneTemplate.SettingButtonName));
        game.Host.StepSeconds(0.5f);
        var settings = SceneMgr.showingDialogs[^1].GetComponent<SettingDialog>()!;
        game.Tap(settings.btnSync!.Node);
        game.Host.StepSeconds(0.5f);
        return SceneMgr.showingDialogs[^1].GetComponent<SyncDialog>()!;
    }

    /// <summary>
    /// Joins the lines of a label, so that a phrase is found even where the text is broken in the
    /// middle of it.
    /// </summary>
    private static string Shown(Label? label) => label!.Text.Replace("\n", " ");

    private static void Type(TestGame game, string text)
    {
        foreach (var c in text)
        {
            game.Host.Game.Keys.Type(c);
        }
        // The characters are only handed to the keyboard above; this step lets the game take them
        // in.
        game.Host.Step();
    }

    /// <summary>
    /// The token goes into each request and not into the client, so one client can ask with
    /// different tokens.
    /// </summary>
    private static readonly HttpClient Http = new();

    /// <summary>What the service answers a download with <paramref name="token"/>.</summary>
    private static HttpStatusCode Status(RunningService service, string token)
    {
        using var reply = Http.Send(RunningService.Request(HttpMethod.Get, service.Url, token));
        return reply.StatusCode;
    }

    /// <summary>
    /// A null token sends the request without one, as redeeming a link code needs: there the code
    /// itself is what admits the caller.
    /// </summary>
    private static JsonElement Data(RunningService service, HttpMethod method, string path, string? token, string? body = null)
    {
        using var reply = Http.Send(RunningService.Request(method, service.Origin + path, token, body));
        return JsonDocument.Parse(reply.Content.ReadAsStringAsync().GetAwaiter().GetResult()).RootElement.GetProperty("data").Clone();
    }

    [Fact]
    public void A_computer_unlinked_offline_revokes_its_token_once_the_service_answers_and_never_syncs_with_it_meanwhile()
    {
        using var service = new RunningService(RunningService.Sqlite);
        var first = service.AddPlayer("ada");
        var linkCode = Data(service, HttpMethod.Post, "/link/code", first).GetProperty("linkCode").GetString();
        // Redeeming gives the same player a second token under the device name "laptop", so the
        // two tokens can later be told apart and revoked separately.
        var laptop = Data(service, HttpMethod.Post, "/link/redeem", null, JsonSerializer.Serialize(new { linkCode, device = "laptop" })).GetProperty("token").GetString()!;
        var b = new Computer(service);
        b.Secrets.Write(laptop);
        using (var game = b.Start())
        {
            var panel = OpenPanel(game);
            RunUntil(game, () => Shown(panel.textState).Contains("Syncing as ada on laptop", StringComparison.Ordinal), "the state");
            // The service is halted before the tap, so the revoke cannot get through. The login
            // must still end at once, without waiting for an answer.
            service.Halt();
            game.Tap(panel.btnUnlink!.Node);
            Assert.False(DataManager.I.bLogined);
            Assert.StartsWith("Sync is off", Shown(panel.textState), StringComparison.Ordinal);
            RunUntil(game, () => game.Log.Any(l => l.Contains("the revoke of the token this computer gave up waits", StringComparison.Ordinal)), "the failed revoke");
            Assert.Equal(1, SyncAccount.I.RevokesWaiting);
        }

        // The next start, still offline, does not log in with the token it gave up; once the service is back the revoke goes.
        using (var game = b.Start())
        {
            Assert.False(DataManager.I.bLogined);
            // The waiting revoke was carried over from the first game through this computer's
            // stores.
            Assert.Equal(1, SyncAccount.I.RevokesWaiting);
            service.Resume();
            RunUntil(game, () => SyncAccount.I.RevokesWaiting == 0, "the revoke tried again");
            Assert.False(DataManager.I.bLogined);
        }
        Assert.Null(b.Secrets.Read());
        // Only the laptop's token is revoked; the token it was linked from still reads the
        // records.
        Assert.Equal((HttpStatusCode.Unauthorized, HttpStatusCode.OK), (Status(service, laptop), Status(service, first)));
        Assert.DoesNotContain(laptop, string.Join("\n", service.Log));
    }

    [Fact]
    public void A_code_shown_on_one_computer_and_typed_on_another_brings_the_players_progress_there_and_works_once()
    {
        using var service = new RunningService(RunningService.Sqlite);
        var first = service.AddPlayer("ada");
        var a = new Computer(service);
        a.Secrets.Write(first);
        string code;
        using (var game = a.Start())
        {
            DB.User.Maxlv = 6;
            DB.User.Newlv = 7;
            var panel = OpenPanel(game);
            RunUntil(game, () => Shown(panel.textState).Contains("Syncing as ada on first", StringComparison.Ordinal), "the state");
            Assert.False(panel.btnEnterCode!.Node.ActiveSelf);

            game.Tap(panel.btnLinkOther!.Node);
            RunUntil(game, () => panel.pageCode!.ActiveSelf, "a code");
            code = panel.textCode!.Text;
            Assert.Matches("^[A-Z2-9]{4}-[A-Z2-9]{4}$", code);
            Assert.Equal("Expires in 10:00", panel.textCountdown!.Text);
            // Moves the game's clock, not real time: 10:00 less 75 seconds leaves 525 seconds,
            // shown as 8:45.
            game.Host.Clock.LocalNow += TimeSpan.FromSeconds(75);
            game.Host.Step();
            Assert.Equal("Expires in 8:45", panel.textCountdown.Text);
            Assert.Contains("Service: " + service.Origin, Shown(panel.textCodeService));
            // The changed levels must have reached the service before this game ends, or the
            // second computer would find nothing to download.
            RunUntil(game, () => DataManager.I.DictCls.Values.All(r => r.Queued.Count == 0), "the uploads");
        }

        // The second computer: half the code typed in small letters, the rest pasted with its dash.
        var b = new Computer(service, clipboard: code[3..] + " ");
        using (var game = b.Start())
        {
            var panel = OpenPanel(game);
            Assert.Equal(service.Origin, panel.fieldAddress!.Text);
            game.Tap(panel.btnEnterCode!.Node);
            Assert.True(panel.pageEnter!.ActiveSelf);
            // For a code such as ABCD-EFGH, "abc" is typed and "D-EFGH " is pasted; the field must
            // raise the letters, keep one dash and drop the space.
            Type(game, code[..3].ToLowerInvariant());
            game.Host.Game.Keys.Press(Key.Paste);
            game.Host.Step();
            Assert.Equal(code, panel.fieldCode!.label!.Text.TrimEnd('|'));

            game.Tap(panel.btnLink!.Node);
            // Linking closes the panel and leads back to the main menu. The last condition holds
            // when the scene has no FadeGroup or when it has one that takes input, so the checks
            // do not run in the middle of a fade.
            RunUntil(game, () => panel.IsDestroyed && game.Scene?.Name == MainSceneTemplate.Name && game.Scene.GetComponent<FadeGroup>() is not { Interactable: false }, "the menu", panel);
            Assert.Equal((6, 7), (DB.User.Maxlv, DB.User.Newlv));
            Assert.DoesNotContain(SceneMgr.showingDialogs, d => d.GetComponent<SettingDialog>() != null);
            Assert.Equal("Level 7", game.Scene!.GetComponent<SceneMain>()!.levelText!.Text);
            var token = b.Secrets.Read();
            Assert.NotNull(token);
            // The second computer must get a token of its own; with a shared one, unlinking it
            // would cut off the first computer too.
            Assert.NotEqual(first, token);
            Assert.Equal(("ada", "this computer"), (SyncAccount.I.PlayerName, SyncAccount.I.DeviceName));
            // Looks for the end of the token as well as the whole, so a line that shows only that
            // part fails too. The preferences are searched in the same way, as the token belongs
            // in the secret store alone.
            Assert.DoesNotContain(game.Log, l => l.Contains(token!, StringComparison.Ordinal) || l.Contains(token![17..], StringComparison.Ordinal));
            Assert.DoesNotContain(b.Preferences.Values.Values, v => v.ToString()!.Contains(token![17..], StringComparison.Ordinal));
        }

        // The next start logs in with the kept token; the same code does not link a third computer.
        using (var game = b.Start())
        {
            Assert.True(DataManager.I.bLogined);
            var panel = OpenPanel(game);
            RunUntil(game, () => Shown(panel.textState).Contains("Syncing as ada on this computer", StringComparison.Ordinal), "the state");
            // Read before unlinking, because the secret store no longer gives it afterwards and
            // the status check below needs it.
            var token = b.Secrets.Read()!;
            game.Tap(panel.btnUnlink!.Node);
            Assert.False(DataManager.I.bLogined);
            Assert.StartsWith("Sync is off", Shown(panel.textState), StringComparison.Ordinal);
            // Kept only until the service has revoked it; then no copy of it reads the records, and the first computer goes on.
            RunUntil(game, () => SyncAccount.I.RevokesWaiting == 0, "the revoke");
            Assert.Null(b.Secrets.Read());
            Assert.Equal((HttpStatusCode.Unauthorized, HttpStatusCode.OK), (Status(service, token), Status(service, first)));
        }
        // This computer pastes the whole code, which the second one has already used.
        var c = new Computer(service, clipboard: code);
        using (var game = c.Start())
        {
            var panel = OpenPanel(game);
            game.Tap(panel.btnEnterCode!.Node);
            game.Host.Game.Keys.Press(Key.Paste);
            game.Host.Step();
            game.Tap(panel.btnLink!.Node);
            RunUntil(game, () => Shown(panel.textMessage).Contains("wrong, used or expired", StringComparison.Ordinal), "the refusal");
            // The refused code must leave nothing behind: no stored token and no login.
            Assert.Null(c.Secrets.Read());
            Assert.False(DataManager.I.bLogined);
        }
    }
}
