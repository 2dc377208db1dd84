/*
 * Follows an event from the code that reports it to where it ends up. SDKAnalytics builds an event
 * key by key and sends it to analytics, and to attribution too when asked;
 * GlobalMaster.LogEventTrack decides that by the event's name instead. These tests read what the
 * started game's fake SDKs recorded. The last two tests need no game: they write real files into a
 * temporary folder, which is deleted in a finally block even when an assertion fails.
 */
using System.Text.Json;
using Tessera.Desktop.Platform;
using Tessera.Services;
using Tessera.Tests.Support;

namespace Tessera.Tests.Services;

public sealed class AnalyticsTests
{
    [Fact]
    public void An_event_goes_to_analytics_alone_unless_flagged_and_then_to_attribution_as_text()
    {
        using var game = TestGame.Start();
        // Counted first, so events sent by the start itself do not disturb the comparison.
        var before = game.Attribution.Events.Count;
        SDKAnalytics.I.Track("Game_Revive").Add("Level_ID", 4).Add("IsNew", false).Send(false);
        Assert.Equal(before, game.Attribution.Events.Count);

        SDKAnalytics.I.Track("Gold_Get").Add("Game_Type", "Dozaro Puzzles").Add("GoldNum", 30).Add("IsAd", true).Add("Level_ID", 2)
            .Add("GoldNum", 60).Send(true);
        var ev = game.Analytics.Events("Gold_Get").Single();
        // A key added again keeps its place and takes the new value.
        Assert.Equal(["Game_Type", "GoldNum", "IsAd", "Level_ID"], ev.Keys);
        Assert.Equal(60, ev["GoldNum"]);
        Assert.Equal(true, ev["IsAd"]);
        // Analytics keeps the typed values, while attribution gets each one as .NET text: 60
        // becomes "60" and true becomes "True", with a capital.
        var sent = game.Attribution.Events[^1];
        Assert.Equal("Gold_Get", sent.Name);
        Assert.Equal([new("Game_Type", "Dozaro Puzzles"), new("GoldNum", "60"), new("IsAd", "True"), new KeyValuePair<string, string>("Level_ID", "2")], sent.Values);
    }

    /// <summary>
    /// The name is compared with its case: "Start_Login" is forwarded and "start_login" is not.
    /// Game_Victory shows that an unlisted event still reaches analytics.
    /// </summary>
    [Theory]
    [InlineData("Start_Login", true)]
    [InlineData("Login_DayFirst", true)]
    [InlineData("Level_Start", true)]
    [InlineData("Ads_Suc", true)]
    [InlineData("Ads_Interstitial", true)]
    [InlineData("Shopping_Commodity_Reward", true)]
    [InlineData("Game_Victory", false)]
    [InlineData("start_login", false)]
    public void The_pass_through_forwards_only_the_listed_events(string name, bool forwarded)
    {
        using var game = TestGame.Start();
        var before = game.Attribution.Events.Count;
        // The start may already have tracked an event of this name, so only the growth by one is
        // checked.
        var tracked = game.Analytics.Events(name).Count;
        GlobalMaster.LogEventTrack(name, new Dictionary<string, object> { ["n"] = 7, ["ok"] = false });
        Assert.Equal(tracked + 1, game.Analytics.Events(name).Count);
        Assert.Equal(forwarded ? before + 1 : before, game.Attribution.Events.Count);
        if (forwarded)
        {
            Assert.Equal([new("n", "7"), new KeyValuePair<string, string>("ok", "False")], game.Attribution.Events[^1].Values);
        }
    }

    [Fact]
    public void Attribution_sends_a_once_per_installation_event_once_and_refuses_a_key_twice()
    {
        using var game = TestGame.Start();
        // The second call is dropped; the check counts over all the events attribution received.
        SDKAttribution.I.TrackOne("first_open");
        SDKAttribution.I.TrackOne("first_open");
        Assert.Single(game.Attribution.Events, e => e.Name == "first_open");

        // The opposite of the analytics builder: here the first value, 1, stays, and the second is
        // refused with a line in the log.
        SDKAttribution.I.Track("x").Add("a", 1).Add("a", 2).Send();
        Assert.Equal([new KeyValuePair<string, string>("a", "1")], game.Attribution.Events[^1].Values);
        Assert.Contains(game.Log, l => l.Contains("already has a"));
    }

