/*
 * Checks the web page that lists a day's best results, first as raw HTML and headers and then as
 * headless Chromium shows it. Both tests fill a running service through TenResultsAsync, which
 * plays real games with the helpers of ChallengeServiceTests and plants one hostile name in the
 * store. The first test compares the page with the service's own top list; the second reads the
 * browser's document tree and the size of a screenshot. The service's clock is moved by hand, so
 * the day stays fixed.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Tessera.DataService;
using Tessera.Sudoku;

namespace Tessera.Tests.DataService;

/// <summary>The day's board as a web page: the ten best, every name escaped, no script allowed; and as a real browser shows it.</summary>
public sealed class ChallengePageTests
{
    /// <summary>
    /// Holds the five characters that HTML escaping must handle: both angle brackets, both quotes
    /// and the ampersand.
    /// </summary>
    private const string Hostile = "<script>alert(1)</script> \"q\" 'a' & b";

    private static readonly HttpClient Http = new();

    /// <summary>Ten players' real games of the day counted, names chosen by nine of them; the hostile name is put in the store directly, as no request can.</summary>
    private static async Task<string[]> TenResultsAsync(RunningService service, MovableClock clock)
    {
        // Names with accents, Chinese and right-to-left Arabic letters, a space, a hyphen and an
        // underscore must all be accepted by the name request. There are nine for ten players, so
        // the last is left for the hostile one.
        string[] names = ["Ada", "Bob", "Cy_3", "Dee-Dee", "Émile", "李小龍", "محمد", "Fay Wray", "Gus"];
        var tokens = new string[10];
        for (var k = 0; k < tokens.Length; k++)
        {
            tokens[k] = service.AddPlayer("p" + k);
            // One second apart, so that results with equal scores still have a definite order.
            clock.Now += TimeSpan.FromSeconds(1);
            Assert.Equal(HttpStatusCode.OK, ChallengeServiceTests.Post(service, tokens[k], ChallengeServiceTests.Day, ChallengeServiceTests.PlayGreedy(ChallengeServiceTests.Day, skip: k).Result()).Status);
            if (k < names.Length)
            {
                Assert.Equal(HttpStatusCode.OK, ChallengeServiceTests.Call(service, HttpMethod.Put, ChallengeEndpoints.NamePath, tokens[k], JsonSerializer.Serialize(new { name = names[k] })).Status);
            }
        }
        // The store knows a player by the first 16 characters of the token.
        await service.Store.SetDisplayNameAsync(tokens[9][..16], Hostile);
        return tokens;
    }

    [Fact]
    public async Task The_page_shows_the_days_ten_best_with_every_name_escaped_and_forbids_scripts()
    {
        var clock = ChallengeServiceTests.Noon();
        using var service = new RunningService(RunningService.Sqlite, clock: clock);
        await TenResultsAsync(service, clock);
        // An eleventh result, the day's worst, is not on the page.
        clock.Now += TimeSpan.FromSeconds(1);
        var worst = ChallengeServiceTests.PlayGreedy(ChallengeServiceTests.Day, skip: 40);
        ChallengeServiceTests.Post(service, service.AddPlayer("last"), ChallengeServiceTests.Day, worst.Result());
        // The limit of 11 brings the extra result too. The count of 11 checked further down proves
        // that it was stored, so the page leaves it out by its own limit of ten.
        var top = ChallengeServiceTests.Call(service, HttpMethod.Get, "/challenge/2026-12-26/top?limit=11").Data.GetProperty("top").EnumerateArray().ToList();

        using var reply = await Http.GetAsync(service.Origin + "/challenge/2026-12-26");
        var html = await reply.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Equal("text/html", reply.Content.Headers.ContentType!.MediaType);
        var policy = string.Join(";", reply.Headers.GetValues("Content-Security-Policy"));
        Assert.Contains("default-src 'none'", policy);
        // With no script-src, browsers fall back to default-src, which is none here, so every
        // script is barred. The next check also rules out exceptions such as unsafe-inline.
        Assert.DoesNotContain("script-src", policy);
        Assert.DoesNotContain("unsafe", policy);
        Assert.Contains("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">", html);
        Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt; &quot;q&quot; &#39;a&#39; &amp; b", html);
        // Splitting gives one part more than there are matches, hence the minus one. The text also
        // matches any other tag that begins with the same letters, such as a link element, so
        // adding one to the page would upset this count.
        Assert.Equal(10, html.Split("<li").Length - 1);
        foreach (var t in top.Take(10))
        {
            Assert.Contains("<span class=\"score\">" + t.GetProperty("score").GetInt32() + "</span>", html);
        }
        Assert.Equal(11, top.Count);

        // Today is the day by the service's clock; an address that names no day is a page that says so.
        Assert.Equal(html, await Http.GetStringAsync(service.Origin + "/challenge/today"));
        // The word today is accepted as a day but yesterday is not; it gets a readable page with
        // status 404.
        using var none = await Http.GetAsync(service.Origin + "/challenge/yesterday");
        Assert.Equal(HttpStatusCode.NotFound, none.StatusCode);
        Assert.Contains("There is no such day", await none.Content.ReadAsStringAsync());
    }

    [ChromiumFact]
    public async Task A_real_browser_shows_the_hostile_name_as_text_and_runs_no_script()
    {
        var clock = ChallengeServiceTests.Noon();
        using var service = new RunningService(RunningService.Sqlite, clock: clock);
        await TenResultsAsync(service, clock);
        var folder = Directory.CreateTempSubdirectory("tessera-chromium-");
        try
        {
            var url = service.Origin + "/challenge/" + DailyChallenge.Key(ChallengeServiceTests.Day);
            var dom = Chromium(folder.FullName, "--dump-dom", url);
            // If the environment variable names a folder, the screenshot is kept there. Otherwise
            // it goes into the temporary folder and is deleted with it at the end.
            var shot = Path.Combine(Environment.GetEnvironmentVariable("TESSERA_TEST_SHOTS") ?? folder.FullName, "challenge-page.png");
            Chromium(folder.FullName, "--screenshot=" + shot, "--window-size=412,900", url);

            // The browser's own tree: the name is text in the list, and no script element came of it.
            Assert.DoesNotContain("<script", dom, StringComparison.OrdinalIgnoreCase);
            // A browser writes quotes in text plainly when it prints its tree, so only the angle
            // brackets and the ampersand appear escaped here, unlike in the page's source. The
            // closing bdi tag shows that the name ends inside its own element.
            Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt; \"q\" 'a' &amp; b</bdi>", dom);
            Assert.Equal(10, dom.Split("<li").Length - 1);
            var png = await File.ReadAllBytesAsync(shot);
            // A PNG file starts with an 8-byte signature, then the length and type of its first
            // chunk, 4 bytes each. The width therefore stands at byte 16 and the height at byte
            // 20.
            Assert.Equal((412, 900), (BigEndian(png, 16), BigEndian(png, 20)));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Puts four bytes together with the highest first, as PNG stores its numbers. For example 0,
    /// 0, 1, 156 gives 256 + 156 = 412.
    /// </summary>
    private static int BigEndian(byte[] bytes, int at) => (bytes[at] << 24) | (bytes[at + 1] << 16) | (bytes[at + 2] << 8) | bytes[at + 3];

    /// <summary>Runs headless chromium with a profile of its own in <paramref name="folder"/>; its standard output.</summary>
    private static string Chromium(string folder, params string[] args)
    {
        var start = new ProcessStartInfo("chromium") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The arguments go in one by one through ArgumentList, so paths and addresses need no
        // quoting. A profile inside the test's folder keeps runs apart from each other and from a
        // user's own browser.
        foreach (var a in (string[])["--headless", "--no-sandbox", "--disable-gpu", "--no-first-run", "--user-data-dir=" + Path.Combine(folder, "profile"), .. args])
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["HOME"] = folder;
        using var chromium = Process.Start(start)!;
        // Standard error is read in the background while standard output is read here. Reading one
        // after the other could block for ever, with chromium waiting on a full pipe that nobody
        // empties.
        var error = chromium.StandardError.ReadToEndAsync();
        var output = chromium.StandardOutput.ReadToEnd();
        if (!chromium.WaitForExit(60_000))
        {
            chromium.Kill(entireProcessTree: true);
            Assert.Fail("chromium did not finish in 60 s");
        }
        Assert.True(chromium.ExitCode == 0, "chromium exited " + chromium.ExitCode + ": " + error.Result);
        return output;
    }
}

/// <summary>A test that needs Debian's chromium (.ci/run installs it); skipped without it.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip in the constructor makes xUnit report the test as skipped instead of running
    /// it. The search goes through each folder in PATH, split at colons as on Linux, and passes
    /// over empty entries, which would otherwise mean the current folder.
    /// </summary>
    public ChromiumFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !(Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "chromium"))))
        {
            Skip = "no chromium: .ci/run installs it";
        }
    }
}
