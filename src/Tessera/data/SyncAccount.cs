using System.Text.Json;
using DataCenter.HTTP;
using Tessera.Core;
using Tessera.Platform;

namespace DataCenter;

/// <summary>
/// This computer's link to the data service: the token (kept in the host's secret store, never in the
/// preference store, the log or on screen), who it belongs to, and the exchanges that link computers:
/// a one-time code for another computer, a code typed in here, an open sign-up, unlinking. At start-up
/// <see cref="Begin"/> logs in with the token of <see cref="Settings.TokenVariable"/> when it is set (for
/// development; it wins), else with the one kept. Every completion arrives on the main loop.
/// </summary>
public sealed class SyncAccount
{
    /// <summary>Preference keys of what the panel shows about the link (names, not secrets) and of an address typed in the panel.</summary>
    public const string PlayerKey = "Sync.player";
    public const string DeviceKey = "Sync.device";
    public const string UrlKey = "Sync.dataServiceUrl";
    public const string BoardNameKey = "Sync.boardName";

    private static SyncAccount? _i;

    /// <summary>
    /// What the secret store keeps: this computer's token on the first line (none once unlinked), then every token
    /// given up here whose revoke the service has not answered yet, each on a line of its own after this mark.
    /// </summary>
    private const string RevokeMark = "revoke ";

    /// <summary>The path that tells the service a computer unlinks itself (DELETE with its token).</summary>
    private const string DevicePath = "/link/device";

    private ISecretStore _secrets = new MemorySecretStore();
    private IPreferenceStore? _preferences;
    private string? _token;
    private List<string>? _revokes;
    private bool _revoking;
    private readonly SyncRetry _revokeRetry = new();

    private SyncAccount()
    {
    }

    public static SyncAccount I => _i ??= new SyncAccount();

    /// <summary>Where the token is kept, in words.</summary>
    public string SecretsWhere => _secrets.Where;

    /// <summary>This computer holds a token for the data service (and is logged in with it).</summary>
    public bool Linked => _token != null && DataManager.I.bLogined;

    /// <summary>The token came from <see cref="Settings.TokenVariable"/>: unlinking here cannot take it away.</summary>
    public bool FromEnvironment { get; private set; }

    public string PlayerName => _preferences?.GetString(PlayerKey) ?? "";

    public string DeviceName => _preferences?.GetString(DeviceKey) ?? "";

    /// <summary>The name last taken for the daily challenge's board, as the service took it; empty before one is chosen here.</summary>
    public string BoardName => _preferences?.GetString(BoardNameKey) ?? "";

    /// <summary>The token of this computer, for the other exchanges with the service (never logged or shown); none while not linked.</summary>
    internal string? Token => Linked ? _token : null;

    /// <summary>When the data service last took an exchange of the records (wall time), or none this run.</summary>
    public DateTime? LastSynced { get; private set; }

    /// <summary>What went wrong in the last exchange of the records, in words; none once one succeeds.</summary>
    public string? LastError { get; private set; }

    /// <summary>
    /// Start-up, before the records load: the service address typed in the panel when neither the settings nor
    /// the command line gave one, then the login with the development token or the kept one.
    /// </summary>
    public void Begin(ISecretStore secrets, IPreferenceStore preferences)
    {
        _secrets = secrets;
        _preferences = preferences;
        _revokes = null;
        if (Settings.Current.DataServiceUrl == null && preferences.GetString(UrlKey) is { Length: > 0 } typed)
        {
            Settings.Current.SetDataService(typed);
        }
        if (Settings.Current.DataServiceUrl == null)
        {
            return;
        }
        var token = Settings.TokenFromEnvironment();
        FromEnvironment = token != null;
        var kept = ReadKept();
        token ??= kept;
        if (token != null)
        {
            _token = token;
            DataManager.I.Logined(token);
        }
    }

    /// <summary>Takes <paramref name="url"/> as the service's address (typed in the panel); the reason in words when it is refused.</summary>
    public string? SetServiceAddress(string url)
    {
        if (!Settings.TryOrigin(url, out var origin, out var reason))
        {
            return "That address cannot be used: " + reason + ".";
        }
        if (origin != Settings.Current.DataServiceUrl)
        {
            Settings.Current.SetDataService(origin);
            _preferences?.SetString(UrlKey, origin);
        }
        return null;
    }

