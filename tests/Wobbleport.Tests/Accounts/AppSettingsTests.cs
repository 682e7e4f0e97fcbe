/*
 * Checks where AppSettings takes its values from: AppSettings.json in the assets folder,
 * environment variables that override it, and defaults where the file gives nothing usable. Tests
 * with their own file go through WithSettings, which writes the JSON and then reloads. The
 * settings are static and the variables belong to the whole process, so a variable is set before
 * the reload that should see it and removed in a finally block. The last two tests need no
 * settings file: they check the language codes and the list of offered languages.
 */
using System.Globalization;
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Localisation;
using Xunit;

namespace Wobbleport.Tests.Accounts;

public class AppSettingsTests
{
    /// <summary>
    /// The production host ends in a slash and the staging host does not, so the host tests also
    /// show that the slash is dropped. The content host differs from both, which lets the probe
    /// address reveal which host it was built from.
    /// </summary>
    const string Settings = """
        {
          "environment": "PROD",
          "appName": "Wobbleport",
          "apiKey": "0123456789abcdef0123456789abcdef",
          "isAmazonBuild": false,
          "attachNonLoggedInKid": true,
          "stagingServerHost": "https://staging.test.example",
          "productionServerHost": "https://prod.test.example/",
          "contentHost": "https://www.test.example"
        }
        """;

    /// <summary>
    /// The caller must dispose the returned folder. The file has to be written before Reload, or
    /// the static settings would keep the values of the previous load.
    /// </summary>
    static TempDataFolder WithSettings(string json)
    {
        var folder = new TempDataFolder();
        File.WriteAllText(Path.Combine(folder.Assets, "AppSettings.json"), json);
        AppSettings.Reload();
        return folder;
    }

    [Fact]
    public void Shipped_settings_name_a_production_https_host_and_a_well_formed_key()
    {
        // Goes back to the shipped assets first, then empties the log, so that the count of
        // warnings and errors at the end covers this load alone.
        AppPaths.ResetAssetsDirectory();
        Log.Clear();
        AppSettings.Reload();
        Assert.Equal(Environments.PROD, AppSettings.Environment);
        Assert.Equal("Wobbleport", AppSettings.appName);
        Assert.Matches("^[0-9a-f]{32}$", AppSettings.APIKey);
        Assert.StartsWith("https://", AppSettings.serverHost);
        Assert.StartsWith("https://", AppSettings.ProbeAddress);
        Assert.False(AppSettings.serverHost.EndsWith('/'));
        Assert.True(AppSettings.attachNonLoggedInKid);
        Assert.False(AppSettings.isAmazonBuild);
        Assert.Equal("android", AppSettings.CurrentDevice());
        Assert.Equal(0, Log.WarningCount + Log.ErrorCount);
    }

    [Fact]
    public void Environment_selects_the_host_and_beta_has_none()
    {
        using var folder = WithSettings(Settings);
        Assert.Equal("https://prod.test.example", AppSettings.serverHost);
        // Assigning Environment changes what serverHost returns at once, without a Reload.
        AppSettings.Environment = Environments.STAGING;
        Assert.Equal("https://staging.test.example", AppSettings.serverHost);
        AppSettings.Environment = Environments.BETA;
        // BETA has no host in the settings: serverHost then returns this text rather than null or
        // an exception, and it is compared letter for letter.
        Assert.Equal("Unknow environnement", AppSettings.serverHost);
    }

    [Theory]
    [InlineData("http://localhost:5080", "http://localhost:5080")]
    [InlineData("http://127.0.0.1:5080/", "http://127.0.0.1:5080")]
    [InlineData("https://dev.test.example", "https://dev.test.example")]
    [InlineData("http://dev.test.example", "https://prod.test.example")]
    [InlineData("https://dev.test.example/api", "https://prod.test.example")]
    [InlineData("https://user:pw@dev.test.example", "https://prod.test.example")]
    [InlineData("not an address", "https://prod.test.example")]
    public void Server_host_variable_points_a_build_at_another_server(string value, string expected)
    {
        Environment.SetEnvironmentVariable(AppSettings.ServerHostVariable, value);
        try
        {
            using var folder = WithSettings(Settings);
            Assert.Equal(expected, AppSettings.serverHost);
            // No accepted row expects the production host, so expecting it means the value was
            // refused. A refusal must log a warning naming the variable, and an accepted value
            // must not.
            bool refused = expected == "https://prod.test.example";
            Assert.Equal(refused, Log.Contains(AppSettings.ServerHostVariable, LogLevel.Warning));
            // Our server is the content host too: the probe follows it unless a content host is given.
            Assert.Equal((refused ? "https://www.test.example" : expected) + "/probe", AppSettings.ProbeAddress);
            // A content host given explicitly wins for the probe, whether or not the server host
            // was accepted, and its trailing slash is dropped before "/probe" is added.
            Environment.SetEnvironmentVariable(AppSettings.ContentHostVariable, "https://content.test.example/");
            AppSettings.Reload();
            Assert.Equal("https://content.test.example/probe", AppSettings.ProbeAddress);
        }
        finally
        {
            Environment.SetEnvironmentVariable(AppSettings.ServerHostVariable, null);
            Environment.SetEnvironmentVariable(AppSettings.ContentHostVariable, null);
        }
    }

