using System.Buffers;
using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Tessera.DataService;

/// <summary>
/// The data service: one endpoint, "/data". GET answers every record the player's token names as
/// <c>{"code":1,"msg":"ok","data":{record: {field: value}}}</c>; POST applies one upload atomically and
/// answers <c>{"code":1}</c>, or a refusal code with a message and nothing changed. Whatever the router sends
/// to the endpoint (it matches "/DATA" and "/data/" too) passes the login first: a missing, unknown or
/// malformed token gets 401 and nothing else, and an address with too many failed logins 429 before its
/// token is looked at. Bodies with over 64 KB of content get 413; a token over its rate gets 429.
/// </summary>
internal static class DataServiceApp
{
    public const string Endpoint = "/data";

    private const string PlayerItem = "tessera.player";

    /// <summary>The most refused keys one reply names.</summary>
    private const int MaxRefusedNamed = 32;

    /// <summary>
    /// Builds the service over <paramref name="store"/> (already initialised); the caller starts and stops it.
    /// It logs to <paramref name="log"/> when given, else to the console unless <paramref name="quiet"/>.
    /// </summary>
    public static WebApplication Build(ServiceOptions options, RecordStore store, bool quiet = false, TextWriter? log = null, TimeProvider? clock = null)
    {
        if (!options.TryEndpoints(out var endpoints, out var error))
        {
            throw new ArgumentException(error, nameof(options));
        }
        var certificate = endpoints.Exists(e => e.Https) ? LoadCertificate(options) : null;
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // Bodies nobody reads stop here; the upload lifts this and counts its content itself (ReadBodyAsync).
            kestrel.Limits.MaxRequestBodySize = ServiceOptions.MaxBodyBytes;
            foreach (var e in endpoints)
            {
                Action<ListenOptions> configure = listen =>
                {
                    if (e.Https)
                    {
                        listen.UseHttps(certificate!);
                    }
                };
                if (e.Localhost)
                {
                    kestrel.ListenLocalhost(e.Port, configure);
                }
                else
                {
                    kestrel.Listen(e.Address!, e.Port, configure);
                }
            }
        });
        builder.Logging.ClearProviders();
        if (log != null || !quiet)
        {
            builder.Logging.AddProvider(new ServiceLog(log ?? Console.Out));
        }
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(clock ?? TimeProvider.System);
        builder.Services.AddSingleton(new FailedLogins(options.FailedLoginBurst, options.FailedLoginsPerMinute));
        builder.Services.AddRateLimiter(limiter =>
        {
            limiter.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                ctx.Items[PlayerItem] is PlayerCredential player
                    ? RateLimitPartition.GetTokenBucketLimiter(player.Id, _ => new TokenBucketRateLimiterOptions
                    {
                        TokenLimit = options.Burst,
                        TokensPerPeriod = options.PermitsPerSecond,
                        ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                        QueueLimit = 0,
                        AutoReplenishment = true,
                    })
                    : RateLimitPartition.GetNoLimiter(""));
            limiter.OnRejected = (context, ct) =>
            {
                context.HttpContext.Response.Headers.RetryAfter = "1";
                return new ValueTask(Reply(context.HttpContext, StatusCodes.Status429TooManyRequests, ReplyCode.TooManyRequests, "too many requests; try again later"));
            };
        });

        var app = builder.Build();
        // Routing first, so the login guards exactly what the router hands to the endpoint's handlers.
        app.UseRouting();
        app.Use(AuthenticateAsync);
        app.UseRateLimiter();
        app.MapGet(Endpoint, GetAsync).WithMetadata(PlayerEndpoint.Instance);
        app.MapPost(Endpoint, PostAsync).WithMetadata(PlayerEndpoint.Instance);
        LinkEndpoints.Map(app, options);
        ChallengeEndpoints.Map(app);
        return app;
    }

    /// <summary>The addresses the started service listens on (with the ports Kestrel chose for port 0).</summary>
    public static ICollection<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;

    private static X509Certificate2 LoadCertificate(ServiceOptions options)
    {
        var path = options.Certificate!;
        return options.CertificateKey is { } key
            ? X509Certificate2.CreateFromPemFile(path, key)
            : X509CertificateLoader.LoadPkcs12FromFile(path, options.CertificatePassword);
    }

    /// <summary>Marks the endpoints whose handlers need a player: the login runs for every request routed to them.</summary>
    internal sealed class PlayerEndpoint
    {
        public static readonly PlayerEndpoint Instance = new();
    }

    /// <summary>
    /// Finds the player of the bearer token for a request routed to the endpoint; without one the request gets
    /// 401 and goes no further. Failures count against the remote address (logged, never with the token): past
    /// its allowance the address gets 429 without a look at the token.
    /// </summary>
    private static async Task AuthenticateAsync(HttpContext ctx, RequestDelegate next)
    {
        if (ctx.GetEndpoint()?.Metadata.GetMetadata<PlayerEndpoint>() == null)
        {
            await next(ctx).ConfigureAwait(false);
            return;
        }
        var failures = ctx.RequestServices.GetRequiredService<FailedLogins>();
        var address = ctx.Connection.RemoteIpAddress?.ToString() ?? "an unknown address";
        if (failures.IsHeldBack(address))
        {
            ctx.Response.Headers.RetryAfter = failures.RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
            await Reply(ctx, StatusCodes.Status429TooManyRequests, ReplyCode.TooManyRequests, "too many failed logins; try again later").ConfigureAwait(false);
            return;
        }
        var store = ctx.RequestServices.GetRequiredService<RecordStore>();
        PlayerCredential? player = null;
        string failure;
        try
        {
            var token = PlayerTokens.FromHeader(ctx.Request.Headers.Authorization);
            if (token == null)
            {
                failure = "no bearer token";
            }
            else if (!PlayerTokens.TryParse(token, out var id, out var secret))
            {
                failure = "a bearer token of the wrong form";
            }
            else
            {
                // An unknown id is looked up, read and checked against a stand-in, so it takes as long as a wrong secret.
                var found = await store.FindPlayerAsync(id, PlayerTokens.Nobody, ctx.RequestAborted).ConfigureAwait(false);
                player = PlayerTokens.Matches(found, secret) ? found : null;
                failure = "an unknown player or a wrong secret";
            }
        }
        catch (DbException ex)
        {
            await StoreFailedAsync(ctx, ex).ConfigureAwait(false);
            return;
        }
        if (player == null)
        {
            var log = Log(ctx);
            log.LogInformation("login refused from {Address}: {Failure}", address, failure);
            if (failures.Fail(address))
            {
                log.LogWarning("{Address} made too many failed logins; its requests are refused for now", address);
            }
            ctx.Response.Headers.WWWAuthenticate = "Bearer";
            await Reply(ctx, StatusCodes.Status401Unauthorized, ReplyCode.Unauthorized, "unauthorized").ConfigureAwait(false);
            return;
        }
        ctx.Items[PlayerItem] = player;
        await next(ctx).ConfigureAwait(false);
    }

    /// <summary>The player (and computer) whose token the login accepted for this request.</summary>
    internal static PlayerCredential Player(HttpContext ctx) => (PlayerCredential)ctx.Items[PlayerItem]!;

    internal static ILogger Log(HttpContext ctx) => ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("DataService");

    private static async Task GetAsync(HttpContext ctx, RecordStore store)
    {
        var player = (PlayerCredential)ctx.Items[PlayerItem]!;
        List<StoredValue> values;
        try
        {
            values = await store.ReadAsync(player.Id, ctx.RequestAborted).ConfigureAwait(false);
        }
        catch (DbException ex)
        {
            await StoreFailedAsync(ctx, ex).ConfigureAwait(false);
            return;
        }
        await Reply(ctx, StatusCodes.Status200OK, ReplyCode.Ok, "ok", w => RecordsJson.Write(w, values)).ConfigureAwait(false);
    }

    private static async Task PostAsync(HttpContext ctx, RecordStore store)
    {
        var player = (PlayerCredential)ctx.Items[PlayerItem]!;
        if (ctx.Request.ContentLength > ServiceOptions.MaxBodyBytes)
        {
            await TooLargeAsync(ctx).ConfigureAwait(false);
            return;
        }
        var buffer = ArrayPool<byte>.Shared.Rent(ServiceOptions.MaxBodyBytes + 1);
        try
        {
            int length;
            try
            {
                length = await ReadBodyAsync(ctx, buffer, ServiceOptions.MaxBodyBytes).ConfigureAwait(false);
            }
            catch (Microsoft.AspNetCore.Http.BadHttpRequestException ex)
            {
                // Broken chunk framing, or content slower than Kestrel's minimum rate.
                await Reply(ctx, ex.StatusCode, ReplyCode.BadBody, "the body could not be read").ConfigureAwait(false);
                return;
            }
            catch (Exception ex) when (ex is OperationCanceledException or IOException && ctx.RequestAborted.IsCancellationRequested)
            {
                // The client went away mid-body: nobody to answer.
                return;
            }
            if (length > ServiceOptions.MaxBodyBytes)
            {
                await TooLargeAsync(ctx).ConfigureAwait(false);
                return;
            }
            if (!Batch.TryParse(buffer.AsMemory(0, length), out var batch, out var code, out var message))
            {
                Log(ctx).LogInformation("refused an upload of player {Player}: {Message}", player.Name, message);
                await Reply(ctx, StatusCodes.Status400BadRequest, code, message, fields: batch.Refused).ConfigureAwait(false);
                return;
            }
            bool applied;
            try
            {
                applied = await store.ApplyAsync(player.Id, batch, ctx.RequestAborted).ConfigureAwait(false);
            }
            catch (DbException ex)
            {
                await StoreFailedAsync(ctx, ex).ConfigureAwait(false);
                return;
            }
            if (!applied)
            {
                var keys = batch.Numbers.Select(n => n.Record + "." + DataCenter.AmountBatch.DeviceKey).ToList();
                var text = keys[0] + ": the service keeps the numbers of at most " + RecordStore.MaxDevices.ToString(CultureInfo.InvariantCulture) + " computers per player";
                Log(ctx).LogInformation("refused an upload of player {Player}: {Message}", player.Name, text);
                await Reply(ctx, StatusCodes.Status400BadRequest, ReplyCode.BadValue, text, fields: keys).ConfigureAwait(false);
                return;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        await Reply(ctx, StatusCodes.Status200OK, ReplyCode.Ok, "ok").ConfigureAwait(false);
    }

    /// <summary>
    /// Reads the body's content into <paramref name="buffer"/> (room for one byte over <paramref name="limit"/>)
    /// and returns how much there was, stopping one byte over the limit. Content is counted, not its framing: a
    /// chunked body holds as much as one with a length.
    /// </summary>
    internal static async Task<int> ReadBodyAsync(HttpContext ctx, byte[] buffer, int limit)
    {
        if (ctx.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } framing)
        {
            framing.MaxRequestBodySize = null;
        }
        var length = 0;
        while (length <= limit)
        {
            var read = await ctx.Request.Body.ReadAsync(buffer.AsMemory(length, limit + 1 - length), ctx.RequestAborted).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }
            length += read;
        }
        return length;
    }

    internal static Task TooLargeAsync(HttpContext ctx, int limit = ServiceOptions.MaxBodyBytes)
    {
        // The rest of the body is not read: the connection closes after the reply.
        ctx.Response.Headers.Connection = "close";
        return Reply(ctx, StatusCodes.Status413PayloadTooLarge, ReplyCode.TooLarge, "the body is larger than " + (limit / 1024).ToString(CultureInfo.InvariantCulture) + " KB");
    }

    internal static Task StoreFailedAsync(HttpContext ctx, DbException ex)
    {
        Log(ctx).LogError("the store failed: {Message}", ex.Message);
        return Reply(ctx, StatusCodes.Status503ServiceUnavailable, ReplyCode.Failed, "the service cannot reach its store; nothing was changed");
    }

    /// <summary>
    /// Writes a reply in the game's reply shape: <c>{"code":N,"msg":TEXT}</c>, with <c>data</c> when given, and
    /// for a refused upload the change keys it refused (<c>"fields":[...]</c>), so the game can leave them out.
    /// </summary>
    internal static async Task Reply(HttpContext ctx, int status, int code, string message, Action<Utf8JsonWriter>? data = null, IReadOnlyList<string>? fields = null)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-store";
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("code", code);
            w.WriteString("msg", message);
            if (data != null)
            {
                w.WritePropertyName("data");
                data(w);
            }
            if (fields is { Count: > 0 })
            {
                w.WriteStartArray("fields");
                // The keys come from the upload: at most a few, and only well-formed text.
                foreach (var f in fields.Take(MaxRefusedNamed))
                {
                    if (System.Text.Unicode.Utf8.FromUtf16(f, new byte[f.Length * 3], out _, out _, replaceInvalidSequences: false) == System.Buffers.OperationStatus.Done)
                    {
                        w.WriteStringValue(f);
                    }
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        ctx.Response.ContentLength = buffer.Length;
        await ctx.Response.Body.WriteAsync(buffer.GetBuffer().AsMemory(0, (int)buffer.Length), ctx.RequestAborted).ConfigureAwait(false);
    }
}