    /// <summary>
    /// Asks the service at <paramref name="origin"/> (the one set when none) whether it takes new players;
    /// <paramref name="done"/> gets the answer, or none when it cannot be asked.
    /// </summary>
    public void AskSignUp(Action<bool?> done, string? origin = null) =>
        Call(HttpMethod.Get, "/account", null, null, origin, (reply, _) =>
            done(reply is { } r && r.RootElement.TryGetProperty("signUp", out var open) && open.ValueKind is JsonValueKind.True or JsonValueKind.False ? open.GetBoolean() : null));

    /// <summary>A one-time code for another computer: <paramref name="done"/> gets the code and its seconds, or the failure in words.</summary>
    public void RequestCode(Action<string?, int, string?> done)
    {
        if (_token == null)
        {
            done(null, 0, "This computer is not linked.");
            return;
        }
        Call(HttpMethod.Post, "/link/code", _token, "{}", null, (reply, failure) =>
        {
            if (reply is { } r && r.RootElement.TryGetProperty("linkCode", out var code) && code.ValueKind == JsonValueKind.String
                && r.RootElement.TryGetProperty("expiresIn", out var seconds) && seconds.TryGetInt32(out var s))
            {
                done(code.GetString(), s, null);
            }
            else
            {
                done(null, 0, failure ?? "The service did not give a code.");
            }
        });
    }

