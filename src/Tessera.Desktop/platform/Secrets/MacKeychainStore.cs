/*
 * Keeps one secret string in the macOS Keychain by calling the Security framework directly. Read,
 * Write and Delete each begin with the same search by service and account bytes, where status 0
 * means an item was found. A successful search hands over a data buffer and an item reference, and
 * the method gives both back in a finally block whatever happens next. The account bytes are the
 * only instance state and nothing is cached, so the calls need no particular order.
 */
using System.Runtime.InteropServices;
using System.Text;
using Tessera.Platform;

namespace Tessera.Desktop.Platform.Secrets;

/// <summary>The token in the macOS login Keychain: one generic password, the service "Tessera", the account the data folder.</summary>
internal sealed partial class MacKeychainStore : ISecretStore
{
    private const string Security = "/System/Library/Frameworks/Security.framework/Security";
    private const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";

    /// <summary>
    /// Half of the search key, with the account as the other half: changing this text would put
    /// tokens already stored out of reach.
    /// </summary>
    private static readonly byte[] Service = Encoding.UTF8.GetBytes("Tessera data service token");

    private readonly byte[] _account;

    public MacKeychainStore(string dataFolder)
    {
        // A relative folder is resolved against the current directory, so "data" under /Users/a
        // gives the account /Users/a/data.
        _account = Encoding.UTF8.GetBytes(Path.GetFullPath(dataFolder));
    }

    public string Where => "the macOS Keychain";

    public string? Read()
    {
        // The zero handle searches the user's default keychain list. Lengths count UTF-8 bytes,
        // not characters, since the arrays carry no terminator.
        if (SecKeychainFindGenericPassword(IntPtr.Zero, (uint)Service.Length, Service, (uint)_account.Length, _account, out var length, out var data, out var item) != 0)
        {
            return null;
        }
        try
        {
            // The bytes are copied into managed memory because the native buffer is freed in the
            // finally block.
            var bytes = new byte[length];
            Marshal.Copy(data, bytes, 0, bytes.Length);
            return bytes.Length == 0 ? null : Encoding.UTF8.GetString(bytes);
        }
        finally
        {
            SecKeychainItemFreeContent(IntPtr.Zero, data);
            CFRelease(item);
        }
    }

    public bool Write(string secret)
    {
        var bytes = Encoding.UTF8.GetBytes(secret);
        // Only the item is wanted here, but the search also hands over the old password's buffer,
        // which has to be freed too.
        if (SecKeychainFindGenericPassword(IntPtr.Zero, (uint)Service.Length, Service, (uint)_account.Length, _account, out _, out var data, out var item) == 0)
        {
            try
            {
                // Changes the found item in place, as adding a second one under the same service
                // and account would be refused as a duplicate. The zero attribute list leaves the
                // attributes as they are.
                return SecKeychainItemModifyAttributesAndData(item, IntPtr.Zero, (uint)bytes.Length, bytes) == 0;
            }
            finally
            {
                SecKeychainItemFreeContent(IntPtr.Zero, data);
                CFRelease(item);
            }
        }
        if (SecKeychainAddGenericPassword(IntPtr.Zero, (uint)Service.Length, Service, (uint)_account.Length, _account, (uint)bytes.Length, bytes, out var added) != 0)
        {
            return false;
        }
        // Releases only the reference to the new item; the item itself stays in the Keychain.
        CFRelease(added);
        return true;
    }

    public bool Delete()
    {
        if (SecKeychainFindGenericPassword(IntPtr.Zero, (uint)Service.Length, Service, (uint)_account.Length, _account, out _, out var data, out var item) != 0)
        {
            // With no item found there is nothing to remove, so a second Delete in a row also
            // returns true.
            return true;
        }
        try
        {
            return SecKeychainItemDelete(item) == 0;
        }
        finally
        {
            SecKeychainItemFreeContent(IntPtr.Zero, data);
            CFRelease(item);
        }
    }

    [LibraryImport(Security)]
    private static partial int SecKeychainFindGenericPassword(IntPtr keychains, uint serviceLength, byte[] service, uint accountLength, byte[] account, out uint passwordLength, out IntPtr password, out IntPtr item);

    [LibraryImport(Security)]
    private static partial int SecKeychainAddGenericPassword(IntPtr keychain, uint serviceLength, byte[] service, uint accountLength, byte[] account, uint passwordLength, byte[] password, out IntPtr item);

    [LibraryImport(Security)]
    private static partial int SecKeychainItemModifyAttributesAndData(IntPtr item, IntPtr attributes, uint length, byte[] data);

    [LibraryImport(Security)]
    private static partial int SecKeychainItemDelete(IntPtr item);

    [LibraryImport(Security)]
    private static partial int SecKeychainItemFreeContent(IntPtr attributes, IntPtr data);

    [LibraryImport(CoreFoundation)]
    private static partial void CFRelease(IntPtr item);
}
