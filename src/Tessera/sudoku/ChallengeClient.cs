using System.Globalization;
using System.Text.Json;
using DataCenter;
using DataCenter.HTTP;
using Tessera.Core;
using Tessera.Platform;

namespace Tessera.Sudoku;

/// <summary>One line of a day's board: the place, the name shown and the score.</summary>
public sealed class ChallengeBoardLine
{
    public int rank;
    public string name = "";
    public int score;
}

/// <summary>A day's board as last heard from the service: the ten best and, when known, this player's place.</summary>
public sealed class ChallengeBoard
{
    /// <summary>The challenge's day, "yyyy-MM-dd".</summary>
    public string day = "";

    public List<ChallengeBoardLine> top = [];

    /// <summary>This player's rank and score on that day; 0 while unknown or not played.</summary>
    public int myRank;
    public int myScore;
}

/// <summary>
/// The daily challenge's exchanges with the data service, for a computer linked through the Sync panel: the
/// counted result of a day, posted once (kept on the device until the service has answered, sent again after a
/// failure with <see cref="SyncRetry"/>'s waits while the service still takes that day's results), and the day's
/// board, kept on the device so it shows the last one known when the service cannot be reached. A refusal is
/// logged with its code and reason, kept to be shown, and never sent again. Everything answers on the main loop.
/// </summary>
public sealed class ChallengeClient
{
    /// <summary>The device keys of the results waiting to be sent and of the last board heard.</summary>
    public const string OutboxKey = "Challenge.outbox";
    public const string BoardKey = "Challenge.board";

    /// <summary>How many lines of the board are asked for and shown.</summary>
    public const int TopCount = 10;

    private static ChallengeClient? _i;

    private readonly SyncRetry _retry = new();
    private readonly Dictionary<string, string> _refusals = new(StringComparer.Ordinal);
    private bool _posting;

    private ChallengeClient()
    {
    }

    public static ChallengeClient I => _i ??= new ChallengeClient();

    /// <summary>Raised after an answer changed what the challenge's screens show (a rank, a refusal, a board).</summary>
    public event Action? Changed;

    /// <summary>The results waiting to be sent, oldest first.</summary>
    public IReadOnlyList<ChallengeResult> Waiting => ReadOutbox();

    /// <summary>The service's refusal of the result of <paramref name="day"/> in words, or none.</summary>
    public string? RefusalOf(DateOnly day) => _refusals.TryGetValue(DailyChallenge.Key(day), out var why) ? why : null;

