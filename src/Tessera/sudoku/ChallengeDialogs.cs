using System.Globalization;
using DataCenter;
using Tessera.Core;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.Sudoku;

/// <summary>The ten lines of a day's board on a challenge panel, with the heading that says whose day it is and this player's place.</summary>
public sealed class ChallengeBoardView : Component
{
    public Label? heading;
    public Label? mine;
    public Label[] ranks = [];
    public Label[] names = [];
    public Label[] scores = [];

    /// <summary>Shows <paramref name="board"/> as heard for <paramref name="today"/>: another day's board says it is the last one known.</summary>
    public void Show(ChallengeBoard? board, DateOnly today, string waiting)
    {
        var key = DailyChallenge.Key(today);
        if (board == null)
        {
            Set(heading, waiting);
        }
        else if (board.day != key)
        {
            Set(heading, "Last board known, of " + board.day);
        }
        else
        {
            Set(heading, board.top.Count == 0 ? "No game on today's board yet" : "Today's ten best");
        }
        for (var i = 0; i < ranks.Length; i++)
        {
            var line = board != null && i < board.top.Count ? board.top[i] : null;
            Set(ranks[i], line == null ? "" : line.rank.ToString(CultureInfo.InvariantCulture) + ".");
            Set(names[i], line?.name ?? "");
            Set(scores[i], line == null ? "" : line.score.ToString(CultureInfo.InvariantCulture));
        }
        Set(mine, board is { myRank: > 0 } b ? "Your place: " + b.myRank.ToString(CultureInfo.InvariantCulture) + " with " + b.myScore.ToString(CultureInfo.InvariantCulture) : "");
    }

    internal static void Set(Label? label, string text)
    {
        if (label != null && label.Text != text)
        {
            label.Text = text;
        }
    }
}

/// <summary>
/// The daily challenge's entry from the main menu: today's game (UTC), what the player made of it, the best and
/// the streak, the day's ten best and the player's place (asked of the service as the entry opens; the last board
/// known while it cannot be reached), and Play, which says Practice once today's game is counted.
/// </summary>
public sealed class ChallengeEntryDialog : DialogShow
{
    public const string Path = "_Prefabs/ChallengeEntryDialog";

    public Label? textToday;
    public Label? textMine;
    public Label? textRecord;
    public ChallengeBoardView? board;
    public MButton? btnPlay;
    public Label? textPlay;

    private DateOnly _day;
    private Action? _changed;

    public static ChallengeEntryDialog? Open() => SceneMgr.AddNode<ChallengeEntryDialog>(Path);

    /// <summary>The menu's "Daily challenge" button.</summary>
    public static void ClickOpen(MButton button) => Open();

    protected override void Start()
    {
        _day = DailyChallenge.DayOf(Game?.Services.Clock.UtcNow ?? DateTime.UtcNow);
        Refresh();
        board?.Show(ChallengeClient.I.KnownBoard(), _day, "Asking the service for today's board...");
        ChallengeClient.I.Changed += _changed ??= Refresh;
        ChallengeClient.I.SendWaiting();
        ChallengeClient.I.FetchBoard(_day, known =>
        {
            if (!IsDestroyed)
            {
                board?.Show(known, _day, Settings.Current.DataServiceUrl == null ? "Turn on sync to see the board" : "The service cannot be reached");
            }
        });
        base.Start();
    }

    protected override void OnDestroy()
    {
        if (_changed != null)
        {
            ChallengeClient.I.Changed -= _changed;
        }
        base.OnDestroy();
    }

    /// <summary>Fills the lines about the player from the records.</summary>
    public void Refresh()
    {
        if (IsDestroyed)
        {
            return;
        }
        var stats = DB.Stats;
        var counted = stats?.ChallengeOf(_day);
        Wrapped(textToday, DailyChallenge.Key(_day) + ": same pieces for all");
        Wrapped(textMine, counted == null
            ? "Your first game today counts"
            : "Today: " + counted.score.ToString(CultureInfo.InvariantCulture) + (counted.rank > 0 ? ", rank " + counted.rank.ToString(CultureInfo.InvariantCulture) : "") + ". Now: practice.");
        var streak = stats?.ChallengeStreak(_day) ?? 0;
        ChallengeBoardView.Set(textRecord, "Best " + (stats?.challengeBest ?? 0).ToString(CultureInfo.InvariantCulture) + ", streak " + streak.ToString(CultureInfo.InvariantCulture) + (streak == 1 ? " day" : " days"));
        ChallengeBoardView.Set(textPlay, counted == null ? "Play" : "Practice");
    }

