/*
 * Serves the endpoints that give a computer its token, tell it who it is, and take the token away.
 * Map ties each route to a handler: the three that carry PlayerEndpoint metadata read the caller
 * through DataServiceApp.Player, while redeeming and signing up start from a JSON body read by
 * ReadObjectAsync and Text. A handler calls RecordStore, turns a DbException into
 * StoreFailedAsync, and otherwise answers through DataServiceApp.Reply. The class holds no state
 * of its own. Linking takes two calls: CodeAsync stores a code's hash for a linked computer, then
 * RedeemAsync trades that code for a new token.
 */
using System.Data.Common;
using System.Globalization;
using System.Text.Json;

namespace Tessera.DataService;

/// <summary>
/// Linking computers, beside "/data" and in its reply shape:
/// <list type="bullet">
/// <item><c>POST /link/code</c> with a token: a one-time code for the token's player, <c>data</c> =
/// <c>{"linkCode":"XXXX-XXXX","expiresIn":600}</c>.</item>
/// <item><c>POST /link/redeem</c> with <c>{"linkCode","device"}</c> and no token: a token of its own for the new
/// computer, <c>data</c> = <c>{"token","player","device"}</c>. A wrong, used or expired code gets 401 with code 0;
/// an address past <see cref="ServiceOptions.LinkFailuresPerMinute"/> failed tries in a minute gets 429.</item>
/// <item><c>GET /link/device</c> with a token: which player and computer it is. <c>DELETE /link/device</c> with a
/// token: the computer unlinks itself; its token (and the link codes it made) is refused from then on, the
/// player's other computers go on.</item>
/// <item><c>GET /account</c>: whether sign-up is open; <c>POST /account</c> with <c>{"name","device"}</c>, only
/// when it is: a new player and its first token, as for a redeemed code.</item>
/// </list>
/// Everything they keep is in the store, and the time comes from the service's clock.
/// </summary>
internal static class LinkEndpoints
{
    public const string CodePath = "/link/code";
    public const string RedeemPath = "/link/redeem";
    public const string DevicePath = "/link/device";
    public const string AccountPath = "/account";

    /// <summary>
    /// Bounds what ReadObjectAsync buffers: 4 * 1024 = 4096 bytes. A body of exactly 4096 still
    /// passes, since the test is for more than this.
    /// </summary>
    private const int MaxBodyBytes = 4 * 1024;

    /// <summary>
    /// The options are not taken from the container: the lambdas capture this instance and hand it
    /// on, whereas the store and clock are supplied per request.
    /// </summary>
    public static void Map(WebApplication app, ServiceOptions options)
    {
        app.MapPost(CodePath, CodeAsync).WithMetadata(DataServiceApp.PlayerEndpoint.Instance);
        app.MapGet(DevicePath, DeviceAsync).WithMetadata(DataServiceApp.PlayerEndpoint.Instance);
        app.MapDelete(DevicePath, UnlinkAsync).WithMetadata(DataServiceApp.PlayerEndpoint.Instance);
        // Carries no PlayerEndpoint metadata because the new computer has no token yet; the link
        // code stands in for it, so RedeemAsync must not call DataServiceApp.Player.
        app.MapPost(RedeemPath, (HttpContext ctx, RecordStore store, TimeProvider clock) => RedeemAsync(ctx, store, clock, options));
        app.MapGet(AccountPath, (HttpContext ctx) => DataServiceApp.Reply(ctx, StatusCodes.Status200OK, ReplyCode.Ok, "ok", w =>
        {
            w.WriteStartObject();
            w.WriteBoolean("signUp", options.SignUp);
            w.WriteEndObject();
        }));
        app.MapPost(AccountPath, (HttpContext ctx, RecordStore store) => SignUpAsync(ctx, store, options));
    }

