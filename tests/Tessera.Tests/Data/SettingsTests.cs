using DataCenter;

namespace Tessera.Tests.Data;

public sealed class SettingsTests : IDisposable
{
    private readonly DataWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData("https://data.example.org", "https://data.example.org")]
    [InlineData("https://data.example.org:8443/", "https://data.example.org:8443")]
    [InlineData("http://127.0.0.1:5000", "http://127.0.0.1:5000")]
    [InlineData("http://127.9.8.7", "http://127.9.8.7")]
    [InlineData("http://localhost:1234", "http://localhost:1234")]
    [InlineData("http://[::1]:80", "http://[::1]")]
    [InlineData("http://data.example.org", null)]
    [InlineData("http://localhost.example.org", null)]
    [InlineData("http://128.0.0.1", null)]
    [InlineData("https://data.example.org/v1", null)]
    [InlineData("https://user:pw@data.example.org", null)]
    [InlineData("https://data.example.org/?q=1", null)]
    [InlineData("ftp://data.example.org", null)]
    [InlineData("data.example.org", null)]
    public void The_data_service_must_be_an_https_origin_or_loopback(string url, string? taken)
    {
        var settings = new Settings();
        Assert.Equal(taken != null, settings.SetDataService(url));
        Assert.Equal(taken, settings.DataServiceUrl);
        Assert.Equal(taken == null, _w.Log.Exists(l => l.Contains("refused") && l.Contains("device-only")));
    }

    [Theory]
    [InlineData("https://ann:pa55word@data.example.org")]
    [InlineData("http://ann:pa55word@data.example.org/v1?k=1")]
    [InlineData("https://data.example.org/?key=pa55word")]
    [InlineData("https://data.example.org/#access_token=pa55word")]
    public void A_refused_data_service_is_logged_without_the_credentials_in_it(string url)
    {
        Assert.False(new Settings().SetDataService(url));

        var line = Assert.Single(_w.Log, l => l.Contains("refused"));
        Assert.DoesNotContain("pa55word", line);
        Assert.Contains("data.example.org", line);
    }

    [Theory]
    [InlineData("""{"dataServiceUrl":"https://d.example.org","httpTimeoutSeconds":2.5}""", "https://d.example.org", 2.5, false)]
    [InlineData("""{"dataServiceUrl":"http://d.example.org"}""", null, 15, true)]
    [InlineData("""{"dataServiceUrl":7,"httpTimeoutSeconds":-1}""", null, 15, true)]
    [InlineData("""{"httpTimeoutSeconds":"soon"}""", null, 15, true)]
    [InlineData("""{"dataServiceUrl":""", null, 15, true)]
    [InlineData("""[1,2]""", null, 15, true)]
    [InlineData("", null, 15, true)]
    public void A_settings_file_is_read_and_a_bad_one_gives_a_log_line_and_defaults(string text, string? url, double timeout, bool logged)
    {
        File.WriteAllText(Path.Combine(_w.Folder, Settings.FileName), text);

        var settings = Settings.Load(_w.Folder);

        Assert.Same(settings, Settings.Current);
        Assert.Equal(url, settings.DataServiceUrl);
        Assert.Equal(timeout, settings.HttpTimeoutSeconds);
        Assert.Equal(logged, _w.Log.Count > 0);
    }

    [Theory]
    [InlineData("""{"adAppKey":"1f2E3d4c","adFill":"never","adCardSeconds":3,"adRewardAfterClose":true,"analytics":false,"attributionAppId":"id9"}""", "1f2E3d4c", 0, 3, true, false, "id9", 0)]
    [InlineData("""{"adFill":0.25}""", "", 0.25, 5, false, true, "", 0)]
    [InlineData("""{"adFill":"always"}""", "", 1, 5, false, true, "", 0)]
    [InlineData("""{"adAppKey":"12345","adFill":1.5,"adCardSeconds":"long","adRewardAfterClose":1,"analytics":"no","attributionAppId":4}""", "", 1, 5, false, true, "", 6)]
    [InlineData("""{"adAppKey":12345678,"adCardSeconds":0}""", "", 1, 5, false, true, "", 2)]
    public void Advert_and_analytics_settings_of_the_wrong_kind_fall_back_one_log_line_each(string text, string key, double fill, double card, bool afterClose, bool analytics, string appId, int lines)
    {
        File.WriteAllText(Path.Combine(_w.Folder, Settings.FileName), text);

        var settings = Settings.Load(_w.Folder);

        Assert.Equal((key, fill, card, afterClose, analytics, appId), (settings.AdAppKey, settings.AdFill, settings.AdCardSeconds, settings.AdRewardAfterClose, settings.Analytics, settings.AttributionAppId));
        Assert.Equal(lines, _w.Log.Count);
    }

    [Fact]
    public void Without_a_data_service_the_game_stays_device_only_even_with_a_token()
    {
        var settings = Settings.Load(_w.Folder);
        Assert.Null(settings.DataServiceUrl);
        Assert.Empty(_w.Log);

        Environment.SetEnvironmentVariable(Settings.TokenVariable, "dev-token");
        try
        {
            Assert.False(DataManager.I.LoginFromEnvironment());
            Assert.False(DataManager.I.bLogined);
            _w.UseService();
            Assert.True(DataManager.I.LoginFromEnvironment());
        }
        finally
        {
            Environment.SetEnvironmentVariable(Settings.TokenVariable, null);
        }
        Assert.Null(Settings.TokenFromEnvironment());
    }
}
