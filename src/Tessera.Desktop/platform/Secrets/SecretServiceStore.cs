/*
 * Keeps one secret string in the desktop keyring by making blocking D-Bus calls to the Secret
 * Service. TryOpen is the only way in: it connects, opens a session, looks up the default
 * collection and checks that it is unlocked before it builds the store. Read, Write and Delete
 * then share that connection, session and collection, and find the item by the same attributes.
 * Requests go through Call, which builds the message and parses the reply, and through Wait, which
 * limits the time. Failures that IsNoAnswer recognises become null or false, and Dispose ends the
 * connection.
 */
using System.Text;
using Tessera.Platform;
using Tmds.DBus.Protocol;

namespace Tessera.Desktop.Platform.Secrets;

/// <summary>
/// The token in the Secret Service of the Linux desktop (the keyring), over the session's D-Bus: one item in
/// the default collection, found by its attributes (the game, what it holds, and the data folder, so each
/// data folder is a computer of its own). A collection that is locked, missing or asks for a prompt counts as
/// no answer, and the game keeps the token elsewhere. Each call waits a few seconds at most.
/// </summary>
internal sealed class SecretServiceStore : ISecretStore, IDisposable
{
    private const string Bus = "org.freedesktop.secrets";
    private const string ServicePath = "/org/freedesktop/secrets";
    private const string ServiceInterface = "org.freedesktop.Secret.Service";
    private const string CollectionInterface = "org.freedesktop.Secret.Collection";
    private const string ItemInterface = "org.freedesktop.Secret.Item";
    /// <summary>
    /// The Secret Service uses the path "/" where there is no object: as a prompt it means none is
    /// needed, and as the answer to ReadAlias it means the alias points to no collection.
    /// </summary>
    private const string NoPrompt = "/";

    /// <summary>
    /// The limit is per wait, not per operation: TryOpen waits up to four times, so a silent bus
    /// can hold its caller for about 12 seconds.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(3);

    private readonly DBusConnection _connection;
    /// <summary>
    /// Object path of the session opened on this connection; it goes along with each GetSecret and
    /// CreateItem call.
    /// </summary>
    private readonly string _session;
    private readonly string _collection;
    private readonly Dict<string, string> _attributes;

    private SecretServiceStore(DBusConnection connection, string session, string collection, string dataFolder)
    {
        _connection = connection;
        _session = session;
        _collection = collection;
        // Write stores these attributes and FindItem searches for them, so both must use the same
        // set. Changing a key or a value would leave items already stored unfound.
        _attributes = new Dict<string, string>
        {
            { "application", "tessera" },
            { "secret", "data-service-token" },
            { "folder", Path.GetFullPath(dataFolder) },
        };
    }

    public string Where => "the system keyring";

    /// <summary>
    /// The store over the session bus at <paramref name="address"/> (the session's own when none), or none
    /// with the reason when no Secret Service answers there with an unlocked default collection.
    /// </summary>
    public static SecretServiceStore? TryOpen(string dataFolder, out string why, string? address = null)
    {
        // Only null falls back to the session's own address; an empty string passed in ends at the
        // check below.
        address ??= DBusAddress.Session;
        if (string.IsNullOrEmpty(address))
        {
            why = "no D-Bus session";
            return null;
        }
        DBusConnection? connection = null;
        try
        {
            connection = new DBusConnection(address);
            Wait(connection.ConnectAsync().AsTask());
            // The "plain" algorithm means no key exchange, so later calls carry the token's bytes
            // as they are.
            var session = Wait(Call(connection, ServicePath, ServiceInterface, "OpenSession", "sv", (ref MessageWriter w) =>
            {
                w.WriteString("plain");
                w.WriteVariantString("");
            }, r =>
            {
                // The reply holds a variant and then the session path. The variant is read only to
                // move the reader on to the path.
                r.ReadVariantValue();
                return r.ReadObjectPathAsString();
            }));
            var collection = Wait(Call(connection, ServicePath, ServiceInterface, "ReadAlias", "s", (ref MessageWriter w) => w.WriteString("default"), r => r.ReadObjectPathAsString()));
            if (collection == NoPrompt)
            {
                why = "the Secret Service has no default keyring";
                connection.Dispose();
                return null;
            }
            // Locked is a D-Bus property, so it is fetched through the standard Properties
            // interface and arrives wrapped in a variant. Checking it here lets the caller choose
            // another store at once.
            var locked = Wait(Call(connection, collection, "org.freedesktop.DBus.Properties", "Get", "ss", (ref MessageWriter w) =>
            {
                w.WriteString(CollectionInterface);
                w.WriteString("Locked");
            }, r => r.ReadVariantValue().GetBool()));
            if (locked)
            {
                why = "the default keyring is locked";
                connection.Dispose();
                return null;
            }
            why = "";
            // From here the store owns the connection, and its Dispose closes it; the failure
            // paths dispose of it themselves.
            return new SecretServiceStore(connection, session, collection, dataFolder);
        }
        catch (Exception e) when (IsNoAnswer(e))
        {
            connection?.Dispose();
            why = "no Secret Service answers (" + e.GetType().Name + ": " + e.Message + ")";
            return null;
        }
    }

    public string? Read()
    {
        try
        {
            var item = FindItem();
            if (item == null)
            {
                return null;
            }
            // The reply is a struct of session path, parameters, value and content type. Fields
            // can only be read in order, so the first two are read and dropped, the second byte
            // array is the token, and the content type is left unread.
            var secret = Wait(Call(_connection, item, ItemInterface, "GetSecret", "o", (ref MessageWriter w) => w.WriteObjectPath(_session), r =>
            {
                // D-Bus structs start on an 8-byte boundary, so the reader has to skip any padding
                // first.
                r.AlignStruct();
                r.ReadObjectPath();
                r.ReadArrayOfByte();
                return r.ReadArrayOfByte();
            }));
            return secret.Length == 0 ? null : Encoding.UTF8.GetString(secret);
        }
        catch (Exception e) when (IsNoAnswer(e))
        {
            return null;
        }
    }