    /// <summary>
    /// Needs the PlayerEndpoint metadata on its route, as the code is stored for the computer whose
    /// token made the request. The plain code exists only in this method and its reply.
    /// </summary>
    private static async Task CodeAsync(HttpContext ctx, RecordStore store, TimeProvider clock)
    {
        var device = DataServiceApp.Player(ctx);
        var code = LinkCodes.Create();
        // Read once, so the expiry and the current time given to the store differ by exactly
        // LinkCodes.Lifetime.
        var now = clock.GetUtcNow();
        try
        {
            // Hashes the normalized code, not the displayed one, because RedeemAsync normalizes
            // what the user types before hashing; dropping Normalize on one side could make valid
            // codes miss. Both times are Unix milliseconds, so a lifetime of 600 seconds puts the
            // expiry 600000 after now.
            await store.AddLinkCodeAsync(device, LinkCodes.Hash(LinkCodes.Normalize(code)!), (now + LinkCodes.Lifetime).ToUnixTimeMilliseconds(), now.ToUnixTimeMilliseconds(), ctx.RequestAborted).ConfigureAwait(false);
        }
        catch (DbException ex)
        {
            await DataServiceApp.StoreFailedAsync(ctx, ex).ConfigureAwait(false);
            return;
        }
        DataServiceApp.Log(ctx).LogInformation("player {Player} made a link code on {Device}", device.Name, device.DeviceName);
        await DataServiceApp.Reply(ctx, StatusCodes.Status200OK, ReplyCode.Ok, "ok", w =>
        {
            w.WriteStartObject();
            w.WriteString("linkCode", code);
            w.WriteNumber("expiresIn", (int)LinkCodes.Lifetime.TotalSeconds);
            w.WriteEndObject();
        }).ConfigureAwait(false);
    }

    private static Task DeviceAsync(HttpContext ctx)
    {
        var device = DataServiceApp.Player(ctx);
        // A null token makes WriteDevice leave the property out: the caller already holds its
        // token.
        return DataServiceApp.Reply(ctx, StatusCodes.Status200OK, ReplyCode.Ok, "ok", w => WriteDevice(w, device, token: null));
    }

    /// <summary>
    /// Revokes only the credential this request came with. The device value is read beforehand and
    /// so still serves the log line once the token is gone.
    /// </summary>
    private static async Task UnlinkAsync(HttpContext ctx, RecordStore store)
    {
        var device = DataServiceApp.Player(ctx);
        try
        {
            // Gone already (another unlink of the same token got here first) is the same answer.
            await store.RevokeTokenAsync(device, ctx.RequestAborted).ConfigureAwait(false);
        }
        catch (DbException ex)
        {
            await DataServiceApp.StoreFailedAsync(ctx, ex).ConfigureAwait(false);
            return;
        }
        DataServiceApp.Log(ctx).LogInformation("player {Player} unlinked the computer {Device}", device.Name, device.DeviceName);
        await DataServiceApp.Reply(ctx, StatusCodes.Status200OK, ReplyCode.Ok, "ok").ConfigureAwait(false);
    }