    /// <summary>
    /// The last day a result may still be sent for <paramref name="day"/>: the service takes a day's results
    /// until a day after that day has ended (UTC).
    /// </summary>
    public static DateTime SendableUntil(DateOnly day) => day.AddDays(2).ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc);

    /// <summary>Keeps the counted result of its day to be sent, and sends what waits when this computer is linked.</summary>
    public void Queue(ChallengeResult result)
    {
        var outbox = ReadOutbox();
        if (outbox.Exists(r => r.date == result.date))
        {
            MDebug.LogWarning("ChallengeClient: a result of " + result.date + " already waits; the later one is not sent");
            return;
        }
        outbox.Add(result);
        WriteOutbox(outbox);
        SendWaiting();
    }

    /// <summary>Sends the oldest waiting result, unless one is on its way or a wait runs; results too late to be taken are let go.</summary>
    public void SendWaiting()
    {
        if (_posting || _retry.Waiting || SyncAccount.I.Token is not { } token || Game.Current is not { } game)
        {
            return;
        }
        var outbox = ReadOutbox();
        var now = game.Services.Clock.UtcNow;
        var dropped = outbox.RemoveAll(r => !DailyChallenge.TryParseDay(r.date, out var day) || now >= SendableUntil(day));
        if (dropped > 0)
        {
            MDebug.LogWarning("ChallengeClient: " + dropped.ToString(CultureInfo.InvariantCulture) + " waiting result(s) too late for the service to take; not sent");
            WriteOutbox(outbox);
        }
        if (outbox.Count == 0)
        {
            return;
        }
        var result = outbox[0];
        _posting = true;
        Post(result.date, token, ChallengeJson.Write(result), (status, reply) =>
        {
            _posting = false;
            Answered(result, status, reply);
        });
    }

    private void Answered(ChallengeResult result, int status, JsonElement? reply)
    {
        DailyChallenge.TryParseDay(result.date, out var day);
        var code = reply is { } r && Int(r, "code", out var n) ? n : -1;
        var data = reply is { } d && d.TryGetProperty("data", out var dd) && dd.ValueKind == JsonValueKind.Object ? dd : (JsonElement?)null;
        var reason = data is { } rd && rd.TryGetProperty("reason", out var why) && why.ValueKind == JsonValueKind.String ? why.GetString() ?? "" : "";
        if ((code == 1 && status == 200) || reason == "duplicate")
        {
            // A duplicate is the answer to a result the service already counts (its first answer was lost): its rank is the day's.
            var rank = data is { } ok && Int(ok, "rank", out var rv) && rv > 0 ? rv : 0;
            MDebug.Log("ChallengeClient: the result of " + result.date + " is on the board at rank " + rank.ToString(CultureInfo.InvariantCulture), MDebug.Color.white);
            Sent(result);
            _retry.Succeeded();
            if (rank > 0)
            {
                DB.Stats?.ChallengeRanked(day, rank);
            }
            Changed?.Invoke();
            SendWaiting();
            return;
        }
        if (Refused(status, code))
        {
            var message = reply is { } m && m.TryGetProperty("msg", out var msg) && msg.ValueKind == JsonValueKind.String ? msg.GetString() ?? "" : "";
            MDebug.LogWarning("ChallengeClient: the service refused the result of " + result.date + ": HTTP " + status.ToString(CultureInfo.InvariantCulture)
                + ", code " + code.ToString(CultureInfo.InvariantCulture) + (reason.Length > 0 ? ", " + MDebug.Excerpt(reason) : "") + "; it is not sent again");
            _refusals[result.date] = "The board did not take this game" + (message.Length > 0 ? ": " + MDebug.Excerpt(message) : ".");
            Sent(result);
            _retry.Succeeded();
            Changed?.Invoke();
            SendWaiting();
            return;
        }
        MDebug.LogWarning("ChallengeClient: the result of " + result.date + " is not sent yet (HTTP " + status.ToString(CultureInfo.InvariantCulture) + "); it is tried again later");
        _retry.Failed(SendWaiting);
    }

    /// <summary>
    /// A refusal for good: a 4xx answer that is not about the token, the rate or a body too large to try again,
    /// or a readable reply whose code says the result itself is refused.
    /// </summary>
    private static bool Refused(int status, int code) =>
        status is >= 400 and < 500 && status is not (401 or 408 or 429) && code != 0 && code != 6 && code != 7;

    private void Sent(ChallengeResult result)
    {
        var outbox = ReadOutbox();
        outbox.RemoveAll(r => r.date == result.date);
        WriteOutbox(outbox);
    }

    /// <summary>The board of <paramref name="day"/> last heard, or the last one of any day when none of that day is kept.</summary>
    public ChallengeBoard? KnownBoard()
    {
        if (!StorageMgr.IsHave(BoardKey))
        {
            return null;
        }
        var board = GameJson.Read<ChallengeBoard>(StorageMgr.GetString(BoardKey, ""), out var error);
        if (board == null || !DailyChallenge.TryParseDay(board.day, out _))
        {
            MDebug.LogWarning("ChallengeClient: the kept board does not read (" + (error ?? "no day") + "); it is forgotten");
            StorageMgr.DelKey(BoardKey);
            return null;
        }
        board.top ??= [];
        board.top.RemoveAll(l => l == null || l.rank <= 0);
        foreach (var line in board.top)
        {
            line.name ??= "";
        }
        return board;
    }

    /// <summary>
    /// Asks the service for the board of <paramref name="day"/> (and, when linked, this player's place); what it
    /// answers is kept and <paramref name="done"/> gets it, or the last board known (with its own day) when the
    /// service cannot be reached.
    /// </summary>
    public void FetchBoard(DateOnly day, Action<ChallengeBoard?> done)
    {
        var key = DailyChallenge.Key(day);
        var token = SyncAccount.I.Token;
        if (Settings.Current.DataServiceUrl == null)
        {
            done(KnownBoard());
            return;
        }
        Get("/challenge/" + key + "/top?limit=" + TopCount.ToString(CultureInfo.InvariantCulture), null, topReply =>
        {
            if (ReadTop(topReply, key) is not { } board)
            {
                done(KnownBoard());
                return;
            }
            var counted = DB.Stats?.ChallengeOf(day);
            board.myRank = counted?.rank ?? 0;
            board.myScore = counted?.score ?? 0;
            if (token == null)
            {
                Keep(board, done);
                return;
            }
            Get("/challenge/" + key + "/me", token, meReply =>
            {
                if (meReply is { } me && me.TryGetProperty("played", out var played) && played.ValueKind == JsonValueKind.True
                    && Int(me, "rank", out var r) && r > 0
                    && Int(me, "score", out var s) && s >= 0)
                {
                    board.myRank = r;
                    board.myScore = s;
                    DB.Stats?.ChallengeRanked(day, r);
                }
                Keep(board, done);
            });
        });
    }

    private void Keep(ChallengeBoard board, Action<ChallengeBoard?> done)
    {
        StorageMgr.SetString(BoardKey, GameJson.Write(board));
        done(board);
        Changed?.Invoke();
    }

    /// <summary>The board in a <c>top</c> reply's data, or none when it is not one (logged).</summary>
    internal static ChallengeBoard? ReadTop(JsonElement? data, string day)
    {
        if (data is not { } d || !d.TryGetProperty("top", out var top) || top.ValueKind != JsonValueKind.Array)
        {
            if (data != null)
            {
                MDebug.LogWarning("ChallengeClient: the service's board of " + day + " has no list of players; the last one known is shown");
            }
            return null;
        }
        var board = new ChallengeBoard { day = day };
        foreach (var line in top.EnumerateArray())
        {
            if (board.top.Count == TopCount)
            {
                break;
            }
            if (line.ValueKind == JsonValueKind.Object && Int(line, "rank", out var r) && r > 0
                && Int(line, "score", out var s) && s >= 0
                && line.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String)
            {
                board.top.Add(new ChallengeBoardLine { rank = r, score = s, name = ShownName(name.GetString()) });
            }
        }
        return board;
    }

    /// <summary>A name from the service as the board shows it: one line, at most the longest name the board takes.</summary>
    internal static string ShownName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "?";
        }
        var shown = new System.Text.StringBuilder(DisplayName.MaxLength);
        foreach (var rune in name.EnumerateRunes())
        {
            if (shown.Length >= DisplayName.MaxLength)
            {
                shown.Append('…');
                break;
            }
            shown.Append(System.Text.Rune.IsControl(rune) ? "?" : rune.ToString());
        }
        return shown.ToString();
    }

    private static void Post(string day, string token, string body, Action<int, JsonElement?> done)
    {
        if (Settings.Current.DataServiceUrl is not { } origin)
        {
            done(0, null);
            return;
        }
        var call = HttpManager.Post(origin + "/challenge/" + day + "/result", (c, _) =>
        {
            var reply = c.Reply;
            done(reply?.StatusCode ?? 0, reply is { IsTransportError: false } r ? Parse(r.Body) : null);
        });
        call.AddHeader("Content-Type", "application/json");
        call.AddHeader("Authorization", "Bearer " + token);
        call.RawData = body;
        call.Send();
    }

    /// <summary>A GET whose reply's <c>data</c> <paramref name="done"/> gets, or none when it failed or does not read.</summary>
    private static void Get(string path, string? token, Action<JsonElement?> done)
    {
        if (Settings.Current.DataServiceUrl is not { } origin)
        {
            done(null);
            return;
        }
        var call = HttpManager.Get(origin + path, (_, response) =>
        {
            var reply = response == null ? null : Parse(response.Body);
            done(reply is { } r && Int(r, "code", out var n) && n == 1
                && r.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Object ? data : null);
        });
        if (token != null)
        {
            call.AddHeader("Authorization", "Bearer " + token);
        }
        call.Send();
    }

    /// <summary>The whole number under <paramref name="name"/> of an object, when there is one.</summary>
    private static bool Int(JsonElement element, string name, out int value)
    {
        value = 0;
        return element.ValueKind == JsonValueKind.Object && element.TryGetProperty(name, out var member)
            && member.ValueKind == JsonValueKind.Number && member.TryGetInt32(out value);
    }

    /// <summary>A reply body as JSON (a copy that outlives its document), or none with a log line when it is not a JSON object.</summary>
    private static JsonElement? Parse(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                return doc.RootElement.Clone();
            }
        }
        catch (JsonException)
        {
        }
        MDebug.LogWarning("ChallengeClient: the service's reply does not read (" + MDebug.Excerpt(body) + ")");
        return null;
    }

    private static List<ChallengeResult> ReadOutbox()
    {
        if (!StorageMgr.IsHave(OutboxKey))
        {
            return [];
        }
        var list = GameJson.Read<List<ChallengeResult>>(StorageMgr.GetString(OutboxKey, ""), out var error);
        if (list == null)
        {
            MDebug.LogWarning("ChallengeClient: the waiting results do not read (" + (error ?? "empty") + "); they are let go");
            StorageMgr.DelKey(OutboxKey);
            return [];
        }
        list.RemoveAll(r => r?.moves == null || r.date == null);
        return list;
    }

    private static void WriteOutbox(List<ChallengeResult> outbox)
    {
        if (outbox.Count == 0)
        {
            StorageMgr.DelKey(OutboxKey);
            return;
        }
        StorageMgr.SetString(OutboxKey, GameJson.Write(outbox));
    }

    /// <summary>Forgets the instance (a fresh start, tests).</summary>
    public static void Reset()
    {
        _i?._retry.Cancel();
        _i = null;
    }
}
