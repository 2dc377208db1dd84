using DataCenter;
using Tessera.Core;

namespace Tessera.Dialogs;

/// <summary>Whether the daily gift is due: once a calendar day of the game's clock, from the first level passed on.</summary>
public static class DailyRewardCtrl
{
    /// <summary>Is the gift due now, for the player's records and the game's clock.</summary>
    public static bool Judge() => Judge(DB.User.Maxlv, DB.User.DailyTime, DateForm.LocalNow);

    /// <summary>
    /// Due when a level has been passed (<paramref name="maxlv"/> above 0) and <paramref name="now"/>'s day
    /// is at least one whole day after the day of the last claim (<paramref name="dailyTime"/>; empty means
    /// never). A last claim on a later day than today (the clock set back) is not due until that day has
    /// passed. A date that cannot be read counts as never claimed: the next claim writes a good one.
    /// </summary>
    public static bool Judge(int maxlv, string dailyTime, DateTime now)
    {
        if (maxlv <= 0)
        {
            return false;
        }
        var today = now.Date;
        DateTime last;
        if (string.IsNullOrEmpty(dailyTime))
        {
            last = today.AddDays(-1);
        }
        else if (DateForm.TryParseDate(dailyTime, out var day) || DateForm.TryParseDateTime(dailyTime, out day))
        {
            last = day.Date;
        }
        else
        {
            MDebug.LogWarning("DailyRewardCtrl: the last gift date '" + dailyTime + "' cannot be read; the gift counts as never claimed");
            last = today.AddDays(-1);
        }
        return (today - last).Days > 0;
    }

    /// <summary>The text stored as the day of a claim made now.</summary>
    public static string TodayText() => DateForm.DateText(DateForm.LocalNow);
}
