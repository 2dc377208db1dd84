/*
 * Turns the command-line arguments into a ServiceOptions and an exit code. RunAsync declares the
 * commands, and each command's action first calls the local Options function, which reads the
 * settings file through TryReadSettings and lays the environment and the given options over it; a
 * null result has already been reported and ends in UsageError. The root command then hands over
 * to Serve, while the player and device commands open the store themselves, initialize it, do one
 * job and dispose it. In those commands results go to the output writer and messages to the error
 * writer.
 */
using System.CommandLine;
using System.Text.Json;

namespace Tessera.DataService;

/// <summary>
/// The service's command line: run the service (the default) or add a player. Options over the settings
/// file (data-service.json in the working folder, or --settings FILE), over the defaults; the PostgreSQL
/// connection string and the certificate password may also come from the environment, so they need not
/// appear on a command line.
/// </summary>
internal static class ServiceCommandLine
{
    /// <summary>
    /// Exit code for arguments or settings that cannot be used; a store that fails or refuses the
    /// request gives 1 instead, so a script can tell the two apart.
    /// </summary>
    public const int UsageError = 2;
    public const string SettingsFile = "data-service.json";
    public const string PostgresVariable = "TESSERA_DATA_POSTGRES";
    public const string CertificatePasswordVariable = "TESSERA_DATA_CERT_PASSWORD";

