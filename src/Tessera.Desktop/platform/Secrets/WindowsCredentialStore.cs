/*
 * Keeps one secret string as a generic credential in the Windows Credential Manager through
 * advapi32. The target name, built from the data folder, is the only state and the key that Read,
 * Write and Delete share. Read copies the secret out of a block that Windows allocates and then
 * frees the block, while Write builds the native structure from buffers it allocates and frees
 * itself. Nothing is cached, so each call sees what is stored at that moment.
 */
using System.Runtime.InteropServices;
using System.Text;
using Tessera.Platform;

namespace Tessera.Desktop.Platform.Secrets;

/// <summary>The token in the Windows Credential Manager: one generic credential per data folder, kept for this user on this computer.</summary>
internal sealed partial class WindowsCredentialStore : ISecretStore
{
    private const uint GenericCredential = 1;
    private const uint PersistLocalMachine = 2;

    private readonly string _target;

    public WindowsCredentialStore(string dataFolder)
    {
        // The full path gives each data folder its own credential. Changing this text would leave
        // credentials already stored unfound.
        _target = "Tessera data service token (" + Path.GetFullPath(dataFolder) + ")";
    }

    public string Where => "the Windows Credential Manager";

    public string? Read()
    {
        if (!CredReadW(_target, GenericCredential, 0, out var found))
        {
            return null;
        }
        try
        {
            // The structure's pointers lead into the block that CredReadW returned, so the blob
            // has to be copied before CredFree runs.
            var credential = Marshal.PtrToStructure<Credential>(found);
            if (credential.CredentialBlobSize == 0)
            {
                return null;
            }
            var bytes = new byte[credential.CredentialBlobSize];
            Marshal.Copy(credential.CredentialBlob, bytes, 0, bytes.Length);
            return Encoding.UTF8.GetString(bytes);
        }
        finally
        {
            CredFree(found);
        }
    }

    public bool Write(string secret)
    {
        var bytes = Encoding.UTF8.GetBytes(secret);
        // The size is in bytes: a token of 40 ASCII characters takes 40 here, while the target
        // name is written as UTF-16.
        var blob = Marshal.AllocHGlobal(bytes.Length);
        var target = Marshal.StringToHGlobalUni(_target);
        try
        {
            Marshal.Copy(bytes, 0, blob, bytes.Length);
            var credential = new Credential
            {
                Type = GenericCredential,
                TargetName = target,
                CredentialBlobSize = (uint)bytes.Length,
                CredentialBlob = blob,
                Persist = PersistLocalMachine,
            };
            // With flags 0 this creates the credential or overwrites the one with the same target
            // and type, so no search is needed first. Windows copies the data during the call, so
            // both buffers can be freed afterwards.
            return CredWriteW(ref credential, 0);
        }
        finally
        {
            Marshal.FreeHGlobal(blob);
            Marshal.FreeHGlobal(target);
        }
    }

    /// <summary>
    /// Deleting a credential that does not exist fails in Windows, so a failed delete still counts
    /// as done when Read then finds no token.
    /// </summary>
    public bool Delete() => CredDeleteW(_target, GenericCredential, 0) || Read() == null;

    /// <summary>
    /// Field order and widths must match the native CREDENTIALW, including the fields left at zero.
    /// LastWritten stands for an 8-byte FILETIME; it falls at offset 24 in a 64-bit process and 16
    /// in a 32-bit one, so the long needs no padding.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Credential
    {
        public uint Flags;
        public uint Type;
        public IntPtr TargetName;
        public IntPtr Comment;
        public long LastWritten;
        public uint CredentialBlobSize;
        public IntPtr CredentialBlob;
        public uint Persist;
        public uint AttributeCount;
        public IntPtr Attributes;
        public IntPtr TargetAlias;
        public IntPtr UserName;
    }

    [LibraryImport("advapi32.dll", EntryPoint = "CredReadW", StringMarshalling = StringMarshalling.Utf16, SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool CredReadW(string target, uint type, uint flags, out IntPtr credential);

    /// <summary>
    /// No string marshalling is set because the structure carries its strings as raw pointers,
    /// which Write fills with UTF-16 text.
    /// </summary>
    [LibraryImport("advapi32.dll", EntryPoint = "CredWriteW", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool CredWriteW(ref Credential credential, uint flags);

    [LibraryImport("advapi32.dll", EntryPoint = "CredDeleteW", StringMarshalling = StringMarshalling.Utf16, SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool CredDeleteW(string target, uint type, uint flags);

    /// <summary>
    /// Frees the whole block from CredReadW in one call, the blob and strings included; they must
    /// not be freed one by one.
    /// </summary>
    [LibraryImport("advapi32.dll", EntryPoint = "CredFree")]
    private static partial void CredFree(IntPtr buffer);
}
