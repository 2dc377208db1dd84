/*
 * Checks which store SecretStores.Open picks for a data folder and a bus address, and that the
 * token can be written, read and deleted there. With a live address it gives the keyring store and
 * logs nothing; with a dead one it gives the file store and logs one line. Keyring starts a
 * private bus and daemon for the first case, so the user's own keyring is not touched, and
 * KeyringFact skips that test where the programs are not installed.
 */
using System.Diagnostics;
using Tessera.Desktop.Platform.Secrets;

namespace Tessera.Tests.Desktop;

/// <summary>Where the desktop keeps the data service's token: a real keyring on its own session bus, and the file where none answers.</summary>
public sealed class SecretStoreTests : IDisposable
{
    private const string Token = "0123456789abcdef.c2VjcmV0LXRva2VuLW9mLXRoaXMtdGVzdC1vbmx5LTEyMw";

    private readonly string _folder = Directory.CreateTempSubdirectory("tessera-secrets-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string DataFolder(string name) => Directory.CreateDirectory(Path.Combine(_folder, name)).FullName;

    /// <summary>Every file under <paramref name="folder"/> that holds <paramref name="text"/>.</summary>
    private static List<string> FilesHolding(string folder, string text) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Where(f => File.ReadAllText(f).Contains(text, StringComparison.Ordinal)).ToList();

    [KeyringFact]
    public void The_token_is_kept_in_the_keyring_one_per_data_folder_and_nowhere_in_the_folder()
    {
        using var keyring = Keyring.Start(Path.Combine(_folder, "keyring-home"));
        var a = DataFolder("a");
        var b = DataFolder("b");
        var log = new List<string>();

        var storeA = SecretStores.Open(a, log.Add, keyring.Address);
        Assert.IsType<SecretServiceStore>(storeA);
        Assert.Null(storeA.Read());
        Assert.True(storeA.Write(Token));
        // The second write replaces the first under the same folder's entry: the read further down
        // gives the longer value.
        Assert.True(storeA.Write(Token + "x"));
        Assert.True(SecretStores.Open(b, log.Add, keyring.Address).Write("another"));

        // A new run finds the token again; the other folder's is its own.
        using (var again = (SecretServiceStore)SecretStores.Open(a, log.Add, keyring.Address))
        {
            Assert.Equal(Token + "x", again.Read());
            Assert.True(again.Delete());
            Assert.Null(again.Read());
        }
        Assert.Equal("another", SecretStores.Open(b, log.Add, keyring.Address).Read());
        Assert.Empty(log);
        // The search is for a substring, so it would find the first token and the longer one that
        // replaced it.
        Assert.Empty(FilesHolding(a, Token));
        Assert.Empty(FilesHolding(b, "another"));
    }

    [Fact]
    public void Without_a_keyring_the_token_is_in_a_file_only_the_user_may_read_said_once_in_the_log()
    {
        var folder = DataFolder("a");
        var log = new List<string>();
        // Nothing creates this socket, so the connection fails and Open falls back to the file.
        // The log line is expected from Open itself, before anything is written.
        var store = SecretStores.Open(folder, log.Add, "unix:path=" + Path.Combine(_folder, "no-bus"));

        var file = Assert.IsType<FileSecretStore>(store);
        var line = Assert.Single(log);
        Assert.Contains("kept in the file " + Path.Combine(folder, FileSecretStore.FileName) + ", readable by this user only", line);
        Assert.Null(file.Read());
        Assert.True(file.Write(Token));
        var path = Path.Combine(folder, FileSecretStore.FileName);
        // Unix file modes are not supported on Windows, where these calls throw.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            // A file opened to others (copied in by hand) is closed again when read.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        }
        // A new store object has to take the token from the disk, and its read is also what must
        // close the file's mode again.
        Assert.Equal(Token, new FileSecretStore(folder).Read());
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }
        Assert.Equal([path], FilesHolding(folder, Token));
        Assert.True(file.Delete());
        Assert.Null(file.Read());
        Assert.Empty(Directory.EnumerateFiles(folder));
    }

