using Tessera.Platform;

namespace Tessera.Desktop.Platform.Secrets;

/// <summary>
/// Picks where the data service's token is kept: the system's secret store (the Secret Service on Linux, the
/// Credential Manager on Windows, the Keychain on macOS), or, where none answers, a file only this user may
/// read in the data folder, said once in the log.
/// </summary>
internal static class SecretStores
{
    public static ISecretStore Open(string dataFolder, Action<string> log, string? busAddress = null)
    {
        if (OperatingSystem.IsWindows())
        {
            return new WindowsCredentialStore(dataFolder);
        }
        if (OperatingSystem.IsMacOS())
        {
            return new MacKeychainStore(dataFolder);
        }
        if (SecretServiceStore.TryOpen(dataFolder, out var why, busAddress) is { } keyring)
        {
            return keyring;
        }
        var file = new FileSecretStore(dataFolder);
        log("secrets: " + why + "; the data-service token is kept in " + file.Where + ", readable by this user only");
        return file;
    }
}
