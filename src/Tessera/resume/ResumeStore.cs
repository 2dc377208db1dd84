using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Tessera.Core;
using Tessera.Model;

namespace Tessera.Resume;

/// <summary>
/// Where the games in progress are kept: one entry of the preference store per mode, written through at once
/// (a killed process keeps the last one). An entry that cannot be read back, or that no longer fits the
/// shipped content, is set aside under its key with ".bad" appended, with one log line, and the mode starts
/// fresh.
/// </summary>
public static class ResumeStore
{
    public const string SudokuKey = "Resume_sudoku";
    public const string LevelKey = "Resume_level";

    /// <summary>Appended to the key of a save that was set aside.</summary>
    public const string SetAsideSuffix = ".bad";

    public static bool HasSudoku => StorageMgr.IsHave(SudokuKey);

    public static bool HasLevel => StorageMgr.IsHave(LevelKey);

    public static void Write(SudokuGameSave save) =>
        StorageMgr.SetString(SudokuKey, JsonSerializer.Serialize(save, ResumeJson.Default.SudokuGameSave));

    public static void Write(PuzzleGameSave save) =>
        StorageMgr.SetString(LevelKey, JsonSerializer.Serialize(save, ResumeJson.Default.PuzzleGameSave));

    /// <summary>The saved block-sudoku game, or none (nothing saved, or a save that could not be read, now set aside).</summary>
    public static SudokuGameSave? ReadSudoku() => Read(SudokuKey, ResumeJson.Default.SudokuGameSave);

    /// <summary>The saved level, or none (nothing saved, or a save that could not be read, now set aside).</summary>
    public static PuzzleGameSave? ReadLevel()
    {
        var save = Read(LevelKey, ResumeJson.Default.PuzzleGameSave);
        if (save != null && save.level <= 0 && !OwnLevelFiles.IsKey(save.picture))
        {
            SetAside(LevelKey, "names no level");
            return null;
        }
        return save;
    }

    /// <summary>
    /// Makes the saves' readers ready (their JSON metadata is built at its first use), so the main menu's first
    /// frame, which asks whether each mode has a save, does not wait for it. Safe on any thread.
    /// </summary>
    public static void WarmUp()
    {
        try
        {
            _ = JsonSerializer.Deserialize("{}", ResumeJson.Default.PuzzleGameSave);
            _ = JsonSerializer.Deserialize("{}", ResumeJson.Default.SudokuGameSave);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            // Only a head start: a real save's read reports what is wrong with it.
        }
    }

    /// <summary>The game is over or was left for good: nothing to continue.</summary>
    public static void Clear(string key)
    {
        if (StorageMgr.IsHave(key))
        {
            StorageMgr.DelKey(key);
        }
    }

    /// <summary>Moves the save out of the way (kept for a look under its ".bad" key) with one log line.</summary>
    public static void SetAside(string key, string why)
    {
        var text = StorageMgr.GetString(key, "");
        StorageMgr.SetString(key + SetAsideSuffix, text);
        StorageMgr.DelKey(key);
        MDebug.LogWarning("saved game " + key + " " + why + "; set aside as " + key + SetAsideSuffix + ", the game starts fresh");
    }

    private static T? Read<T>(string key, JsonTypeInfo<T> info)
        where T : class
    {
        if (!StorageMgr.IsHave(key))
        {
            return null;
        }
        var text = StorageMgr.GetString(key, "");
        try
        {
            var save = JsonSerializer.Deserialize(text, info);
            if (save != null)
            {
                return save;
            }
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
        }
        SetAside(key, "cannot be read back");
        return null;
    }
}

/// <summary>The saves' JSON, generated ahead so the first save of a run costs no more than the others.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(SudokuGameSave))]
[JsonSerializable(typeof(PuzzleGameSave))]
internal sealed partial class ResumeJson : JsonSerializerContext
{
}
