using System.Data.Common;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Tessera.DataService;

/// <summary>
/// The data service: one endpoint, "/data". GET answers every record the player's token names as
/// <c>{"code":1,"msg":"ok","data":{record: {field: value}}}</c>; POST applies one upload atomically and
/// answers <c>{"code":1}</c>, or a refusal code with a message and nothing changed. A missing, unknown or
/// malformed token gets 401 and nothing else; bodies over 64 KB get 413; a token over its rate gets 429.
/// </summary>
internal static class DataServiceApp
{
    public const string Endpoint = "/data";

    private const string PlayerItem = "tessera.player";

    /// <summary>The most refused keys one reply names.</summary>
    private const int MaxRefusedNamed = 32;

    /// <summary>Builds the service over <paramref name="store"/> (already initialised); the caller starts and stops it.</summary>
    public static WebApplication Build(ServiceOptions options, RecordStore store, bool quiet = false)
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
        if (!quiet)
        {
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        }
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Services.AddSingleton(store);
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
        app.Use(AuthenticateAsync);
        app.UseRateLimiter();
        app.MapGet(Endpoint, GetAsync);
        app.MapPost(Endpoint, PostAsync);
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

    /// <summary>Finds the player of the bearer token; anything else on the endpoint gets 401 and goes no further.</summary>
    private static async Task AuthenticateAsync(HttpContext ctx, RequestDelegate next)
    {
        if (!ctx.Request.Path.Equals(Endpoint, StringComparison.Ordinal))
        {
            await next(ctx).ConfigureAwait(false);
            return;
        }
        var store = ctx.RequestServices.GetRequiredService<RecordStore>();
        PlayerCredential? player = null;
        try
        {
            if (PlayerTokens.TryParse(PlayerTokens.FromHeader(ctx.Request.Headers.Authorization), out var id, out var secret)
                && await store.FindPlayerAsync(id, ctx.RequestAborted).ConfigureAwait(false) is { } found
                && PlayerTokens.Matches(found, secret))
            {
                player = found;
            }
        }
        catch (DbException ex)
        {
            await StoreFailedAsync(ctx, ex).ConfigureAwait(false);
            return;
        }
        if (player == null)
        {
            ctx.Response.Headers.WWWAuthenticate = "Bearer";
            await Reply(ctx, StatusCodes.Status401Unauthorized, ReplyCode.Unauthorized, "unauthorized").ConfigureAwait(false);
            return;
        }
        ctx.Items[PlayerItem] = player;
        await next(ctx).ConfigureAwait(false);
    }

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

    private static async Task PostAsync(HttpContext ctx, RecordStore store, ILoggerFactory logs)
    {
        var player = (PlayerCredential)ctx.Items[PlayerItem]!;
        if (ctx.Request.ContentLength > ServiceOptions.MaxBodyBytes)
        {
            await TooLargeAsync(ctx).ConfigureAwait(false);
            return;
        }
        var body = new MemoryStream();
        try
        {
            await ctx.Request.Body.CopyToAsync(body, ctx.RequestAborted).ConfigureAwait(false);
        }
        catch (Microsoft.AspNetCore.Http.BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            await TooLargeAsync(ctx).ConfigureAwait(false);
            return;
        }
        if (!Batch.TryParse(body.GetBuffer().AsMemory(0, (int)body.Length), out var batch, out var code, out var message))
        {
            logs.CreateLogger("DataService").LogInformation("refused an upload of player {Player}: {Message}", player.Name, message);
            await Reply(ctx, StatusCodes.Status400BadRequest, code, message, fields: batch.Refused).ConfigureAwait(false);
            return;
        }
        try
        {
            await store.ApplyAsync(player.Id, batch, ctx.RequestAborted).ConfigureAwait(false);
        }
        catch (DbException ex)
        {
            await StoreFailedAsync(ctx, ex).ConfigureAwait(false);
            return;
        }
        await Reply(ctx, StatusCodes.Status200OK, ReplyCode.Ok, "ok").ConfigureAwait(false);
    }

    private static Task TooLargeAsync(HttpContext ctx)
    {
        // The rest of the body is not read: Kestrel closes the connection after the reply.
        return Reply(ctx, StatusCodes.Status413PayloadTooLarge, ReplyCode.TooLarge, "the body is larger than " + ServiceOptions.MaxBodyBytes / 1024 + " KB");
    }

    private static Task StoreFailedAsync(HttpContext ctx, DbException ex)
    {
        ctx.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("DataService").LogError("the store failed: {Message}", ex.Message);
        return Reply(ctx, StatusCodes.Status503ServiceUnavailable, ReplyCode.Failed, "the service cannot reach its store; nothing was changed");
    }

    /// <summary>
    /// Writes a reply in the game's reply shape: <c>{"code":N,"msg":TEXT}</c>, with <c>data</c> when given, and
    /// for a refused upload the change keys it refused (<c>"fields":[...]</c>), so the game can leave them out.
    /// </summary>
    private static async Task Reply(HttpContext ctx, int status, int code, string message, Action<Utf8JsonWriter>? data = null, IReadOnlyList<string>? fields = null)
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