    /// <summary>A session bus of its own with gnome-keyring's Secret Service on it, its login keyring unlocked, its files under one folder.</summary>
    internal sealed class Keyring : IDisposable
    {
        private readonly Process _process;

        private Keyring(Process process, string address)
        {
            _process = process;
            Address = address;
        }

        public string Address { get; }

        /// <summary>
        /// Returns only once the Secret Service answers at the new address, or throws after about
        /// 15 seconds with the daemon's error output. The caller owns the result and must dispose
        /// it to stop the processes.
        /// </summary>
        public static Keyring Start(string home)
        {
            Directory.CreateDirectory(home);
            var start = new ProcessStartInfo("dbus-run-session")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
                UseShellExecute = false,
            };
            // The shell prints the address of the bus that dbus-run-session made, then exec puts
            // the daemon in its place, so the daemon inherits the standard input that carries the
            // password.
            foreach (var a in new[] { "--", "sh", "-c", "echo \"$DBUS_SESSION_BUS_ADDRESS\"; exec gnome-keyring-daemon --foreground --unlock --components=secrets" })
            {
                start.ArgumentList.Add(a);
            }
            start.Environment["HOME"] = home;
            start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
            start.Environment["XDG_RUNTIME_DIR"] = home;
            start.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
            var process = Process.Start(start)!;
            var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
            // Standard error is read in the background so that a full pipe cannot block the
            // daemon. The handler runs on another thread, hence the concurrent queue, and gets
            // null data once at the end of the stream.
            process.ErrorDataReceived += (_, e) => errors.Enqueue(e.Data ?? "");
            process.BeginErrorReadLine();
            // The login keyring's password, on standard input, unlocks it (and makes it the first time).
            process.StandardInput.Write("test-password");
            // Closing the stream marks the end of the password; the daemon reads until then.
            process.StandardInput.Close();
            var address = process.StandardOutput.ReadLine() ?? "";
            var keyring = new Keyring(process, address);
            var deadline = Stopwatch.StartNew();
            SecretServiceStore? store;
            string why;
            // The address is printed before the daemon starts, so early attempts may fail; they
            // are repeated with 100 ms between them.
            while ((store = SecretServiceStore.TryOpen(home, out why, address)) == null)
            {
                if (deadline.Elapsed > TimeSpan.FromSeconds(15))
                {
                    // Has to be read before Dispose, which kills the process and releases the
                    // object that holds the exit code.
                    var exited = process.HasExited ? "\nexited " + process.ExitCode : "";
                    keyring.Dispose();
                    throw new TimeoutException("gnome-keyring-daemon did not answer on " + address + ": " + why + "\n" + string.Join("\n", errors) + exited);
                }
                Thread.Sleep(100);
            }
            // This store only proved that the service answers; tests open their own by address.
            store.Dispose();
            return keyring;
        }

        public void Dispose()
        {
            try
            {
                // The process started is dbus-run-session, so its whole tree must go, or the bus
                // and the daemon could outlive the test and keep using its folder.
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
            }
            _process.Dispose();
        }
    }
}

/// <summary>A test that needs gnome-keyring-daemon and dbus-run-session (.ci/run installs them); skipped without them.</summary>
public sealed class KeyringFactAttribute : FactAttribute
{
    public KeyringFactAttribute()
    {
        // The system is tested first, since OnPath splits PATH at colons, as Unix does. A Skip
        // text that is not null makes the framework report the test as skipped.
        if (!OperatingSystem.IsLinux() || !OnPath("gnome-keyring-daemon") || !OnPath("dbus-run-session"))
        {
            Skip = "no gnome-keyring-daemon and dbus-run-session: .ci/run installs them";
        }
    }

    /// <summary>
    /// Empty PATH entries are passed over, because combining one with the program name would look
    /// in the working folder. Only the file's existence is checked, not that it can be executed.
    /// </summary>
    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, program)));
}
