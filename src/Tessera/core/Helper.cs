using System.Globalization;

namespace Tessera.Core;

/// <summary>Small text helpers of the game's frame.</summary>
public static class Helper
{
    /// <summary>Seconds as "mm:ss"; hours are dropped (3725 gives "02:05").</summary>
    public static string FormatTimer(int n_time)
    {
        var minutes = n_time % 3600 / 60;
        var seconds = n_time % 60;
        return minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture);
    }
}