    [Fact]
    public void The_desktop_files_hold_one_typed_line_per_call_with_the_local_time()
    {
        var dir = Directory.CreateTempSubdirectory("tessera-analytics-").FullName;
        try
        {
            // The first argument is local time and the second its offset from UTC, which is why
            // the expected time ends in +01:00.
            var clock = new FakeClock(new DateTime(2026, 3, 14, 12, 0, 0), TimeSpan.FromHours(1));
            var sdk = new FileAnalyticsSdk(dir, clock, _ => { });
            sdk.SetSuperProperties(new Dictionary<string, object> { ["Build"] = "desk" });
            // Starts a timer under the event's name. The next send of that name takes the elapsed
            // 2.5 seconds and uses the timer up.
            sdk.TimeEvent("Start_Begin_Game");
            clock.Advance(TimeSpan.FromSeconds(2.5));
            // The event has a property of its own called duration, 1.5. It must stay among the
            // properties, apart from the measured 2.5 that stands at the top of the line.
            sdk.Track("Start_Begin_Game", new OrderedDictionary<string, object> { ["IsNew"] = true, ["Playdays"] = 3, ["duration"] = 1.5f });

            sdk.Track("Start_Begin_Game", new Dictionary<string, object>());

            // One line each for the super properties, the start of the timing and the two events,
            // so the first event is at index 2 and the second at index 3.
            var lines = File.ReadAllLines(sdk.Path);
            Assert.Equal(4, lines.Length);
            // Only the first send after the timing began carries its duration.
            Assert.DoesNotContain("duration", lines[3]);
            using var doc = JsonDocument.Parse(lines[2]);
            var line = doc.RootElement;
            Assert.Equal("2026-03-14T12:00:02.500+01:00", line.GetProperty("time").GetString());
            Assert.Equal("event", line.GetProperty("kind").GetString());
            Assert.Equal("Start_Begin_Game", line.GetProperty("name").GetString());
            Assert.Equal(2.5, line.GetProperty("duration").GetDouble());
            // The super properties come first, then the event's own in the order they were added.
            Assert.Equal(["Build", "IsNew", "Playdays", "duration"], line.GetProperty("properties").EnumerateObject().Select(p => p.Name));
            Assert.Equal(3, line.GetProperty("properties").GetProperty("Playdays").GetInt32());
            // JSON has a single number type, so a separate map keeps int and float apart.
            var types = line.GetProperty("types");
            Assert.Equal(("string", "bool", "int", "float"), (types.GetProperty("Build").GetString(), types.GetProperty("IsNew").GetString(), types.GetProperty("Playdays").GetString(), types.GetProperty("duration").GetString()));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_full_file_moves_aside_once_and_an_unwritable_one_is_logged_once_without_stopping_anything()
    {
        var dir = Directory.CreateTempSubdirectory("tessera-analytics-").FullName;
        try
        {
            var log = new List<string>();
            // Each line takes at least 23 bytes, so the 40 lines come to 950 or more against a cap
            // of 200, and the file has to move aside several times.
            var file = new JsonLinesFile(Path.Combine(dir, "a.jsonl"), log.Add, capBytes: 200);
            for (var i = 0; i < 40; i++)
            {
                file.Append(w => w.WriteStringValue(new string('x', 20) + i));
            }
            Assert.True(new FileInfo(file.Path).Length <= 200);
            // The older file is overwritten at each move rather than numbered on, so the two
            // together never pass 400 bytes and the earliest lines are lost.
            Assert.True(new FileInfo(file.OlderPath).Length <= 200);
            Assert.EndsWith("39\"", File.ReadAllLines(file.Path)[^1]);
            Assert.False(File.Exists(file.OlderPath + ".1"));

            // The file's place is taken by a folder: every write fails.
            var blocked = new JsonLinesFile(Path.Combine(dir, "blocked"), log.Add);
            Directory.CreateDirectory(blocked.Path);
            blocked.Append(w => w.WriteNumberValue(1));
            blocked.Append(w => w.WriteNumberValue(2));
            // The same log served the first file too, so the single line also shows that moving
            // files aside logs nothing.
            Assert.Single(log);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
