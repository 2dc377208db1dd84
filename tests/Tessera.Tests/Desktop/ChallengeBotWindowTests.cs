using System.Net;
using Tessera.Desktop.Platform;
using Tessera.Sudoku;
using Tessera.Tests.DataService;

namespace Tessera.Tests.Desktop;

/// <summary>"--bot challenge" plays the day's challenge in the real window and sends it to the data service on loopback, which replays and ranks it.</summary>
public sealed class ChallengeBotWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tessera-challenge-bot-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void The_challenge_bot_plays_the_days_game_the_service_takes_it_and_the_bot_prints_its_rank()
    {
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        using (var store = SqlitePreferenceStore.OpenInFolder(data))
        {
            store.SetInt("User.curlv", 10);
        }
        using var service = new RunningService(RunningService.Sqlite);
        var day = DailyChallenge.DayOf(DateTime.UtcNow);
        // A player counted before the bot, so the rank printed is the one the service worked out.
        Assert.Equal(HttpStatusCode.OK, ChallengeServiceTests.Post(service, service.AddPlayer("ada"), day, ChallengeServiceTests.PlayGreedy(day).Result()).Status);
        var bot = service.AddPlayer("bot");

        var run = TesseraProcess.Run(new Dictionary<string, string?> { ["TESSERA_DATA_TOKEN"] = bot },
            "--bot", "challenge", "--frames", "20000", "--data-dir", data, "--data-service", service.Origin);

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        var me = ChallengeServiceTests.Call(service, HttpMethod.Get, "/challenge/" + DailyChallenge.Key(day) + "/me", bot).Data;
        Assert.True(me.GetProperty("played").GetBoolean(), run.Output);
        Assert.Contains("challenge: the rank: rank " + me.GetProperty("rank").GetInt64() + " on " + DailyChallenge.Key(day) + " with " + me.GetProperty("score").GetInt32(), run.Output);
        Assert.Contains("challenge: all steps passed in", run.Output);
        Assert.Contains("player bot counted", service.Log);
        Assert.DoesNotContain("refused a challenge result", service.Log);
    }
}