    /// <summary>
    /// Counts the try before checking the code, then takes it back on success or when the limit
    /// refuses it. Only wrong, used, expired or malformed codes therefore stay on the address's
    /// account, and tries running side by side are each recorded before their code is looked up.
    /// </summary>
    private static async Task RedeemAsync(HttpContext ctx, RecordStore store, TimeProvider clock, ServiceOptions options)
    {
        // Requests without a remote address share this one text as their key, and so one count of
        // tries.
        var address = ctx.Connection.RemoteIpAddress?.ToString() ?? "an unknown address";
        var log = DataServiceApp.Log(ctx);
        var body = await ReadObjectAsync(ctx).ConfigureAwait(false);
        // Null means ReadObjectAsync has already answered, so nothing more may be written here.
        if (body == null)
        {
            return;
        }
        using (body)
        {
            // Checked before a try is recorded, so a bad device name costs the address nothing.
            var device = DeviceNames.Normalize(Text(body.RootElement, "device"));
            if (device == null)
            {
                await DataServiceApp.Reply(ctx, StatusCodes.Status400BadRequest, ReplyCode.BadValue, "\"device\" must name this computer in 1 to 64 characters").ConfigureAwait(false);
                return;
            }
            var code = LinkCodes.Normalize(Text(body.RootElement, "linkCode"));
            var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            try
            {
                var (attempt, tries) = await store.AddLinkAttemptAsync(address, now, ctx.RequestAborted).ConfigureAwait(false);
                // With a limit of 5, a count of 5 goes on and a count of 6 is refused, before the
                // code is even looked up.
                if (tries > options.LinkFailuresPerMinute)
                {
                    // This try is not held against the address: the minute runs from its last failures.
                    await store.ForgetLinkAttemptAsync(attempt, ctx.RequestAborted).ConfigureAwait(false);
                    log.LogWarning("link code tries from {Address} refused: more than {Limit} failures in a minute", address, options.LinkFailuresPerMinute);
                    ctx.Response.Headers.RetryAfter = "60";
                    await DataServiceApp.Reply(ctx, StatusCodes.Status429TooManyRequests, ReplyCode.TooManyRequests, "too many wrong link codes; try again in a minute").ConfigureAwait(false);
                    return;
                }
                // Made before the code is checked because the store needs the new id, salt and
                // hash while redeeming. If the code is refused, the token is dropped without being
                // sent.
                var token = PlayerTokens.NewDevice();
                // A code that does not normalize skips the store but ends in the same 401 as a
                // wrong one, and its recorded try stays.
                var linked = code == null ? null : await store.RedeemLinkCodeAsync(LinkCodes.Hash(code), now, token, device, ctx.RequestAborted).ConfigureAwait(false);
                if (linked == null)
                {
                    log.LogInformation("a wrong, used or expired link code from {Address}", address);
                    await DataServiceApp.Reply(ctx, StatusCodes.Status401Unauthorized, ReplyCode.Unauthorized, "the link code is wrong, used or expired").ConfigureAwait(false);
                    return;
                }
                await store.ForgetLinkAttemptAsync(attempt, ctx.RequestAborted).ConfigureAwait(false);
                log.LogInformation("player {Player} linked the computer {Device}", linked.Name, linked.DeviceName);
                await DataServiceApp.Reply(ctx, StatusCodes.Status200OK, ReplyCode.Ok, "ok", w => WriteDevice(w, linked, token.Token)).ConfigureAwait(false);
            }
            catch (DbException ex)
            {
                await DataServiceApp.StoreFailedAsync(ctx, ex).ConfigureAwait(false);
            }
        }
    }