    public bool Write(string secret)
    {
        try
        {
            // The body must follow the signature exactly: a dictionary of properties, the secret's
            // struct, then the replace flag.
            var prompt = Wait(Call(_connection, _collection, CollectionInterface, "CreateItem", "a{sv}(oayays)b", (ref MessageWriter w) =>
            {
                var properties = w.WriteDictionaryStart();
                w.WriteDictionaryEntryStart();
                w.WriteString("org.freedesktop.Secret.Item.Label");
                w.WriteVariantString("Tessera data service token");
                w.WriteDictionaryEntryStart();
                w.WriteString("org.freedesktop.Secret.Item.Attributes");
                w.WriteVariant(_attributes.AsVariantValue());
                w.WriteDictionaryEnd(properties);
                w.WriteStructureStart();
                w.WriteObjectPath(_session);
                // The parameters field of the secret, which is empty because a plain session has
                // no cipher parameters.
                w.WriteArray(Array.Empty<byte>());
                w.WriteArray(Encoding.UTF8.GetBytes(secret));
                w.WriteString("text/plain");
                // Asks the service to replace an item with the same attributes, so repeated writes
                // do not pile up items.
                w.WriteBool(true);
            }, r =>
            {
                r.ReadObjectPath();
                return r.ReadObjectPathAsString();
            }));
            // The reply gives the item's path and then a prompt. A needed prompt means the item is
            // not stored yet, and reading the token back confirms that a later Read will find this
            // same value.
            return prompt == NoPrompt && Read() == secret;
        }
        catch (Exception e) when (IsNoAnswer(e))
        {
            return false;
        }
    }

    public bool Delete()
    {
        try
        {
            // Several items may match, so it deletes the first one found and searches again until
            // none is left.
            while (FindItem() is { } item)
            {
                var prompt = Wait(Call(_connection, item, ItemInterface, "Delete", "", (ref MessageWriter _) => { }, r => r.ReadObjectPathAsString()));
                if (prompt != NoPrompt)
                {
                    // A prompt leaves the item in place; going on would find the same item again
                    // without end.
                    return false;
                }
            }
            return true;
        }
        catch (Exception e) when (IsNoAnswer(e))
        {
            return false;
        }
    }

    /// <summary>The unlocked item holding the token, or none.</summary>
    private string? FindItem()
    {
        // The reply lists unlocked matches first and locked ones second. Only the first list is
        // read, so a locked match counts as none, and of several unlocked matches the first is
        // taken.
        var unlocked = Wait(Call(_connection, ServicePath, ServiceInterface, "SearchItems", "a{ss}", (ref MessageWriter w) => WriteAttributes(ref w), r => r.ReadArrayOfObjectPath()));
        return unlocked.Length > 0 ? unlocked[0].ToString() : null;
    }

    /// <summary>
    /// Takes the writer by reference so that the caller's own writer moves forward with what is
    /// written here.
    /// </summary>
    private void WriteAttributes(ref MessageWriter w)
    {
        var start = w.WriteDictionaryStart();
        foreach (var (key, value) in _attributes)
        {
            w.WriteDictionaryEntryStart();
            w.WriteString(key);
            w.WriteString(value);
        }
        w.WriteDictionaryEnd(start);
    }

    /// <summary>
    /// A delegate of its own, because Action cannot pass its argument by reference.
    /// </summary>
    private delegate void BodyWriter(ref MessageWriter writer);

    private delegate T BodyReader<T>(Reader reader);

    /// <summary>
    /// Sends one method call to the Secret Service and returns a task for the parsed reply. An
    /// error reply makes the task fail, which the callers see when they wait on it.
    /// </summary>
    private static Task<T> Call<T>(DBusConnection connection, string path, string @interface, string member, string signature, BodyWriter body, BodyReader<T> read)
    {
        // CreateMessage hands the writer's buffer to the message: the writer is not disposed here.
        var writer = connection.GetMessageWriter();
        // A call without arguments must leave the signature out, so an empty one is passed as
        // null.
        writer.WriteMethodCallHeader(Bus, path, @interface, member, signature.Length == 0 ? null : signature);
        body(ref writer);
        return connection.CallMethodAsync(writer.CreateMessage(), (Message m, object? _) =>
        {
            // The body is parsed inside the reply handler, while the message is still valid, so
            // the read delegate should return plain values and not keep the reader.
            var reader = m.GetBodyReader();
            return read(reader);
        }, null);
    }

    /// <summary>
    /// GetResult rethrows the task's own exception, not an AggregateException, which the IsNoAnswer
    /// filters depend on. A timeout throws TimeoutException and stops only the waiting, so a
    /// request already sent may still take effect.
    /// </summary>
    private static T Wait<T>(Task<T> task) => task.WaitAsync(Timeout).GetAwaiter().GetResult();

    private static void Wait(Task task) => task.WaitAsync(Timeout).GetAwaiter().GetResult();

    /// <summary>
    /// Decides which failures mean the keyring is unavailable. Any other exception passes through
    /// to the caller.
    /// </summary>
    private static bool IsNoAnswer(Exception e) => e is DBusExceptionBase or TimeoutException or IOException or InvalidOperationException or ObjectDisposedException;

    public void Dispose() => _connection.Dispose();
}