    [Fact]
    public void Environment_and_key_variables_override_the_file_and_the_key_is_never_logged()
    {
        Environment.SetEnvironmentVariable(AppSettings.EnvironmentVariable, "STAGING");
        Environment.SetEnvironmentVariable(AppSettings.ApiKeyVariable, "not-a-hex-key-SECRET");
        try
        {
            using var folder = WithSettings(Settings);
            Assert.Equal(Environments.STAGING, AppSettings.Environment);
            // A key that is not 32 hex digits is still used, with a warning. Its SECRET ending is
            // a marker: finding it in the log would mean the value had been written there.
            Assert.Equal("not-a-hex-key-SECRET", AppSettings.APIKey);
            Assert.True(Log.Contains("API key", LogLevel.Warning));
            Assert.False(Log.Contains("SECRET"));
        }
        finally
        {
            Environment.SetEnvironmentVariable(AppSettings.EnvironmentVariable, null);
            Environment.SetEnvironmentVariable(AppSettings.ApiKeyVariable, null);
        }
    }

    /// <summary>
    /// None of these rows gives attachNonLoggedInKid, so true is its default. In the row with
    /// "environment": 3 and "isAmazonBuild": "yes" both values have the wrong type, and they fall
    /// back to PROD and false.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "unreadable build settings")]
    [InlineData("[1, 2]", "unreadable build settings")]
    [InlineData("""{ "environment": 3, "isAmazonBuild": "yes", "apiKey": "0123456789abcdef0123456789abcdef", "stagingServerHost": "https://s.test.example", "productionServerHost": "https://p.test.example" }""", "\"environment\" is not a text")]
    [InlineData("""{ "environment": "PRODUCTION", "apiKey": "0123456789abcdef0123456789abcdef", "stagingServerHost": "https://s.test.example", "productionServerHost": "https://p.test.example" }""", "\"environment\" is not STAGING, BETA or PROD")]
    [InlineData("""{ "apiKey": "0123456789abcdef0123456789abcdef", "stagingServerHost": "https://s.test.example" }""", "no \"productionServerHost\"")]
    public void Bad_settings_are_logged_and_the_defaults_stand(string json, string logged)
    {
        using var folder = WithSettings(json);
        Assert.True(Log.Contains(logged), string.Join("\n", Log.Lines().Select(l => l.Text)));
        Assert.Equal(Environments.PROD, AppSettings.Environment);
        Assert.False(AppSettings.isAmazonBuild);
        Assert.True(AppSettings.attachNonLoggedInKid);
    }

    /// <summary>
    /// The account codes are not the culture's own: "sv" becomes "se" and "nl" becomes "du". Czech
    /// and Polish come out as "en".
    /// </summary>
    [Theory]
    [InlineData("cs-CZ", "en")]
    [InlineData("sv-SE", "se")]
    [InlineData("nl-NL", "du")]
    [InlineData("da-DK", "dk")]
    [InlineData("el-GR", "gr")]
    [InlineData("vi-VN", "vn")]
    [InlineData("nb-NO", "no")]
    [InlineData("zh-CN", "zh")]
    [InlineData("en-GB", "en")]
    [InlineData("pl-PL", "en")]
    public void Device_languages_map_to_the_account_codes(string culture, string code)
        => Assert.Equal(code, AppSettings.LanguageSystemToString(DeviceLanguage.FromCulture(new CultureInfo(culture))));

    /// <summary>
    /// The lists are compared element by element, so moving a language fails the test just as
    /// removing one does.
    /// </summary>
    [Fact]
    public void Offered_languages_are_the_twenty_in_order()
    {
        Assert.Equal(
        [
            SystemLanguage.French, SystemLanguage.English, SystemLanguage.Spanish, SystemLanguage.Italian, SystemLanguage.Portuguese,
            SystemLanguage.German, SystemLanguage.Greek, SystemLanguage.Russian, SystemLanguage.Chinese, SystemLanguage.Korean,
            SystemLanguage.Japanese, SystemLanguage.Dutch, SystemLanguage.Norwegian, SystemLanguage.Finnish, SystemLanguage.Turkish,
            SystemLanguage.Swedish, SystemLanguage.Thai, SystemLanguage.Vietnamese, SystemLanguage.Indonesian, SystemLanguage.Danish,
        ], AppSettings.availableLanguage);
        Assert.Equal(SystemLanguage.English, AppSettings.defaultLanguage);
    }
}
