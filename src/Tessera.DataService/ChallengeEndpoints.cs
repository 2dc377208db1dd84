/*
 * Puts a daily puzzle contest and the players' shown names on HTTP, with RecordStore keeping both.
 * Map ties each route to a private handler; a handler checks what input it takes, calls the store
 * and only then writes its reply, so a DbException can still become an error answer. A posted
 * result takes the longest path: day window, size, UTF-8, parsing, replay, insert, with
 * RefuseAsync answering most failures on the way. The class holds no state between requests: the
 * player comes from the HttpContext and the time from the injected TimeProvider.
 */
using System.Buffers;
using System.Data.Common;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Tessera.Sudoku;

namespace Tessera.DataService;

/// <summary>
/// The daily challenge, beside "/data" and in its reply shape:
/// <list type="bullet">
/// <item><c>POST /challenge/{yyyy-MM-dd}/result</c> with a token, the finished game as the game writes it
/// (<see cref="ChallengeJson"/>): replayed from the day's seed with the game's own rules and counted only when
/// every move is legal, the game ends where the moves stop and the score is the replay's. Counted: <c>data</c> =
/// <c>{"day","rank","score"}</c>. Anything else is refused with code 8, <c>data.reason</c> saying why, and
/// nothing kept: the replay's own reasons, "late" (more than a day after the day's end, UTC), "future" (a day
/// not begun) and "duplicate" (409; the player's first counted result stays, and the reply gives its rank).</item>
/// <item><c>GET /challenge/{day}/top?limit=N</c> (1 to 100, 10 if not given): the best results, <c>data</c> =
/// <c>{"day","top":[{"rank","name","score"}]}</c>.</item>
/// <item><c>GET /challenge/{day}/me</c> with a token: <c>{"day","played":true,"rank","score"}</c> or
/// <c>{"day","played":false}</c>.</item>
/// <item><c>GET /challenge/{day}</c>: the day's board as a web page (<see cref="ChallengePage"/>).</item>
/// <item><c>PUT /player/name</c> with a token and <c>{"name"}</c>: the name the player shows (<see cref="DisplayNames"/>);
/// <c>GET /player/name</c>: it, and what the board shows.</item>
/// </list>
/// Every GET takes "today" for the day, by the service's clock (UTC).
/// </summary>
internal static class ChallengeEndpoints
{
    /// <summary>
    /// Ends in a slash because Map appends the "{day}" segment straight to it.
    /// </summary>
    public const string Prefix = "/challenge/";
    public const string NamePath = "/player/name";
    /// <summary>
    /// TryDay matches this word exactly, so "Today" is not taken as the current day by that
    /// comparison.
    /// </summary>
    public const string Today = "today";

    /// <summary>The most a result's body may hold: a long game (thousands of moves) with room to spare.</summary>
    public const int MaxResultBytes = 512 * 1024;

    /// <summary>
    /// Used without the range check when a request gives no limit, so it must itself stay within 1
    /// to MaxTop.
    /// </summary>
    public const int DefaultTop = 10;
    public const int MaxTop = 100;

    /// <summary>How far ahead of the service a player's clock may be and still post a day that has not quite begun.</summary>
    public static readonly TimeSpan ClockSkew = TimeSpan.FromMinutes(5);

    /// <summary>
    /// These three are sent as data.reason beside the codes of ChallengeReplay, so clients see the
    /// exact text; changing one changes the protocol.
    /// </summary>
    public const string Late = "late";
    public const string Future = "future";
    public const string Duplicate = "duplicate";

    /// <summary>
    /// The routes marked with PlayerEndpoint are the ones whose handlers call
    /// DataServiceApp.Player. TopAsync and PageAsync carry no mark and must not ask for the player,
    /// nor call RefuseAsync, which does.
    /// </summary>
    public static void Map(WebApplication app)
    {
        app.MapPost(Prefix + "{day}/result", ResultAsync).WithMetadata(DataServiceApp.PlayerEndpoint.Instance);
        app.MapGet(Prefix + "{day}/top", TopAsync);
        app.MapGet(Prefix + "{day}/me", MeAsync).WithMetadata(DataServiceApp.PlayerEndpoint.Instance);
        app.MapGet(Prefix + "{day}", PageAsync);
        app.MapPut(NamePath, SetNameAsync).WithMetadata(DataServiceApp.PlayerEndpoint.Instance);
        app.MapGet(NamePath, NameAsync).WithMetadata(DataServiceApp.PlayerEndpoint.Instance);
    }