    public static Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken stop)
    {
        var db = new Option<string?>("--db") { Description = "SQLite file of the embedded store (default " + ServiceOptions.DefaultDb + ")", HelpName = "FILE" };
        var postgres = new Option<string?>("--postgres")
        {
            Description = "Keep the data in PostgreSQL: an Npgsql connection string (or set " + PostgresVariable + ")",
            HelpName = "CONNECTION",
        };
        var settings = new Option<string?>("--settings") { Description = "Settings file (default " + SettingsFile + " in the working folder, when present)", HelpName = "FILE" };
        // Several addresses need the option repeated, as in --listen A --listen B, because one
        // --listen takes a single value.
        var listen = new Option<string[]>("--listen")
        {
            Description = "Address to listen on, repeatable (default " + ServiceOptions.DefaultListen + "; plain http on loopback only)",
            HelpName = "URL",
            AllowMultipleArgumentsPerToken = false,
        };
        var certificate = new Option<string?>("--certificate") { Description = "Certificate of the https addresses: a .pfx file, or a PEM file with --certificate-key", HelpName = "FILE" };
        var certificateKey = new Option<string?>("--certificate-key") { Description = "PEM private key of --certificate", HelpName = "FILE" };
        var name = new Argument<string>("NAME") { Description = "The player's name (1 to 64 letters, digits, '.', '_' or '-')" };

        var deviceName = new Argument<string>("DEVICE") { Description = "The computer's name, as list-devices shows it" };

        var displayName = new Option<string?>("--display-name")
        {
            Description = "The name the player shows on the daily challenge's board (3 to 20 letters, digits, spaces, '_' or '-')",
            HelpName = "TEXT",
        };
        // The same option and argument objects are added to several commands, so one Options
        // function can read them whichever command was parsed.
        var addPlayer = new Command("add-player", "Add a player and print their token, once (only a salted hash of it is kept)") { name, displayName, db, postgres, settings };
        var listDevices = new Command("list-devices", "List the player's computers, each with a token of its own") { name, db, postgres, settings };
        var revokeDevice = new Command("revoke-device", "Take a computer's token away: it is refused at once") { name, deviceName, db, postgres, settings };
        var root = new RootCommand("The Tessera data service: keeps each player's records for the game to sync to.")
        {
            db, postgres, settings, listen, certificate, certificateKey, addPlayer, listDevices, revokeDevice,
        };

        // Builds the effective options for whichever command runs. Null means the reason is
        // already on the error writer, so callers only have to return UsageError.
        ServiceOptions? Options(ParseResult r)
        {
            if (!TryReadSettings(r.GetValue(settings), out var o, out var problem))
            {
                error.WriteLine("data-service: " + problem);
                return null;
            }
            var env = Environment.GetEnvironmentVariable(PostgresVariable);
            var password = Environment.GetEnvironmentVariable(CertificatePasswordVariable);
            var listens = r.GetValue(listen);
            // The order is --postgres, then the environment variable, then the settings file. A
            // blank variable is passed over, but a blank --postgres is not null and wins, which
            // makes OpenStore choose SQLite even when the file names a PostgreSQL database.
            var pg = r.GetValue(postgres) ?? (string.IsNullOrWhiteSpace(env) ? o.Postgres : env);
            // WhyNotConnectionString gives null for a usable string and a reason otherwise, so a
            // malformed one ends as a usage error before a store is opened.
            if (!string.IsNullOrWhiteSpace(pg) && PostgresRecordStore.WhyNotConnectionString(pg) is { } why)
            {
                error.WriteLine("data-service: " + why);
                return null;
            }
            // Copying with "with" keeps the settings that have no option here, such as the request
            // rates and signUp. Addresses given by --listen replace the file's list rather than
            // adding to it; null or an empty array leaves the file's list in place.
            return o with
            {
                Db = r.GetValue(db) ?? o.Db,
                Postgres = pg,
                Listen = listens is { Length: > 0 } ? listens : o.Listen,
                Certificate = r.GetValue(certificate) ?? o.Certificate,
                CertificateKey = r.GetValue(certificateKey) ?? o.CertificateKey,
                CertificatePassword = password ?? o.CertificatePassword,
            };
        }

        // Serve gets the caller's stop token, which is what ends the wait for shutdown.
        root.SetAction(async (r, ct) => Options(r) is { } o ? await Serve.RunAsync(o, output, error, stop).ConfigureAwait(false) : UsageError);
        addPlayer.SetAction(async (r, ct) => Options(r) is { } o ? await AddPlayerAsync(o, r.GetValue(name)!, output, error, r.GetValue(displayName)).ConfigureAwait(false) : UsageError);
        listDevices.SetAction(async (r, ct) => Options(r) is { } o ? await ListDevicesAsync(o, r.GetValue(name)!, output, error).ConfigureAwait(false) : UsageError);
        revokeDevice.SetAction(async (r, ct) => Options(r) is { } o ? await RevokeDeviceAsync(o, r.GetValue(name)!, r.GetValue(deviceName)!, output, error).ConfigureAwait(false) : UsageError);
        return root.Parse(args).InvokeAsync(new InvocationConfiguration { Output = output, Error = error }, stop);
    }

    /// <summary>Adds a player (with the name they show, when given) and prints the token: the one time it is shown.</summary>
    internal static async Task<int> AddPlayerAsync(ServiceOptions options, string name, TextWriter output, TextWriter error, string? displayName = null)
    {
        // The name is checked before the store is opened, so a refused one leaves nothing behind.
        if (!IsPlayerName(name))
        {
            error.WriteLine("data-service: a player's name is 1 to 64 letters, digits, '.', '_' or '-'");
            return UsageError;
        }
        // Null has two meanings here: no display name was given, or Normalize refused it. The next
        // test tells them apart by looking at displayName as well.
        var shown = displayName == null ? null : DisplayNames.Normalize(displayName, out _);
        if (displayName != null && shown == null)
        {
            error.WriteLine("data-service: a display name is " + DisplayNames.MinLength + " to " + DisplayNames.MaxLength + " letters, digits, spaces, '_' or '-'");
            return UsageError;
        }
        await using var store = Serve.OpenStore(options);
        try
        {
            await store.InitializeAsync().ConfigureAwait(false);
            var (token, credential) = PlayerTokens.Create(name);
            // False means the name is taken; the new token is then dropped without being printed,
            // since no stored credential matches it.
            if (!await store.AddPlayerAsync(credential).ConfigureAwait(false))
            {
                error.WriteLine("data-service: there is a player named '" + name + "' already");
                return 1;
            }
            // Set only after the player has been added, because the display name is stored under
            // the new credential's id.
            if (shown != null)
            {
                await store.SetDisplayNameAsync(credential.Id, shown).ConfigureAwait(false);
            }
            // The token is alone on the output writer and the explanation goes to the error
            // writer, so redirecting the output captures just the token.
            output.WriteLine(token);
            error.WriteLine("data-service: added player '" + name + "' to " + store.Description + "; the token above is shown this once (the game reads it from TESSERA_DATA_TOKEN)");
            return 0;
        }
        catch (System.Data.Common.DbException ex)
        {
            error.WriteLine("data-service: " + store.Description + ": " + ex.Message);
            return 1;
        }
    }

    /// <summary>Prints the player's computers, one a line: the name, a tab, when it was linked.</summary>
    internal static async Task<int> ListDevicesAsync(ServiceOptions options, string name, TextWriter output, TextWriter error)
    {
        await using var store = Serve.OpenStore(options);
        try
        {
            await store.InitializeAsync().ConfigureAwait(false);
            // Null means there is no such player, while an empty list is a player without
            // computers: that prints nothing and returns 0.
            if (await store.ListDevicesAsync(name).ConfigureAwait(false) is not { } devices)
            {
                error.WriteLine("data-service: there is no player named '" + name + "'");
                return 1;
            }
            foreach (var (device, created) in devices)
            {
                output.WriteLine(device + "\t" + created);
            }
            return 0;
        }
        catch (System.Data.Common.DbException ex)
        {
            error.WriteLine("data-service: " + store.Description + ": " + ex.Message);
            return 1;
        }
    }

    /// <summary>Revokes one computer of the player: its token is refused from now on, by every instance over the store.</summary>
    internal static async Task<int> RevokeDeviceAsync(ServiceOptions options, string name, string device, TextWriter output, TextWriter error)
    {
        await using var store = Serve.OpenStore(options);
        try
        {
            await store.InitializeAsync().ConfigureAwait(false);
            // The store answers with a single bool, so one message serves an unknown player and an
            // unknown computer alike.
            if (!await store.RevokeDeviceAsync(name, device).ConfigureAwait(false))
            {
                error.WriteLine("data-service: player '" + name + "' has no computer named '" + device + "' (list-devices shows them)");
                return 1;
            }
            error.WriteLine("data-service: revoked the computer '" + device + "' of player '" + name + "'");
            return 0;
        }
        catch (System.Data.Common.DbException ex)
        {
            error.WriteLine("data-service: " + store.Description + ": " + ex.Message);
            return 1;
        }
    }

    /// <summary>
    /// Length is tested first, so an empty name fails although All would accept it. Only ASCII
    /// letters and digits count: "ann.b-2" passes, "ann b" and "é" do not. AddPlayerAsync alone
    /// applies this; the device commands look the name up as typed.
    /// </summary>
    internal static bool IsPlayerName(string name) =>
        name.Length is > 0 and <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');

    /// <summary>Reads the settings file: <c>{"db", "postgres", "listen": [..], "certificate", "certificateKey", "certificatePassword", "permitsPerSecond", "burst", "failedLoginBurst", "failedLoginsPerMinute", "signUp", "linkFailuresPerMinute"}</c>.</summary>
    internal static bool TryReadSettings(string? path, out ServiceOptions options, out string problem)
    {
        // The defaults are in place before anything can fail, so the out parameter is usable on
        // the early returns, and they supply the fallback numbers further down.
        options = new ServiceOptions();
        problem = "";
        // Must be taken before the default name is filled in, or a missing default file could not
        // be told from a missing --settings file.
        var explicitPath = path != null;
        path ??= SettingsFile;
        if (!File.Exists(path))
        {
            problem = "the settings file " + path + " does not exist";
            // Only a file that was asked for has to exist. Without --settings this returns true
            // with the defaults; problem is filled in even then, so callers must go by the return
            // value.
            return !explicitPath;
        }
        try
        {
            // Trailing commas and comments are accepted, as the file is edited by hand. The
            // strings taken from the document are copies, so the options outlive its disposal.
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            // TryGetProperty throws InvalidOperationException on anything but an object, and the
            // catch below does not handle that, so arrays and bare values are turned away here.
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = path + " is not a JSON object";
                return false;
            }
            // The local readers below add their complaints here instead of stopping, so one run
            // reports all the wrongly typed settings together.
            var wrong = new List<string>();
            // A missing key and an explicit null both give null without complaint, which lets the
            // caller apply its default; another kind of value also gives null but is recorded as
            // wrong.
            string? Text(string key)
            {
                if (!root.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null)
                {
                    return null;
                }
                if (v.ValueKind != JsonValueKind.String)
                {
                    wrong.Add("\"" + key + "\" must be a text");
                    return null;
                }
                return v.GetString();
            }
            // Null without complaint only when the key is missing. Unlike Text, an explicit null
            // is refused, as are 0, -5, 2.5, "20" in quotes and 3000000000, which does not fit an
            // int.
            int? Count(string key)
            {
                if (!root.TryGetProperty(key, out var v))
                {
                    return null;
                }
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n) || n <= 0)
                {
                    wrong.Add("\"" + key + "\" must be a whole number above 0");
                    return null;
                }
                return n;
            }
            // Takes the bare JSON words true and false only; "true" in quotes, 1 and null are
            // recorded as wrong.
            bool? Switch(string key)
            {
                if (!root.TryGetProperty(key, out var v))
                {
                    return null;
                }
                if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                {
                    wrong.Add("\"" + key + "\" must be true or false");
                    return null;
                }
                return v.GetBoolean();
            }
            string[]? listen = null;
            // One entry that is not a string refuses the whole list. An empty array passes, since
            // All holds for no elements, and is replaced by the default address below.
            if (root.TryGetProperty("listen", out var l))
            {
                if (l.ValueKind == JsonValueKind.Array && l.EnumerateArray().All(e => e.ValueKind == JsonValueKind.String))
                {
                    listen = l.EnumerateArray().Select(e => e.GetString()!).ToArray();
                }
                else
                {
                    wrong.Add("\"listen\" must be a list of addresses");
                }
            }
            // The right-hand side is evaluated before the assignment, so options.Burst and its
            // neighbours still read the defaults set at the top. With {"burst": 100} the result
            // has Burst 100 and PermitsPerSecond 20.
            options = new ServiceOptions
            {
                Db = Text("db") ?? ServiceOptions.DefaultDb,
                Postgres = Text("postgres"),
                Listen = listen is { Length: > 0 } ? listen : [ServiceOptions.DefaultListen],
                Certificate = Text("certificate"),
                CertificateKey = Text("certificateKey"),
                CertificatePassword = Text("certificatePassword"),
                PermitsPerSecond = Count("permitsPerSecond") ?? options.PermitsPerSecond,
                Burst = Count("burst") ?? options.Burst,
                FailedLoginBurst = Count("failedLoginBurst") ?? options.FailedLoginBurst,
                FailedLoginsPerMinute = Count("failedLoginsPerMinute") ?? options.FailedLoginsPerMinute,
                SignUp = Switch("signUp") ?? options.SignUp,
                LinkFailuresPerMinute = Count("linkFailuresPerMinute") ?? options.LinkFailuresPerMinute,
            };
            // Can only be tested after the initializer above, whose calls to Text, Count and
            // Switch fill the list. A burst of 0 and a signUp of 1 give one message with both
            // complaints, joined by "; ".
            if (wrong.Count > 0)
            {
                problem = path + ": " + string.Join("; ", wrong);
                return false;
            }
            return true;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            // Covers malformed JSON as well as a file that exists but cannot be opened or vanished
            // after the check; other exceptions pass through to the caller.
            problem = "the settings file " + path + " cannot be read: " + ex.Message;
            return false;
        }
    }
}
