namespace Tessera.Platform;

/// <summary>Wall-clock time of the device (game time comes from <see cref="Game.Time"/>).</summary>
public interface IClock
{
    DateTime LocalNow { get; }

    DateTime UtcNow { get; }
}

/// <summary>What the game knows about the device it runs on.</summary>
public interface IDeviceInfo
{
    /// <summary>A stable unique id of this installation.</summary>
    string DeviceId { get; }

    string Model { get; }

    string OperatingSystem { get; }

    string AppVersion { get; }

    /// <summary>The computer's name as its owner knows it: what a new link names this computer.</summary>
    string ComputerName => "this computer";

    /// <summary>
    /// A mark of this computer and of the place its data folder lies in, which a copy of the folder on another
    /// computer or in another folder does not share; empty when the host cannot tell.
    /// </summary>
    string Installation => "";
}

/// <summary>
/// Typed key/value persistence. A set is durable when it returns, unless the store cannot write now (a full
/// disk, a read-only or removed folder): then it keeps the entry in memory, where reads see it, counts it in
/// <see cref="Unwritten"/> and writes it at a later set or <see cref="Flush"/> once writing works again.
/// </summary>
public interface IPreferenceStore
{
    /// <summary>Entries set or deleted that are not written yet and live in memory only.</summary>
    int Unwritten => 0;

    /// <summary>Tries to write what is held now; true when nothing is left unwritten.</summary>
    bool Flush() => true;

    int GetInt(string key, int defaultValue = 0);

    float GetFloat(string key, float defaultValue = 0f);

    string GetString(string key, string defaultValue = "");

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void SetString(string key, string value);

    bool HasKey(string key);

    void DeleteKey(string key);

    void DeleteAll();
}

/// <summary>Measures text as the host will draw it.</summary>
public interface ITextMeasure
{
    /// <summary>Width in design units of one line of <paramref name="text"/> at <paramref name="fontSize"/>.</summary>
    float MeasureWidth(string text, float fontSize);
}

/// <summary>The application around the game: frame rate, input mode, lifetime.</summary>
public interface IApplication
{
    int TargetFrameRate { get; set; }

    bool MultiTouchEnabled { get; set; }

    /// <summary>True keeps the screen awake.</summary>
    bool NeverSleep { get; set; }

    void Quit();
}

/// <summary>
/// A host that decodes pictures away from the frame: told of each texture as the game first asks for it, so
/// the pixels can be on their way before the texture is drawn. Main loop only.
/// </summary>
public interface ITexturePixels
{
    /// <summary>Starts getting the texture's pixels ready (once per texture; later calls do nothing).</summary>
    void Prepare(Texture texture);

    /// <summary>True once drawing the texture costs no more than handing it to the GPU.</summary>
    bool IsReady(Texture texture);

    /// <summary>The game no longer needs the texture; the host may drop its pixels once nothing draws it.</summary>
    void Release(Texture texture)
    {
    }
}

/// <summary>
/// The one secret the game keeps for the player, the data service's token: in the system's secret store where
/// one answers. The secret never goes to the preference store, the log or the screen. Calls are quick local
/// ones and may be made on the main loop.
/// </summary>
public interface ISecretStore
{
    /// <summary>Where the secret is kept, in words for the log and the sync panel ("the system keyring").</summary>
    string Where { get; }

    /// <summary>The secret, or none when nothing is kept (or the store cannot be read now).</summary>
    string? Read();

    /// <summary>Keeps <paramref name="secret"/> in place of any before; false when it could not be kept.</summary>
    bool Write(string secret);

    /// <summary>Forgets the secret; true when nothing is kept afterwards.</summary>
    bool Delete();
}

/// <summary>The system clipboard's text, for pasting into a text field.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text; empty when it holds none.</summary>
    string GetText();
}

/// <summary>A secret store that keeps the secret in memory for the run (tests, hosts without one).</summary>
public sealed class MemorySecretStore : ISecretStore
{
    private string? _secret;

    public string Where => "memory";

    public string? Read() => _secret;

    public bool Write(string secret)
    {
        _secret = secret;
        return true;
    }

    public bool Delete()
    {
        _secret = null;
        return true;
    }
}

/// <summary>A clipboard that is always empty.</summary>
public sealed class EmptyClipboard : IClipboard
{
    public static readonly EmptyClipboard Instance = new();

    public string GetText() => "";
}