    /// <summary>Links this computer with a code made on another one; <paramref name="done"/> gets none once linked and the records are loaded, or the failure in words.</summary>
    public void Redeem(string code, Action<string?> done)
    {
        var body = RecordJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteString("linkCode", code);
            w.WriteString("device", ComputerName);
            w.WriteEndObject();
        });
        Call(HttpMethod.Post, "/link/redeem", null, body, null, (reply, failure) => Took(reply, failure, done));
    }

    /// <summary>Makes a new player named <paramref name="name"/> with this computer as its first.</summary>
    public void SignUp(string name, Action<string?> done)
    {
        var body = RecordJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteString("device", ComputerName);
            w.WriteEndObject();
        });
        Call(HttpMethod.Post, "/account", null, body, null, (reply, failure) => Took(reply, failure, done));
    }

    /// <summary>Asks the service which player and computer the token is (a token from the command line or the environment has no names kept).</summary>
    public void Refresh(Action done)
    {
        if (_token == null)
        {
            done();
            return;
        }
        Call(HttpMethod.Get, "/link/device", _token, null, null, (reply, failure) =>
        {
            if (reply is { } r)
            {
                KeepNames(r.RootElement);
            }
            else
            {
                LastError = failure;
            }
            done();
        });
    }

    /// <summary>
    /// Sends the name shown on the daily challenge's board (<see cref="DisplayName"/>'s rule checked first);
    /// <paramref name="done"/> gets none once the service took it, or the failure in words.
    /// </summary>
    public void SetBoardName(string name, Action<string?> done)
    {
        if (DisplayName.Check(name, out var problem) is not { } checkedName)
        {
            done(problem);
            return;
        }
        if (Token is not { } token)
        {
            done("This computer is not linked.");
            return;
        }
        var body = RecordJson.Write(w =>
        {
            w.WriteStartObject();
            w.WriteString("name", checkedName);
            w.WriteEndObject();
        });
        Call(HttpMethod.Put, "/player/name", token, body, null, (reply, failure) =>
        {
            reply?.Dispose();
            if (failure == null)
            {
                _preferences?.SetString(BoardNameKey, checkedName);
            }
            done(failure);
        });
    }

    /// <summary>
    /// Stops syncing and forgets the token here at once (the records stay on this computer and on the service),
    /// and asks the service to revoke it, so no copy of it reads or writes the player's records any more. Offline
    /// the revoke waits, kept in the secret store beside nothing else, and is tried again as the uploads are, in
    /// this run and the next ones. A token from <see cref="Settings.TokenVariable"/> is not revoked (the next start
    /// logs in with it again). False when the kept token could not be removed.
    /// </summary>
    public bool Unlink()
    {
        ReadKept();
        if (_token != null && !FromEnvironment && !_revokes!.Contains(_token))
        {
            _revokes.Add(_token);
        }
        _token = null;
        var forgotten = Keep();
        _preferences?.DeleteKey(PlayerKey);
        _preferences?.DeleteKey(DeviceKey);
        _preferences?.DeleteKey(BoardNameKey);
        _token = null;
        FromEnvironment = false;
        LastSynced = null;
        LastError = null;
        DataManager.I.Logout();
        MDebug.Log("SyncAccount: this computer is unlinked" + (forgotten ? "" : "; the kept token could not be removed from " + _secrets.Where), MDebug.Color.white);
        SendRevokes();
        return forgotten;
    }

    /// <summary>Tokens given up here that the service has not yet revoked.</summary>
    public int RevokesWaiting => _revokes?.Count ?? 0;

    /// <summary>
    /// Asks the service to revoke the oldest token given up here, unless one is on its way or a wait runs. The
    /// service's answer, or its refusal of a token it no longer knows, lets the token go; no answer waits
    /// (<see cref="SyncRetry"/>) and tries again.
    /// </summary>
    public void SendRevokes()
    {
        if (_revoking || _revokeRetry.Waiting || _revokes is not { Count: > 0 } || Settings.Current.DataServiceUrl == null)
        {
            return;
        }
        var token = _revokes[0];
        _revoking = true;
        Call(HttpMethod.Delete, DevicePath, token, null, null, (reply, failure, status) =>
        {
            _revoking = false;
            reply?.Dispose();
            if (_revokes is not { } waiting)
            {
                return;
            }
            if (reply != null || status == 401)
            {
                MDebug.Log(reply != null ? "SyncAccount: the service revoked the token this computer gave up" : "SyncAccount: the service no longer knew the token this computer gave up", MDebug.Color.white);
            }
            else if (status is >= 400 and < 500 and not (408 or 429))
            {
                // A service that cannot revoke (an older one) never will: the token is taken away there with revoke-device.
                MDebug.LogWarning("SyncAccount: the service did not revoke the token this computer gave up (HTTP " + status.ToString(System.Globalization.CultureInfo.InvariantCulture) + "); it can be revoked there with revoke-device");
            }
            else
            {
                MDebug.LogWarning("SyncAccount: the revoke of the token this computer gave up waits: " + failure);
                _revokeRetry.Failed(SendRevokes);
                return;
            }
            waiting.Remove(token);
            Keep();
            _revokeRetry.Succeeded();
            SendRevokes();
        });
    }

    /// <summary>The service answered something: a revoke waiting goes now.</summary>
    internal void RetryRevokesNow()
    {
        if (!_revokeRetry.RunNow())
        {
            SendRevokes();
        }
    }

    /// <summary>Reads what the secret store keeps, once: the revokes waiting are taken in, this computer's token answered.</summary>
    private string? ReadKept()
    {
        if (_revokes != null)
        {
            return _token;
        }
        _revokes = new List<string>();
        string? live = null;
        foreach (var raw in (_secrets.Read() ?? "").Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith(RevokeMark, StringComparison.Ordinal))
            {
                if (line.Length > RevokeMark.Length)
                {
                    _revokes.Add(line[RevokeMark.Length..]);
                }
            }
            else if (line.Length > 0)
            {
                live ??= line;
            }
        }
        return live;
    }

    /// <summary>Writes this computer's token and the revokes waiting to the secret store (or empties it); false when it could not.</summary>
    private bool Keep()
    {
        var kept = FromEnvironment ? null : _token;
        if (kept == null && RevokesWaiting == 0)
        {
            return _secrets.Delete();
        }
        var text = new System.Text.StringBuilder(kept ?? "");
        foreach (var token in _revokes!)
        {
            text.Append('\n').Append(RevokeMark).Append(token);
        }
        return _secrets.Write(text.ToString());
    }

    /// <summary>Follows the exchanges of the records (the transport calls it for every reply) for the panel's "last synced" and "last error".</summary>
    internal void Observe(HttpCall call, HttpResponse response)
    {
        if (call.Url != Configure.Url)
        {
            return;
        }
        if (response.IsSuccess)
        {
            LastSynced = Game.Current?.Services.Clock.LocalNow;
            LastError = null;
        }
        else
        {
            LastError = InWords(response);
        }
    }

    private static string ComputerName
    {
        get
        {
            var name = Game.Current?.Services.Device.ComputerName?.Trim();
            return string.IsNullOrEmpty(name) ? "this computer" : name.Length > 64 ? name[..64] : name;
        }
    }

    private void Took(JsonDocument? reply, string? failure, Action<string?> done)
    {
        if (reply is not { } r || !r.RootElement.TryGetProperty("token", out var t) || t.ValueKind != JsonValueKind.String || t.GetString() is not { Length: > 0 } token)
        {
            done(failure ?? "The service did not give this computer a token.");
            return;
        }
        ReadKept();
        _token = token;
        if (!Keep())
        {
            MDebug.LogError("SyncAccount: the token could not be kept in " + _secrets.Where + "; this computer is linked for this run only");
        }
        KeepNames(r.RootElement);
        FromEnvironment = false;
        DataManager.I.Logined(token);
        MDebug.Log("SyncAccount: linked as " + PlayerName + " on " + DeviceName + "; the token is kept in " + _secrets.Where, MDebug.Color.white);
        DataManager.I.LoadData(() => done(null));
    }

    private void KeepNames(JsonElement data)
    {
        if (data.TryGetProperty("player", out var player) && player.ValueKind == JsonValueKind.String)
        {
            _preferences?.SetString(PlayerKey, player.GetString() ?? "");
        }
        if (data.TryGetProperty("device", out var device) && device.ValueKind == JsonValueKind.String)
        {
            _preferences?.SetString(DeviceKey, device.GetString() ?? "");
        }
    }

    /// <summary>
    /// One exchange with the service at <paramref name="path"/>: <paramref name="done"/> gets the reply's
    /// <c>data</c> when it succeeded, else none and the failure in words. Reply bodies are not logged here
    /// (a redeemed code's reply holds the new token).
    /// </summary>
    internal static void Call(HttpMethod method, string path, string? token, string? body, string? at, Action<JsonDocument?, string?> done) =>
        Call(method, path, token, body, at, (reply, failure, _) => done(reply, failure));

    /// <summary>As the other <c>Call</c>, and <paramref name="done"/> gets the reply's HTTP status too (0 without one).</summary>
    private static void Call(HttpMethod method, string path, string? token, string? body, string? at, Action<JsonDocument?, string?, int> done)
    {
        if ((at ?? Settings.Current.DataServiceUrl) is not { } origin)
        {
            done(null, "No service address is set.", 0);
            return;
        }
        var call = HttpManager.Request(origin + path, method, false, true, (c, response) =>
        {
            if (response == null)
            {
                done(null, c.Reply is { } refused ? InWords(refused) : "The service cannot be reached.", c.Reply is { IsTransportError: false } r ? r.StatusCode : 0);
                return;
            }
            try
            {
                using var doc = JsonDocument.Parse(response.Body);
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("code", out var code) && code.ValueKind == JsonValueKind.Number
                    && code.TryGetInt32(out var n) && n == 1)
                {
                    // A success with nothing to say (a name taken) has no data.
                    var hasData = doc.RootElement.TryGetProperty("data", out var data);
                    if (!hasData || data.ValueKind == JsonValueKind.Object)
                    {
                        done(JsonDocument.Parse(hasData ? data.GetRawText() : "{}"), null, response.StatusCode);
                        return;
                    }
                }
            }
            catch (JsonException)
            {
            }
            done(null, "The service gave an answer the game cannot read.", response.StatusCode);
        });
        call.AddHeader("Content-Type", "application/json");
        if (token != null)
        {
            call.AddHeader("Authorization", "Bearer " + token);
        }
        call.RawData = body;
        call.Send();
    }

    /// <summary>A failed reply in words for the player.</summary>
    private static string InWords(HttpResponse response)
    {
        if (response.IsTransportError)
        {
            return response.Error!.StartsWith(HttpErrors.Timeout, StringComparison.Ordinal) || response.Error.StartsWith(HttpErrors.ConnectTimeout, StringComparison.Ordinal)
                ? "The service did not answer in time."
                : "The service cannot be reached.";
        }
        return response.StatusCode switch
        {
            401 when response.Body.Contains("link code", StringComparison.Ordinal) => "That code is wrong, used or expired.",
            401 => "The service no longer knows this computer: link it again.",
            403 => "This service takes no new players.",
            409 => "That name is taken.",
            429 => "Too many tries: wait a minute and try again.",
            503 => "The service cannot reach its store; try again later.",
            >= 400 and < 500 when RefusalMessage(response.Body) is { } why => "The service refused it: " + why,
            >= 400 and < 500 => "The service refused it (HTTP " + response.StatusCode + ").",
            _ => "The service failed (HTTP " + response.StatusCode + ").",
        };
    }

    /// <summary>The <c>msg</c> of a refusal in the service's reply form, cut to a line; none when the body has none.</summary>
    internal static string? RefusalMessage(string body)
    {
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("msg", out var msg) && msg.ValueKind == JsonValueKind.String
                && msg.GetString() is { Length: > 0 } text)
            {
                var excerpt = MDebug.Excerpt(text);
                return excerpt.EndsWith('.') || excerpt.EndsWith('!') || excerpt.EndsWith('?') || excerpt.EndsWith('\u2026') ? excerpt : excerpt + ".";
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
        }
        return null;
    }

    /// <summary>Forgets the instance (tests).</summary>
    internal static void Reset()
    {
        _i?._revokeRetry.Cancel();
        _i = null;
    }
}
