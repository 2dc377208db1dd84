using System.Globalization;
using Tessera.Platform;

namespace DataCenter;

/// <summary>
/// The fixed text forms of dates kept in the records (the daily-gift date, login times). Writers and
/// readers use these, so a stored date always reads back exactly.
/// </summary>
public static class DateForm
{
    /// <summary>A day, e.g. "2026-03-05" (<c>User.dailyTime</c>).</summary>
    public const string Date = "yyyy-MM-dd";

    /// <summary>A moment, e.g. "2026-03-05 14:07:09" (<c>Other.loginTime</c>, <c>Other.lastLogin</c>).</summary>
    public const string DateTime = "yyyy-MM-dd HH:mm:ss";

    /// <summary>The device's local time (the current game's clock; the system clock without a game).</summary>
    public static System.DateTime LocalNow => Game.Current?.Services.Clock.LocalNow ?? System.DateTime.Now;

    public static string DateText(System.DateTime t) => t.ToString(Date, CultureInfo.InvariantCulture);

    public static string DateTimeText(System.DateTime t) => t.ToString(DateTime, CultureInfo.InvariantCulture);

    public static bool TryParseDate(string text, out System.DateTime day) =>
        System.DateTime.TryParseExact(text, Date, CultureInfo.InvariantCulture, DateTimeStyles.None, out day);

    public static bool TryParseDateTime(string text, out System.DateTime t) =>
        System.DateTime.TryParseExact(text, DateTime, CultureInfo.InvariantCulture, DateTimeStyles.None, out t);
}