    public void ClickPlay(MButton button) => Close(() => ChallengeMode.Open());

    private static void Wrapped(Label? label, string text)
    {
        if (label != null)
        {
            DialogStyle.SetText(label, text);
        }
    }
}

/// <summary>
/// The end of a challenge game: the score, whether it counted or was practice, what the service said of it (its
/// rank, a refusal in plain words, or that it waits to be sent), and the day's ten best once they are heard.
/// Again plays the day once more (practice once the day's game is counted); Home goes back to the menu.
/// </summary>
public sealed class ChallengeResultsDialog : DialogShow
{
    public const string Path = "_Prefabs/ChallengeResultsDialog";

    public Label? textDay;
    public Label? textScore;
    public Label? textKind;
    public Label? textStatus;
    public ChallengeBoardView? board;
    public MButton? btnAgain;
    public MButton? btnHome;

    /// <summary>The game shown.</summary>
    public ChallengeMode? mode;

    private Action? _changed;

    public static ChallengeResultsDialog? Open(ChallengeMode mode)
    {
        var dialog = SceneMgr.AddNode<ChallengeResultsDialog>(Path);
        if (dialog != null)
        {
            dialog.mode = mode;
        }
        return dialog;
    }

    protected override void Start()
    {
        Refresh();
        if (mode != null)
        {
            board?.Show(null, mode.day, mode.Counted ? "The board shows once the service has the game" : "");
            ChallengeClient.I.Changed += _changed ??= Refresh;
            if (!mode.Counted || SyncAccount.I.Token == null)
            {
                FetchBoard();
            }
        }
        base.Start();
    }

    protected override void OnDestroy()
    {
        if (_changed != null)
        {
            ChallengeClient.I.Changed -= _changed;
        }
        base.OnDestroy();
    }

    /// <summary>The service's answer came (a rank, a refusal): the lines say it, and the board is asked for.</summary>
    public void Refresh()
    {
        if (IsDestroyed || mode?.Run is not { } run)
        {
            return;
        }
        ChallengeBoardView.Set(textDay, "Daily challenge " + DailyChallenge.Key(mode.day));
        ChallengeBoardView.Set(textScore, run.Score.ToString(CultureInfo.InvariantCulture));
        ChallengeBoardView.Set(textKind, mode.Counted ? "Counted" : "Practice: the day's first game counts");
        if (textStatus != null)
        {
            DialogStyle.SetText(textStatus, Status(mode));
        }
        if (mode.Counted && Status(mode) != Sending)
        {
            FetchBoard();
        }
    }

    private const string Sending = "Sending the game to the board...";

    private static string Status(ChallengeMode mode)
    {
        if (!mode.Counted)
        {
            return mode.Broken ? "This game could not be recorded; it stays on this computer." : "";
        }
        var client = ChallengeClient.I;
        if (client.RefusalOf(mode.day) is { } refused)
        {
            return refused;
        }
        if (DB.Stats?.ChallengeOf(mode.day) is { rank: > 0 } ranked)
        {
            return "On the board at rank " + ranked.rank.ToString(CultureInfo.InvariantCulture) + ".";
        }
        if (SyncAccount.I.Token == null)
        {
            return "Not on the board: link this computer in Settings, Sync, to join it.";
        }
        foreach (var waiting in client.Waiting)
        {
            if (waiting.date == DailyChallenge.Key(mode.day))
            {
                return Sending;
            }
        }
        return "Sent.";
    }

    private bool _fetching;

    private void FetchBoard()
    {
        if (_fetching || mode == null)
        {
            return;
        }
        _fetching = true;
        var day = mode.day;
        ChallengeClient.I.FetchBoard(day, known =>
        {
            if (!IsDestroyed)
            {
                board?.Show(known, day, "The service cannot be reached");
            }
        });
    }

    public void ClickAgain(MButton button)
    {
        var ctrl = mode?.Node.GetComponent<GameCtrl_sudoku>();
        Close(() =>
        {
            if (ctrl != null && mode != null)
            {
                mode.Again(ctrl);
            }
        });
    }

    public void ClickHome(MButton button) => Close(() => SceneMgr.LoadScene("MainScene"));
}
