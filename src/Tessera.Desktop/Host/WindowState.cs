using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tessera.Desktop.Host;

/// <summary>A screen's place on the desktop, in window coordinates (pixels, y down).</summary>
internal readonly record struct ScreenArea(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && x < X + Width && y >= Y && y < Y + Height;
}

/// <summary>
/// The window as the player left it: the place and size of the window when not fullscreen, and whether it was
/// fullscreen. Kept as <see cref="FileName"/> in the data folder, read at start and written on close. A state
/// is used only when it fits the screens there are now (<see cref="Check"/>); anything else opens the default
/// window.
/// </summary>
internal sealed record WindowState(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string FileName = "window.json";

    /// <summary>The smallest window the host lets the player make.</summary>
    public const int MinWidth = 180;

    public const int MinHeight = 320;

    /// <summary>
    /// Why <paramref name="state"/> cannot be used on these screens, or none when it can: its size must be at
    /// least the smallest window and fit on one screen, and the middle of its top edge (where the title bar
    /// is grabbed) must lie on a screen.
    /// </summary>
    public static string? Check(WindowState state, IReadOnlyList<ScreenArea> screens)
    {
        if (state.Width < MinWidth || state.Height < MinHeight)
        {
            return $"size {state.Width}x{state.Height} is below the smallest window {MinWidth}x{MinHeight}";
        }
        if (screens.Count == 0)
        {
            return "no screen to place it on";
        }
        var fits = false;
        var shown = false;
        var topX = state.X + (state.Width / 2);
        for (var i = 0; i < screens.Count; i++)
        {
            var s = screens[i];
            fits |= state.Width <= s.Width && state.Height <= s.Height;
            shown |= s.Contains(topX, state.Y);
        }
        if (!fits)
        {
            return $"size {state.Width}x{state.Height} is larger than every screen";
        }
        return shown ? null : $"position {state.X},{state.Y} is off every screen";
    }

    /// <summary>Reads a state from the file's text; none, with the reason, when it is not one.</summary>
    public static WindowState? Parse(string text, out string? error)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = "not a JSON object";
                return null;
            }
            if (Int(root, "x", out var x, out error) && Int(root, "y", out var y, out error)
                && Int(root, "width", out var w, out error) && Int(root, "height", out var h, out error))
            {
                if (!root.TryGetProperty("fullscreen", out var fs) || fs.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                {
                    error = "\"fullscreen\" is missing or not true/false";
                    return null;
                }
                return new WindowState(x, y, w, h, fs.GetBoolean());
            }
            return null;
        }
        catch (JsonException e)
        {
            error = $"not valid JSON ({e.Message})";
            return null;
        }
    }

    public string ToJson() => string.Create(
        CultureInfo.InvariantCulture,
        $"{{ \"x\": {X}, \"y\": {Y}, \"width\": {Width}, \"height\": {Height}, \"fullscreen\": {(Fullscreen ? "true" : "false")} }}\n");

    /// <summary>
    /// The stored state of <paramref name="dataFolder"/> when it is there, readable and fits the screens; else
    /// none, after one log line unless there simply is no file yet.
    /// </summary>
    public static WindowState? Load(string dataFolder, IReadOnlyList<ScreenArea> screens, Action<string> log)
    {
        var path = Path.Combine(dataFolder, FileName);
        string? problem;
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }
            var state = Parse(File.ReadAllText(path), out problem);
            if (state != null && (problem = Check(state, screens)) == null)
            {
                return state;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be read ({e.Message})";
        }
        log($"host: {FileName} ignored: {problem}; the window opens at its default size");
        return null;
    }

    /// <summary>Writes the state to the data folder, replacing the old file whole; a failure is logged.</summary>
    public void Save(string dataFolder, Action<string> log)
    {
        var path = Path.Combine(dataFolder, FileName);
        var temp = path + ".tmp";
        try
        {
            File.WriteAllText(temp, ToJson(), new UTF8Encoding(false));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"host: cannot write {path}: {e.Message}");
        }
    }

    private static bool Int(JsonElement root, string name, out int value, out string? error)
    {
        if (root.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value))
        {
            error = null;
            return true;
        }
        value = 0;
        error = $"\"{name}\" is missing or not a whole number";
        return false;
    }
}
