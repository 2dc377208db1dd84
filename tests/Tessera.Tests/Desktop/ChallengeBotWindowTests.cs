using System.Text.RegularExpressions;
using Tessera.Desktop.Platform;
using Tessera.Sudoku;
using Tessera.Tests.Data;

namespace Tessera.Tests.Desktop;

/// <summary>"--bot challenge" plays the day's challenge in the real window and sends it to a service on loopback, which ranks it.</summary>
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
        using var service = new LoopbackDataService { AllPaths = true };
        var verdicts = new List<ChallengeVerdict>();
        service.Answer = r =>
        {
            var result = Regex.Match(r.Path, "^/challenge/([0-9-]+)/result$");
            if (result.Success && DailyChallenge.TryParseDay(result.Groups[1].Value, out var day))
            {
                // The service's own check: the moves replayed from the day's seed.
                var verdict = ChallengeReplay.Check(ChallengeJson.Read(r.Body, out _), day);
                lock (verdicts)
                {
                    verdicts.Add(verdict);
                }
                return verdict.Accepted
                    ? Reply.Json("{\"code\":1,\"msg\":\"ok\",\"data\":{\"rank\":4,\"score\":" + verdict.Score + "}}")
                    : new Reply(400, "{\"code\":8,\"msg\":\"" + verdict.Message + "\",\"data\":{\"reason\":\"" + verdict.Code + "\"}}");
            }
            if (r.Path.EndsWith("/top", StringComparison.Ordinal))
            {
                return Reply.Json("""{"code":1,"msg":"ok","data":{"top":[{"rank":1,"name":"Ada","score":900}]}}""");
            }
            return r.Path == "/data" ? Reply.Json(r.Method == "GET" ? """{"code":1,"msg":"ok","data":{}}""" : """{"code":1,"msg":"ok"}""")
                : Reply.Json("""{"code":1,"msg":"no result","data":{"played":false}}""");
        };

        var run = TesseraProcess.Run(new Dictionary<string, string?> { ["TESSERA_DATA_TOKEN"] = LoopbackDataService.Token },
            "--bot", "challenge", "--frames", "20000", "--data-dir", data, "--data-service", service.Origin);

        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        var verdictSeen = Assert.Single(verdicts);
        Assert.True(verdictSeen.Accepted, verdictSeen.Message);
        Assert.Contains("challenge: the rank: rank 4 on ", run.Output);
        Assert.Contains("with " + verdictSeen.Score, run.Output);
        Assert.Contains("challenge: all steps passed in", run.Output);
        Assert.Single(service.Requests, r => r.Path.EndsWith("/result", StringComparison.Ordinal));
    }
}