    /// <summary>
    /// Checks the switch before reading the body, so a closed service answers 403 whatever was
    /// sent.
    /// </summary>
    private static async Task SignUpAsync(HttpContext ctx, RecordStore store, ServiceOptions options)
    {
        if (!options.SignUp)
        {
            await DataServiceApp.Reply(ctx, StatusCodes.Status403Forbidden, ReplyCode.Unauthorized, "this service takes no new players; ask for a token").ConfigureAwait(false);
            return;
        }
        var body = await ReadObjectAsync(ctx).ConfigureAwait(false);
        if (body == null)
        {
            return;
        }
        using (body)
        {
            var name = Text(body.RootElement, "name");
            // Only an absent "device" gets the default name. One that is present but not a string
            // goes through Normalize as null instead.
            var device = body.RootElement.TryGetProperty("device", out _) ? DeviceNames.Normalize(Text(body.RootElement, "device")) : RecordStore.FirstDevice;
            if (name == null || !ServiceCommandLine.IsPlayerName(name) || device == null)
            {
                await DataServiceApp.Reply(ctx, StatusCodes.Status400BadRequest, ReplyCode.BadValue,
                    "\"name\" must be 1 to 64 letters, digits, '.', '_' or '-', and \"device\" 1 to 64 characters").ConfigureAwait(false);
                return;
            }
            var (token, credential) = PlayerTokens.Create(name);
            // PlayerTokens.Create leaves DeviceName empty, so it has to be filled in before the
            // credential is stored and echoed in the reply.
            credential = credential with { DeviceName = device };
            try
            {
                // False means the name is taken; the token just made is then never shown.
                if (!await store.AddPlayerAsync(credential, ctx.RequestAborted).ConfigureAwait(false))
                {
                    await DataServiceApp.Reply(ctx, StatusCodes.Status409Conflict, ReplyCode.BadValue, "that name is taken").ConfigureAwait(false);
                    return;
                }
            }
            catch (DbException ex)
            {
                await DataServiceApp.StoreFailedAsync(ctx, ex).ConfigureAwait(false);
                return;
            }
            DataServiceApp.Log(ctx).LogInformation("player {Player} signed up on {Device}", name, device);
            await DataServiceApp.Reply(ctx, StatusCodes.Status200OK, ReplyCode.Ok, "ok", w => WriteDevice(w, credential, token)).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Writes the token only when one is passed, which the redeem and sign-up replies do because
    /// the store keeps just its hash.
    /// </summary>
    private static void WriteDevice(Utf8JsonWriter w, PlayerCredential device, string? token)
    {
        w.WriteStartObject();
        if (token != null)
        {
            w.WriteString("token", token);
        }
        w.WriteString("player", device.Name);
        w.WriteString("device", device.DeviceName);
        w.WriteEndObject();
    }

    /// <summary>The request's body as a JSON object; none after answering 400 (or 413) when it is not one.</summary>
    internal static async Task<JsonDocument?> ReadObjectAsync(HttpContext ctx)
    {
        var buffer = new MemoryStream();
        try
        {
            var chunk = new byte[1024];
            int read;
            // The size is tested after each chunk of at most 1024 bytes, not from a declared
            // length, so the buffer never grows past 4096 + 1024 = 5120 bytes.
            while ((read = await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted).ConfigureAwait(false)) > 0)
            {
                buffer.Write(chunk, 0, read);
                if (buffer.Length > MaxBodyBytes)
                {
                    // The rest of the body is left unread, so the connection is not kept for
                    // another request.
                    ctx.Response.Headers.Connection = "close";
                    await DataServiceApp.Reply(ctx, StatusCodes.Status413PayloadTooLarge, ReplyCode.TooLarge, "the body is larger than " + (MaxBodyBytes / 1024).ToString(CultureInfo.InvariantCulture) + " KB").ConfigureAwait(false);
                    return null;
                }
            }
            // An empty body or broken JSON throws JsonException here and falls through to the 400
            // at the end, as does valid JSON that is no object, such as [1].
            var doc = JsonDocument.Parse(buffer.ToArray());
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                return doc;
            }
            doc.Dispose();
        }
        catch (JsonException)
        {
        }
        catch (Microsoft.AspNetCore.Http.BadHttpRequestException ex)
        {
            await DataServiceApp.Reply(ctx, ex.StatusCode, ReplyCode.BadBody, "the body could not be read").ConfigureAwait(false);
            return null;
        }
        await DataServiceApp.Reply(ctx, StatusCodes.Status400BadRequest, ReplyCode.BadBody, "the body must be a JSON object").ConfigureAwait(false);
        return null;
    }

    /// <summary>
    /// Null covers a missing property, a non-string value and undecodable text alike. The root must
    /// be an object, as ReadObjectAsync ensures, or TryGetProperty throws.
    /// </summary>
    internal static string? Text(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String)
        {
            return null;
        }
        try
        {
            return v.GetString();
        }
        catch (InvalidOperationException)
        {
            // A lone surrogate escaped in the text: no name or code has one.
            return null;
        }
    }
}