    /// <summary>
    /// The current day in UTC, taken from the injected clock rather than DateTime.UtcNow, so a
    /// substituted TimeProvider moves the day too.
    /// </summary>
    private static DateOnly TodayBy(TimeProvider clock) => DailyChallenge.DayOf(clock.GetUtcNow().UtcDateTime);

    /// <summary>
    /// Turns the day segment of an address into a date, with false when it names none. ResultAsync
    /// calls DailyChallenge.TryParseDay instead, so a result has to name its day and cannot shift
    /// to another one when posted around midnight.
    /// </summary>
    private static bool TryDay(string? text, TimeProvider clock, out DateOnly day)
    {
        if (text == Today)
        {
            day = TodayBy(clock);
            return true;
        }
        return DailyChallenge.TryParseDay(text, out day);
    }

    /// <summary>
    /// Logs and sends a refusal with code 8. Only the duplicate case passes kept; without it the
    /// data object holds the reason alone, with no rank or score.
    /// </summary>
    private static Task RefuseAsync(HttpContext ctx, int status, string reason, string message, ChallengeStanding? kept = null)
    {
        DataServiceApp.Log(ctx).LogInformation("refused a challenge result of player {Player}: {Reason}: {Message}", DataServiceApp.Player(ctx).Name, reason, message);
        return DataServiceApp.Reply(ctx, status, ReplyCode.Refused, message, w =>
        {
            w.WriteStartObject();
            w.WriteString("reason", reason);
            if (kept is { } k)
            {
                w.WriteNumber("rank", k.Rank);
                w.WriteNumber("score", k.Score);
            }
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// Checks run from cheap to costly: the address and the day window need no body, the size is
    /// checked before parsing, and the store is reached only by a result whose replay was accepted.
    /// </summary>
    private static async Task ResultAsync(HttpContext ctx, string day, RecordStore store, TimeProvider clock)
    {
        var player = DataServiceApp.Player(ctx);
        if (!DailyChallenge.TryParseDay(day, out var date))
        {
            await RefuseAsync(ctx, StatusCodes.Status400BadRequest, ChallengeReplay.BadForm, "the address names no day: it takes the form /challenge/yyyy-MM-dd/result").ConfigureAwait(false);
            return;
        }
        var key = DailyChallenge.Key(date);
        // Read once, so the window checks and the stored time agree however long the body takes to
        // arrive: a post that begins in time is not turned late by a slow upload.
        var now = clock.GetUtcNow();
        var begins = new DateTimeOffset(date.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
        // With a skew of 5 minutes, a day starting at 00:00 UTC takes results from 23:55 the
        // evening before; at exactly 23:55 the two sides are equal and the post passes.
        if (now + ClockSkew < begins)
        {
            await RefuseAsync(ctx, StatusCodes.Status400BadRequest, Future, "the challenge of " + key + " has not begun").ConfigureAwait(false);
            return;
        }
        // Two days from the start are the day itself plus one day of grace: results for the 10th
        // are taken through the end of the 11th and refused from 00:00 UTC on the 12th.
        if (now >= begins.AddDays(2))
        {
            await RefuseAsync(ctx, StatusCodes.Status400BadRequest, Late, "results of " + key + " were taken until a day after it ended (UTC)").ConfigureAwait(false);
            return;
        }
        // Refuses a declared oversize before any buffer is rented. ContentLength is null when the
        // client declares none, and the comparison is then false, so the length is checked again
        // after reading.
        if (ctx.Request.ContentLength > MaxResultBytes)
        {
            await DataServiceApp.TooLargeAsync(ctx, MaxResultBytes).ConfigureAwait(false);
            return;
        }
        // The extra byte lets a body of exactly the limit be told from a longer one. Rent may
        // return a bigger array holding old bytes, so everything below uses only the first length
        // bytes.
        var buffer = ArrayPool<byte>.Shared.Rent(MaxResultBytes + 1);
        string text;
        try
        {
            int length;
            try
            {
                length = await DataServiceApp.ReadBodyAsync(ctx, buffer, MaxResultBytes).ConfigureAwait(false);
            }
            catch (Microsoft.AspNetCore.Http.BadHttpRequestException ex)
            {
                // Keeps the status the server chose for the failed read instead of forcing 400.
                await DataServiceApp.Reply(ctx, ex.StatusCode, ReplyCode.BadBody, "the body could not be read").ConfigureAwait(false);
                return;
            }
            catch (Exception ex) when (ex is OperationCanceledException or IOException && ctx.RequestAborted.IsCancellationRequested)
            {
                // The client has gone, so there is nobody to answer. The filter needs
                // RequestAborted to be set for both exception types; any other read failure
                // propagates.
                return;
            }
            if (length > MaxResultBytes)
            {
                await DataServiceApp.TooLargeAsync(ctx, MaxResultBytes).ConfigureAwait(false);
                return;
            }
            // Must come before GetString, which would quietly replace invalid bytes with U+FFFD
            // and let altered text through to the parser.
            if (!System.Text.Unicode.Utf8.IsValid(buffer.AsSpan(0, length)))
            {
                await RefuseAsync(ctx, StatusCodes.Status400BadRequest, ChallengeReplay.BadForm, "the body is not UTF-8 text").ConfigureAwait(false);
                return;
            }
            // Copies the text out of the pooled array, so parsing and replay can go on after the
            // buffer is returned.
            text = Encoding.UTF8.GetString(buffer, 0, length);
        }
        finally
        {
            // Reached on the early returns and on exceptions as well, so the array goes back
            // exactly once; nothing may use the buffer after this.
            ArrayPool<byte>.Shared.Return(buffer);
        }
        try
        {
            // A second result of the day is found by the insert (a replay costs less than a trip to the store).
            var result = ChallengeJson.Read(text, out var error);
            if (result == null)
            {
                await RefuseAsync(ctx, StatusCodes.Status400BadRequest, ChallengeReplay.BadForm, error ?? "the body is not a result").ConfigureAwait(false);
                return;
            }
            // The replay's own score and move count are what is stored below, not figures taken
            // from the posted result.
            var verdict = ChallengeReplay.Check(result, date);
            if (!verdict.Accepted)
            {
                await RefuseAsync(ctx, StatusCodes.Status400BadRequest, verdict.Code, verdict.Message).ConfigureAwait(false);
                return;
            }
            // Microseconds since the Unix epoch: 10,000 ticks per millisecond / 1000 gives 10
            // ticks per microsecond, so one second after the epoch is 10,000,000 / 10 = 1,000,000.
            var at = (now.UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks) / (TimeSpan.TicksPerMillisecond / 1000);
            var (added, standing) = await store.AddChallengeResultAsync(key, player.Id, verdict.Score, verdict.Moves, at, ctx.RequestAborted).ConfigureAwait(false);
            if (!added)
            {
                // When nothing was added, standing describes the result already counted, so the
                // player still learns their rank and score.
                await RefuseAsync(ctx, StatusCodes.Status409Conflict, Duplicate, "a result of " + key + " is counted already; the first one stays", standing).ConfigureAwait(false);
                return;
            }
            DataServiceApp.Log(ctx).LogInformation("player {Player} counted {Score} in the challenge of {Day}: rank {Rank}", player.Name, standing.Score, key, standing.Rank);
            await DataServiceApp.Reply(ctx, StatusCodes.Status200OK, ReplyCode.Ok, "ok", w =>
            {
                w.WriteStartObject();
                w.WriteString("day", key);
                w.WriteNumber("rank", standing.Rank);
                w.WriteNumber("score", standing.Score);
                w.WriteEndObject();
            }).ConfigureAwait(false);
        }
        catch (DbException ex)
        {
            await DataServiceApp.StoreFailedAsync(ctx, ex).ConfigureAwait(false);
        }
    }

    private static async Task TopAsync(HttpContext ctx, string day, RecordStore store, TimeProvider clock)
    {
        if (!TryDay(day, clock, out var date))
        {
            await DataServiceApp.Reply(ctx, StatusCodes.Status400BadRequest, ReplyCode.BadValue, "the address names no day: /challenge/yyyy-MM-dd/top or /challenge/today/top").ConfigureAwait(false);
            return;
        }
        var limit = DefaultTop;
        var asked = ctx.Request.Query["limit"];
        // A missing limit skips the parse and leaves the default. TryParse overwrites limit
        // otherwise, and NumberStyles.None takes digits only: "25" passes, while "-5", an empty
        // value, "0", "101" and a repeated parameter get 400.
        if (asked.Count > 1 || (asked.Count == 1 && (!int.TryParse(asked[0], NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit is < 1 or > MaxTop)))
        {
            await DataServiceApp.Reply(ctx, StatusCodes.Status400BadRequest, ReplyCode.BadValue, "limit is a whole number from 1 to " + MaxTop.ToString(CultureInfo.InvariantCulture)).ConfigureAwait(false);
            return;
        }
        List<ChallengeStanding> top;
        try
        {
            top = await store.ChallengeTopAsync(DailyChallenge.Key(date), limit, ctx.RequestAborted).ConfigureAwait(false);
        }
        catch (DbException ex)
        {
            await DataServiceApp.StoreFailedAsync(ctx, ex).ConfigureAwait(false);
            return;
        }
        await DataServiceApp.Reply(ctx, StatusCodes.Status200OK, ReplyCode.Ok, "ok", w =>
        {
            w.WriteStartObject();
            w.WriteString("day", DailyChallenge.Key(date));
            w.WriteStartArray("top");
            foreach (var s in top)
            {
                w.WriteStartObject();
                w.WriteNumber("rank", s.Rank);
                w.WriteString("name", s.Name ?? DisplayNames.StandIn(s.PlayerId));
                w.WriteNumber("score", s.Score);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }).ConfigureAwait(false);
    }

    private static async Task MeAsync(HttpContext ctx, string day, RecordStore store, TimeProvider clock)
    {
        if (!TryDay(day, clock, out var date))
        {
            await DataServiceApp.Reply(ctx, StatusCodes.Status400BadRequest, ReplyCode.BadValue, "the address names no day: /challenge/yyyy-MM-dd/me or /challenge/today/me").ConfigureAwait(false);
            return;
        }
        var key = DailyChallenge.Key(date);
        ChallengeStanding? standing;
        try
        {
            standing = await store.ChallengeStandingAsync(key, DataServiceApp.Player(ctx).Id, ctx.RequestAborted).ConfigureAwait(false);
        }
        catch (DbException ex)
        {
            await DataServiceApp.StoreFailedAsync(ctx, ex).ConfigureAwait(false);
            return;
        }
        // Not having played is a normal answer, not an error: the status stays 200 and the code
        // Ok, with played false and neither rank nor score.
        await DataServiceApp.Reply(ctx, StatusCodes.Status200OK, ReplyCode.Ok, standing == null ? "no result" : "ok", w =>
        {
            w.WriteStartObject();
            w.WriteString("day", key);
            w.WriteBoolean("played", standing != null);
            if (standing is { } s)
            {
                w.WriteNumber("rank", s.Rank);
                w.WriteNumber("score", s.Score);
            }
            w.WriteEndObject();
        }).ConfigureAwait(false);
    }

    private static async Task PageAsync(HttpContext ctx, string day, RecordStore store, TimeProvider clock)
    {
        // Set before any branch, because headers cannot change once the body starts and the
        // not-found and store-failure pages need them too.
        var headers = ctx.Response.Headers;
        headers.ContentSecurityPolicy = ChallengePage.Policy;
        headers.XContentTypeOptions = "nosniff";
        headers.CacheControl = "no-cache";
        headers["Referrer-Policy"] = "no-referrer";
        ctx.Response.ContentType = "text/html; charset=utf-8";
        if (!TryDay(day, clock, out var date))
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            await ctx.Response.WriteAsync(ChallengePage.NotADay(), ctx.RequestAborted).ConfigureAwait(false);
            return;
        }
        List<ChallengeStanding> top;
        try
        {
            top = await store.ChallengeTopAsync(DailyChallenge.Key(date), ChallengePage.Shown, ctx.RequestAborted).ConfigureAwait(false);
        }
        catch (DbException ex)
        {
            // Answers with its own small page because the content type is already HTML. The
            // exception's message goes to the log only, not to the visitor.
            DataServiceApp.Log(ctx).LogError("the store failed: {Message}", ex.Message);
            ctx.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            await ctx.Response.WriteAsync("<!DOCTYPE html><title>Tessera</title><p>The board cannot be read just now.</p>", ctx.RequestAborted).ConfigureAwait(false);
            return;
        }
        await ctx.Response.WriteAsync(ChallengePage.Render(date, TodayBy(clock), top), ctx.RequestAborted).ConfigureAwait(false);
    }

    private static async Task SetNameAsync(HttpContext ctx, RecordStore store)
    {
        var player = DataServiceApp.Player(ctx);
        using var body = await LinkEndpoints.ReadObjectAsync(ctx).ConfigureAwait(false);
        if (body == null)
        {
            // Nothing is written here, so this relies on ReadObjectAsync having answered already
            // when it returns null.
            return;
        }
        // Returns the name in the form to keep, or null with a reason. The normalized form is what
        // gets stored, logged and sent back, so it may differ from what was posted.
        var name = DisplayNames.Normalize(LinkEndpoints.Text(body.RootElement, "name"), out var reason);
        if (name == null)
        {
            await DataServiceApp.Reply(ctx, StatusCodes.Status400BadRequest, ReplyCode.BadValue,
                "a name is " + DisplayNames.MinLength.ToString(CultureInfo.InvariantCulture) + " to " + DisplayNames.MaxLength.ToString(CultureInfo.InvariantCulture)
                + " letters, digits, spaces, '_' or '-'", w =>
                {
                    w.WriteStartObject();
                    w.WriteString("reason", reason);
                    w.WriteEndObject();
                }).ConfigureAwait(false);
            return;
        }
        try
        {
            await store.SetDisplayNameAsync(player.Id, name, ctx.RequestAborted).ConfigureAwait(false);
        }
        catch (DbException ex)
        {
            await DataServiceApp.StoreFailedAsync(ctx, ex).ConfigureAwait(false);
            return;
        }
        DataServiceApp.Log(ctx).LogInformation("player {Player} shows as {Name}", player.Name, name);
        // The name just stored is also the one shown, hence the same value twice.
        await DataServiceApp.Reply(ctx, StatusCodes.Status200OK, ReplyCode.Ok, "ok", w => WriteName(w, name, name)).ConfigureAwait(false);
    }

    private static async Task NameAsync(HttpContext ctx, RecordStore store)
    {
        var player = DataServiceApp.Player(ctx);
        string? name;
        try
        {
            name = await store.DisplayNameAsync(player.Id, ctx.RequestAborted).ConfigureAwait(false);
        }
        catch (DbException ex)
        {
            await DataServiceApp.StoreFailedAsync(ctx, ex).ConfigureAwait(false);
            return;
        }
        await DataServiceApp.Reply(ctx, StatusCodes.Status200OK, ReplyCode.Ok, "ok", w => WriteName(w, name, name ?? DisplayNames.StandIn(player.Id))).ConfigureAwait(false);
    }

    /// <summary>
    /// Shared by the PUT and GET replies so both have one shape: "name" is present even when null,
    /// and "shown" always holds text.
    /// </summary>
    private static void WriteName(Utf8JsonWriter w, string? name, string shown)
    {
        w.WriteStartObject();
        if (name == null)
        {
            w.WriteNull("name");
        }
        else
        {
            w.WriteString("name", name);
        }
        w.WriteString("shown", shown);
        w.WriteEndObject();
    }
}
