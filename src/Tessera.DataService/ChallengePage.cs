/*
 * Builds the HTML for the daily challenge's board as plain strings, from nothing but the arguments
 * and the dialog colours. When the type is first used, BuildStyle turns those colours into one
 * stylesheet through Css and Byte, and Policy is computed from that text. Render and NotADay then
 * both embed the same stylesheet, so one policy string fits either page. Nothing here sends a
 * header or reads a clock or store: the caller passes in the results and today's date, and sends
 * Policy along with the page.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Tessera.Platform;
using Tessera.UI;

namespace Tessera.DataService;

/// <summary>
/// The day's board as a small web page: one column that reads on a phone, in the game's colours (taken from
/// <see cref="DialogStyle"/>), with no script. Every name is HTML-escaped and set apart for right-to-left text,
/// and the page's policy header lets a browser run no script at all, only the page's own style.
/// </summary>
internal static class ChallengePage
{
    /// <summary>How many results the page shows.</summary>
    public const int Shown = 10;

    /// <summary>
    /// Must stay above Policy: static fields are initialised in textual order, and Policy hashes
    /// this text. The hash covers the exact characters between the style tags, so even one added
    /// space there would make the browser drop the styling.
    /// </summary>
    private static readonly string Style = BuildStyle();

    /// <summary>What the page lets a browser load: its own inline style (by hash), nothing else.</summary>
    public static readonly string Policy = "default-src 'none'; style-src 'sha256-"
        + Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(Style)))
        + "'; img-src 'none'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    /// <summary>The page of <paramref name="day"/> with its best results (best first), <paramref name="today"/> by the service's clock.</summary>
    public static string Render(DateOnly day, DateOnly today, IReadOnlyList<ChallengeStanding> top)
    {
        var key = Key(day);
        var html = new StringBuilder(4096);
        html.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\">")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
            .Append("<title>Tessera daily challenge ").Append(key).Append("</title>")
            .Append("<style>").Append(Style).Append("</style></head>\n<body><main>")
            .Append("<h1>Daily challenge</h1>")
            .Append("<p class=\"day\">").Append(day.ToString("dddd d MMMM yyyy", CultureInfo.InvariantCulture)).Append("</p>");
        // An empty list has two meanings, told apart by the date: a day after today has not begun,
        // while today or a past day simply has no results.
        if (top.Count == 0)
        {
            html.Append("<p class=\"empty\">").Append(day > today ? "This day's challenge has not begun." : "No results yet.").Append("</p>");
        }
        else
        {
            html.Append("<ol class=\"board\">");
            // Rows keep the order and number of the list given; nothing is sorted or cut to Shown
            // here. Rank is printed as it stands, so several rows with rank 1 would all be marked
            // first.
            foreach (var s in top)
            {
                html.Append("<li").Append(s.Rank == 1 ? " class=\"first\"" : "").Append("><span class=\"rank\">")
                    .Append(s.Rank.ToString(CultureInfo.InvariantCulture)).Append("</span><bdi class=\"name\">")
                    .Append(WebUtility.HtmlEncode(s.Name ?? DisplayNames.StandIn(s.PlayerId)))
                    .Append("</bdi><span class=\"score\">").Append(s.Score.ToString(CultureInfo.InvariantCulture)).Append("</span></li>");
            }
            html.Append("</ol>");
        }
        html.Append("<nav><a href=\"/challenge/").Append(Key(day.AddDays(-1))).Append("\">&larr; the day before</a>");
        // Only a past day links forward. With today at 2026-12-26, the page of the 25th links to
        // the 26th, which has no such link. The test also keeps AddDays(1) within the range of
        // DateOnly.
        if (day < today)
        {
            html.Append("<a href=\"/challenge/").Append(Key(day.AddDays(1))).Append("\">the day after &rarr;</a>");
        }
        html.Append("</nav></main></body></html>\n");
        return html.ToString();
    }

    /// <summary>The page for a day the address does not name.</summary>
    public static string NotADay() =>
        "<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">"
        + "<title>Tessera daily challenge</title><style>" + Style + "</style></head>\n<body><main><h1>Daily challenge</h1>"
        + "<p class=\"empty\">There is no such day. Days are written 2026-12-26.</p>"
        + "<nav><a href=\"/challenge/today\">today's board</a></nav></main></body></html>\n";

    /// <summary>
    /// The invariant culture keeps the Gregorian calendar whatever the server's locale. The result
    /// is only digits and dashes, so it goes into the title and links unescaped.
    /// </summary>
    private static string Key(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static string Css(Color c) =>
        string.Create(CultureInfo.InvariantCulture, $"#{Byte(c.R):x2}{Byte(c.G):x2}{Byte(c.B):x2}");

    /// <summary>
    /// Clamping first keeps the result within 0 to 255, which Css needs for exactly two hex digits
    /// per channel. Halves round to the even number: 0.5 gives 127.5, then 128, written 80.
    /// </summary>
    private static int Byte(float channel) => (int)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);

    /// <summary>
    /// Rule order matters: .empty repeats padding after the shared .board,.empty rule and wins only
    /// by coming later.
    /// </summary>
    private static string BuildStyle() =>
        "body{margin:0;background:" + Css(DialogStyle.SceneBackground) + ";color:" + Css(DialogStyle.BodyText)
        + ";font:17px/1.4 system-ui,sans-serif}"
        + "main{max-width:30em;margin:0 auto;padding:1em}"
        + "h1{margin:0;padding:.5em;text-align:center;color:" + Css(DialogStyle.TitleRibbon.Text) + ";background:" + Css(DialogStyle.TitleRibbon.Face)
        + ";border:3px solid " + Css(DialogStyle.Outline) + ";border-bottom:6px solid " + Css(DialogStyle.TitleRibbon.Edge) + ";border-radius:1em;font-size:1.5em}"
        + ".day{text-align:center;margin:.6em 0;color:" + Css(DialogStyle.SceneText) + "}"
        + ".board,.empty{margin:0;padding:.4em;list-style:none;background:" + Css(DialogStyle.PanelFace) + ";border:3px solid " + Css(DialogStyle.PanelRim)
        + ";border-bottom:8px solid " + Css(DialogStyle.PanelDepth) + ";border-radius:1em}"
        + ".empty{padding:1.2em;text-align:center}"
        + "li{display:flex;align-items:center;gap:.6em;padding:.45em .5em;border-radius:.6em}"
        + "li:nth-child(even){background:" + Css(DialogStyle.Well) + "}"
        + ".rank{flex:0 0 2em;height:2em;line-height:2em;text-align:center;border-radius:1em;font-weight:bold;color:" + Css(DialogStyle.Secondary.Text)
        + ";background:" + Css(DialogStyle.Secondary.Face) + "}"
        + ".first .rank{background:" + Css(DialogStyle.Gold) + ";color:" + Css(DialogStyle.Outline) + "}"
        + ".name{flex:1;min-width:0;text-align:left;overflow-wrap:anywhere;color:" + Css(DialogStyle.Outline) + "}"
        + ".score{font-weight:bold;font-variant-numeric:tabular-nums;color:" + Css(DialogStyle.Primary.Edge) + "}"
        + "nav{display:flex;justify-content:space-between;margin-top:1em}"
        + "a{color:" + Css(DialogStyle.Secondary.Edge) + "}";
}
