using System.Text.Json;
using DataCenter;
using Tessera.Core;
using Tessera.Platform;

namespace Tessera.Model;

/// <summary>
/// The scene data of the running game, one for the whole process: the level list, the current level and
/// its layout (cached by layout number), the game state, the time limit and the play time, and the fixed
/// reward numbers of the revive and result dialogs.
/// </summary>
public sealed class DataMgr
{
    /// <summary>The block-sudoku layout number.</summary>
    public const int Level999Block = 999;

    public const string LevelListPath = "Levels/dataLevel";

    /// <summary>Path format of a layout; {0} is the layout number.</summary>
    public const string LevelDataPathFormat = "Levels/level{0}/data";

    /// <summary>Layouts a level missing from the list may stand in with: 1 &lt;= n &lt; this.</summary>
    public const int RandomLayoutEnd = 60;

    public static DataMgr instance { get; } = new();

    private Dictionary<int, LevelData> _levelData = new();

    // Every layout read in this run with its file as it stood then: the cache is emptied as a mode starts and
    // ends, and a layout asked for again comes from here while its file is unchanged, not parsed anew.
    private readonly Dictionary<int, (LevelData Data, FileStamp Stamp)> _readBefore = new();
    private Dictionary<int, configLevel> _levelConfig = new();
    private int _randomLayout;
    private int _randomLayoutLevel;

    public GameState gState { get; set; }

    /// <summary>Time limit of the current level in seconds.</summary>
    public int tTime { get; set; }

    /// <summary>Seconds spent in state Play since the level started or restarted.</summary>
    public float duration { get; set; }

    public bool isCompletedNovice { get; set; }

    /// <summary>True while block sudoku runs: every layout request yields layout 999.</summary>
    public bool IsLevel999;

    public int curlevel;

    /// <summary>
    /// The key of the level made of the player's own picture being played (<c>OwnPicture.key</c>), or none
    /// while a numbered level is: while it is set, <see cref="GetLevelData"/> yields that level's layout.
    /// </summary>
    public string? ownPicture;

    private string? _ownLayoutKey;
    private LevelData? _ownLayout;

    public void Init()
    {
        MDebug.Log("DataMrg init ===============", MDebug.Color.white);
        LoadlLevelConfig();
        _levelData = new Dictionary<int, LevelData>();
        _randomLayout = 0;
        LayoutGeneration++;
    }

    /// <summary>Counts the times the level list was read afresh and the layouts read so far forgotten.</summary>
    public int LayoutGeneration { get; private set; }

    /// <summary>
    /// Reads the level list and the first layout and keeps neither, so the first level's own reads find the JSON
    /// reader ready for the level types (their first read costs tens of milliseconds). Touches no state: the
    /// host runs it on a worker thread while its window opens.
    /// </summary>
    public static void WarmUpReader()
    {
        try
        {
            GameJson.Read<Dictionary<int, configLevel>>(ResourceStore.ReadText(LevelListPath, ".json"), out _);
            GameJson.Read<LevelData>(ResourceStore.ReadText(string.Format(System.Globalization.CultureInfo.InvariantCulture, LevelDataPathFormat, 1), ".json"), out _);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            // Only a head start: the level's own read reports what is wrong.
        }
    }

    public void LoadlLevelConfig()
    {
        var list = LoadMgr.LoadJson<Dictionary<int, configLevel>>(LevelListPath);
        if (list == null)
        {
            // Without the list every level but 999 stands in with a random layout.
            MDebug.LogError("level list " + LevelListPath + " is missing or unreadable; levels take random layouts");
            list = new Dictionary<int, configLevel>();
        }
        _levelConfig = list;
    }

    public void Clear()
    {
        MDebug.Log("DataMrg Clear ===============", MDebug.Color.white);
        _levelData = new Dictionary<int, LevelData>();
        LayoutGeneration++;
        _ownLayout = null;
        _ownLayoutKey = null;
    }

    /// <summary>The current level's layout (the argument is not consulted: the current level is <see cref="curlevel"/>).</summary>
    public LevelData? GetLevelData(int levelid)
    {
        if (IsLevel999)
        {
            return GetLevelDataByConfigLevel(Level999Block);
        }
        if (ownPicture != null)
        {
            return GetOwnLayout(ownPicture);
        }
        MDebug.Log($"获取关卡数据{curlevel}", MDebug.Color.white);
        if (_levelConfig.TryGetValue(curlevel, out var config) && config != null)
        {
            return GetLevelDataByConfigLevel(config.dataConfig);
        }
        MDebug.Log($"找不到关卡数据{curlevel} 随机", MDebug.Color.white);
        if (_randomLayout == 0 || _randomLayoutLevel != curlevel)
        {
            _randomLayout = GameRandom.Range(1, RandomLayoutEnd);
            _randomLayoutLevel = curlevel;
        }
        return GetLevelDataByConfigLevel(_randomLayout);
    }

    public LevelData? getCurLevelData() => GetLevelData(curlevel);

    /// <summary>The layout number standing in for <see cref="curlevel"/> (absent from the list), or 0 when it has its own.</summary>
    public int StandInLayout =>
        !IsLevel999 && ownPicture == null && !_levelConfig.ContainsKey(curlevel) && _randomLayoutLevel == curlevel ? _randomLayout : 0;

    /// <summary>
    /// Level <paramref name="level"/>, absent from the list, stands in with layout <paramref name="layout"/> from now
    /// on, as it did when it was saved; a number outside 1 to <see cref="RandomLayoutEnd"/> - 1 changes nothing.
    /// </summary>
    public void KeepStandIn(int level, int layout)
    {
        if (layout >= 1 && layout < RandomLayoutEnd && !_levelConfig.ContainsKey(level))
        {
            _randomLayout = layout;
            _randomLayoutLevel = level;
        }
    }

