using System.Net;

namespace Tessera.DataService;

/// <summary>How the service runs: its store, where it listens, its certificate and its per-player request rate.</summary>
internal sealed record ServiceOptions
{
    public const string DefaultDb = "data-service.db";
    public const string DefaultListen = "http://127.0.0.1:5080";

    /// <summary>Request bodies with more content than this many bytes (whatever their framing) are refused with 413.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    /// <summary>The SQLite file (used when no PostgreSQL connection string is given).</summary>
    public string Db { get; init; } = DefaultDb;

    /// <summary>A PostgreSQL connection string (Npgsql's form); when set, the service keeps its data there.</summary>
    public string? Postgres { get; init; }

    /// <summary>The addresses to listen on: https anywhere, plain http only on a loopback address.</summary>
    public IReadOnlyList<string> Listen { get; init; } = [DefaultListen];

    /// <summary>The certificate of the https addresses: a PKCS#12 file, or a PEM certificate with <see cref="CertificateKey"/>.</summary>
    public string? Certificate { get; init; }

    /// <summary>The PEM private key of <see cref="Certificate"/>, when it is a PEM file.</summary>
    public string? CertificateKey { get; init; }

    public string? CertificatePassword { get; init; }

    /// <summary>Requests one player's token may make per second, on average.</summary>
    public int PermitsPerSecond { get; init; } = 20;

    /// <summary>Requests one player's token may make at once before the rate applies.</summary>
    public int Burst { get; init; } = 60;

    /// <summary>Failed logins one remote address may make at once before it is held back.</summary>
    public int FailedLoginBurst { get; init; } = 10;

    /// <summary>Failed logins one remote address may make per minute, on average, once its burst is spent.</summary>
    public int FailedLoginsPerMinute { get; init; } = 6;

    /// <summary>Anyone may add a player by <c>POST /account</c> (off unless the settings say <c>"signUp": true</c>).</summary>
    public bool SignUp { get; init; }

    /// <summary>Wrong link codes one remote address may try per minute; past that its tries are refused until the minute has passed.</summary>
    public int LinkFailuresPerMinute { get; init; } = 5;

    /// <summary>One address to listen on.</summary>
    public sealed record Endpoint(bool Https, IPAddress? Address, bool Localhost, int Port);

    /// <summary>
    /// Reads the listen addresses. An http address must be loopback (127.0.0.0/8, [::1] or localhost);
    /// https takes any address ("*", "0.0.0.0" or "[::]" for all) and needs <see cref="Certificate"/>.
    /// </summary>
    public bool TryEndpoints(out List<Endpoint> endpoints, out string error)
    {
        endpoints = new List<Endpoint>();
        error = "";
        foreach (var text in Listen)
        {
            var url = text.Replace("://*", "://0.0.0.0", StringComparison.Ordinal);
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
                || uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.UserInfo.Length > 0)
            {
                error = "'" + text + "' is not an http or https address with a port (such as https://0.0.0.0:8443)";
                return false;
            }
            var localhost = uri.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase);
            IPAddress? address = null;
            if (!localhost && !IPAddress.TryParse(uri.DnsSafeHost, out address))
            {
                error = "'" + text + "': listen on an IP address or localhost, not a host name";
                return false;
            }
            var https = uri.Scheme == Uri.UriSchemeHttps;
            if (!https && !localhost && !IPAddress.IsLoopback(address!))
            {
                error = "'" + text + "': plain http is allowed on a loopback address only; use https with a certificate";
                return false;
            }
            if (https && Certificate == null)
            {
                error = "'" + text + "': https needs a certificate (--certificate, or \"certificate\" in the settings)";
                return false;
            }
            endpoints.Add(new Endpoint(https, address, localhost, uri.Port));
        }
        if (endpoints.Count == 0)
        {
            error = "no address to listen on";
            return false;
        }
        return true;
    }
}