    /// <summary>Whether the layout with number <paramref name="levelid"/> has been read and is at hand.</summary>
    public bool HasLevelData(int levelid) => _levelData.ContainsKey(IsLevel999 ? Level999Block : levelid);

    /// <summary>
    /// Reads the layout with number <paramref name="levelid"/> ahead, into the cache, at a quiet moment; says
    /// nothing when it is missing (whoever needs it says so then). True when its file was parsed for it (not
    /// at hand already, nor kept from an earlier read of the same file).
    /// </summary>
    public bool ReadAhead(int levelid)
    {
        if (_levelData.ContainsKey(levelid))
        {
            return false;
        }
        var data = ReadLayout(levelid, out var parsed);
        if (data != null)
        {
            _levelData[levelid] = data;
        }
        return parsed;
    }

    /// <summary>The layout's file read, or the layout read from it before while the file stands as it did then.</summary>
    private LevelData? ReadLayout(int levelid, out bool parsed)
    {
        var path = string.Format(System.Globalization.CultureInfo.InvariantCulture, LevelDataPathFormat, levelid);
        var stamp = LoadMgr.TextStamp(path, ".json");
        if (stamp.File != null && _readBefore.TryGetValue(levelid, out var before) && before.Stamp == stamp)
        {
            parsed = false;
            return before.Data;
        }
        parsed = true;
        var data = LoadMgr.LoadJson<LevelData>(path);
        if (data == null)
        {
            _readBefore.Remove(levelid);
        }
        else if (stamp.File != null)
        {
            _readBefore[levelid] = (data, stamp);
        }
        return data;
    }

    /// <summary>The layout with number <paramref name="levelid"/>, loaded once and cached; none when it is missing.</summary>
    public LevelData? GetLevelDataByConfigLevel(int levelid)
    {
        if (IsLevel999)
        {
            levelid = Level999Block;
        }
        MDebug.Log($"DataMrg GetLevelData ==============={levelid}", MDebug.Color.white);
        if (_levelData.TryGetValue(levelid, out var cached))
        {
            return cached;
        }
        var data = ReadLayout(levelid, out _);
        if (data == null)
        {
            MDebug.LogError($"找不到level{levelid}配置数据");
            return null;
        }
        _levelData[levelid] = data;
        return data;
    }

    /// <summary>The layout of the level made of the player's picture <paramref name="key"/>, read once; none when it is gone.</summary>
    public LevelData? GetOwnLayout(string key)
    {
        if (_ownLayoutKey == key && _ownLayout != null)
        {
            return _ownLayout;
        }
        _ownLayout = OwnLevelFiles.Layout(key);
        _ownLayoutKey = _ownLayout == null ? null : key;
        return _ownLayout;
    }

    public Dictionary<int, configLevel> GetLevelConfig() => _levelConfig;

    public void setCurLevel(int lv) => curlevel = lv;

    public int getCurLevel() => curlevel;

    public void setIsLevel999(bool b) => IsLevel999 = b;

    public void SetGameState(GameState state) => gState = state;

    public void SetDuration(float time, bool isDirect) => duration = isDirect ? time : duration + time;

    /// <summary>The least and the most gold one advert gives on the victory and failure dialogs.</summary>
    public const int LookADGoldMin = 5;

    public const int LookADGoldMax = 49;

    /// <summary>Gold for one advert on the victory and failure dialogs: 5 to 49.</summary>
    public int GetLookADGold() => GameRandom.Range(LookADGoldMin, LookADGoldMax + 1);

    public int GetResurgenceNeedGold() => 100;

    public int GetResurgenceUILookADGold() => 10;

    public int GetResurgenceUIADTotalTimes() => 10;

    /// <summary>
    /// Adverts the revive dialog may still show today (0 before the records exist). The allowance is the
    /// day's: a new player, and every player on a new day, has the full one, whichever screen the day starts on.
    /// </summary>
    public int GetResurgenceUILookADLeftTimes()
    {
        OnSecondDay();
        return DB.Bag?.ResurgenceLookADLeftTimes ?? 0;
    }

    /// <summary>Adds <paramref name="times"/> (negative to spend) to the revive dialog's adverts left today.</summary>
    public void addResurgenceLookADLeftTimes(int times)
    {
        if (DB.Bag != null)
        {
            OnSecondDay();
            DB.Bag.ResurgenceLookADLeftTimes += times;
        }
    }

    /// <summary>A new day (or a new player): the revive dialog has all its adverts again. Once a day only.</summary>
    public void OnSecondDay()
    {
        if (DB.Bag is { ResurgenceLookADIsToday: false } bag)
        {
            bag.ResurgenceLookADLeftTimes = GetResurgenceUIADTotalTimes();
        }
    }

    /// <summary>Back to a fresh process's state (tests).</summary>
    internal void ResetForTests()
    {
        _levelData = new Dictionary<int, LevelData>();
        _readBefore.Clear();
        LayoutGeneration++;
        _levelConfig = new Dictionary<int, configLevel>();
        _randomLayout = 0;
        _randomLayoutLevel = 0;
        gState = GameState.None;
        tTime = 0;
        duration = 0;
        isCompletedNovice = false;
        IsLevel999 = false;
        curlevel = 0;
        ownPicture = null;
        _ownLayout = null;
        _ownLayoutKey = null;
    }
}
