/*
 * Checks how settings from a JSON file, the environment and the command line are merged into the
 * static AppConst values, and what the log says about them. A test either writes a file into its
 * own temporary folder and calls AppConfig.Load, or builds values in memory with FromValues and
 * calls Apply; Load needs no separate Apply. Results are then read from AppConst, Util and the log
 * lines collected by HostTestBase. AppConst is static, so the base class applies an empty
 * configuration before and after each test, and a test sees only what it loads itself.
 */
using System.Collections;
using System.Text.Json;
using Emberveil.Engine;
using Emberveil.Host.Tests.Launch;
using Xunit;

namespace Emberveil.Host.Tests.Core;

public class AppConfigTests : HostTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each row of a theory gets its own folder.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "emberveil-config-" + Guid.NewGuid().ToString("N"));

    public AppConfigTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// The base teardown goes first, so the engine is down and the empty configuration is back
    /// before the folder is removed.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The file name is fixed, so a second call in one test overwrites the first file and returns
    /// the same path.
    /// </summary>
    string WriteConfig(string json)
    {
        string path = Path.Combine(_dir, "appconfig.json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// Stands in for the process environment, so variables set on the build machine cannot change a
    /// result. A Hashtable compares string keys by exact case; matching in any letter case is
    /// therefore the work of Load.
    /// </summary>
    static Hashtable Env(params (string Key, string Value)[] pairs)
    {
        var env = new Hashtable();
        foreach (var (k, v) in pairs) env[k] = v;
        return env;
    }

    [Theory]
    // file only, environment over file, command line over both, command line over file alone
    [InlineData(false, false, "111111", "file")]
    [InlineData(true, false, "222222", "environment")]
    [InlineData(true, true, "333333", "command line")]
    [InlineData(false, true, "333333", "command line")]
    public void Later_layers_override_earlier_ones(bool withEnvironment, bool withArgument, string expected, string source)
    {
        // The port is given by the file alone. It must still be 9001 when a later layer replaces
        // the password, which shows that layers override setting by setting and not as a whole.
        string path = WriteConfig("{ \"ZipPassWord\": \"111111\", \"GateServerPort\": 9001 }");
        var env = withEnvironment ? Env(("EMBERVEIL_ZipPassWord", "222222")) : Env();
        // --headless names no setting and is present in each row, so the parser has to step over
        // it to reach --set.
        string[] args = withArgument ? new[] { "--headless", "--set", "ZipPassWord=333333" } : new[] { "--headless" };

        var config = AppConfig.Load(path, args, env);

        Assert.Equal(expected, AppConst.ZipPassWord);
        Assert.Equal(source, config.SourceOf("ZipPassWord"));
        Assert.Equal(9001, AppConst.GateServerPort);
        Assert.Same(config, AppConfig.Current);
    }

    /// <summary>A misspelt name from any layer is warned about with the nearest known one; a name in another letter case is no misspelling.</summary>
    [Theory]
    [InlineData("set", "SamplePlayThru", "given by --set", "SamplePlayThrough")]
    [InlineData("file", "ZipPasword", "in {file}", "ZipPassWord")]
    [InlineData("environment", "AccountServerPrt", "from the environment (EMBERVEIL_AccountServerPrt)", "AccountServerPort")]
    [InlineData("set", "unpackframebudgetms", null, null)]
    [InlineData("environment", "ACCOUNTSERVERPORT", null, null)]
    public void An_unknown_setting_is_named_with_the_nearest_known_one(string layer, string name, string? from, string? nearest)
    {
        // a value of the known setting's kind, so only the name can be warned about
        string value = from == null ? "5" : "hidden-value-1";
        // Only the layer under test carries the name; the other two are empty, so the origin in
        // the warning can come from nowhere else.
        string path = WriteConfig(layer == "file" ? "{ \"" + name + "\": \"" + value + "\" }" : "{}");
        AppConfig.Load(path, layer == "set" ? new[] { "--set", name + "=" + value } : null,
            layer == "environment" ? Env(("EMBERVEIL_" + name, value)) : Env());

        var warnings = Logged.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToArray();
        if (from == null)
        {
            Assert.Empty(warnings);
            return;
        }
        // The path is known only at run time, so the row holds {file} and it is filled in here.
        // Comparing the whole array also requires that there is exactly one warning.
        Assert.Equal([$"configuration setting {name} {from.Replace("{file}", path)} is not a known setting and is ignored; the nearest known name is {nearest}"], warnings);
        // Looks through the lines of all levels, since the ignored value might be a secret under a
        // misspelt name.
        Assert.DoesNotContain("hidden-value-1", AllLogText());
    }

    [Fact]
    public void Names_match_in_any_letter_case_and_values_may_hold_equals_signs()
    {
        string path = WriteConfig("{ \"zippassword\": \"1\" }");
        AppConfig.Load(path, new[] { "--set=WechatLink=http://127.0.0.1:1/a?b=c" },
            Env(("emberveil_ZIPPASSWORD", "654321"), ("EMBERVEIL_DATA_DIR", "/elsewhere")));

        Assert.Equal("654321", AppConst.ZipPassWord);
        Assert.Equal("http://127.0.0.1:1/a?b=c", AppConst.WechatLink);
        // environment variables that name no setting are left to their owners
        Assert.False(AppConfig.Current.Has("DATA_DIR"));
    }

    [Fact]
    public void Addresses_are_built_from_the_configured_hosts_and_ports()
    {
        AppConfig.FromValues(("ContentServiceHost", "content.test"), ("ContentServicePort", "8443"),
            ("TestContentServiceHost", "127.0.0.1"), ("TestContentServicePort", "8760")).Apply();

        // The content host is reached over https and the test host over plain http with an extra
        // /emberveil folder; host and port are put in as given.
        Assert.Equal("https://content.test:8443/cnprd/orrin_api2.php", AppConst.WebUrlCN);
        Assert.Equal("http://127.0.0.1:8760/emberveil/cnprd/orrin_api2.php", AppConst.TestWebUrl);
        Assert.Equal("http://127.0.0.1:8760/emberveil/ios_orrincnprd/Patchs/", AppConst.PatchsUpdatePath);
        Assert.Equal(AppConst.WebUrlCN, AppConst.WebUrl);
    }

    [Fact]
    public void A_full_address_setting_wins_over_the_built_one_and_resets_the_address_in_use()
    {
        // WebUrl can be changed while running, so it is dirtied first to prove that Apply sets it
        // again from WebUrlCN.
        AppConst.WebUrl = "changed by the launch";
        // The host is given as well, so there is a built address for the full one to win over.
        AppConfig.FromValues(("ContentServiceHost", "content.test"), ("WebUrlCN", "http://127.0.0.1:9/api.php")).Apply();

        Assert.Equal("http://127.0.0.1:9/api.php", AppConst.WebUrlCN);
        Assert.Equal("http://127.0.0.1:9/api.php", AppConst.WebUrl);
    }

    [Fact]
    public void Without_a_file_the_settings_take_their_defaults_and_a_warning_names_the_path()
    {
        // Nothing creates this file. Load must warn and carry on with defaults, not throw.
        string missing = Path.Combine(_dir, "none.json");
        AppConfig.Load(missing, null, Env());

        Assert.Contains(Logged, l => l.Level == LogLevel.Warning && l.Text.Contains(missing));
        Assert.Equal("", AppConst.ZipPassWord);
        Assert.Equal("", AppConst.GateServerHost);
        Assert.True(Util.IsCNChannel());
        Assert.False(AppConst.AssetBundleEncrypt);
    }

    [Fact]
    public void A_setting_no_layer_gives_takes_its_default_without_a_warning()
    {
        AppConfig.FromValues().Apply(); // the bundle header key has no default and no layer gives it

        Assert.Equal(0, AppConst.AssetBundleEncryptKey);
        // Anything above or below Info counts here, errors as well as warnings.
        Assert.Equal(new string[0], Logged.Where(l => l.Level != LogLevel.Info).Select(l => l.Text).ToArray());
    }

    [Theory]
    [InlineData("plain", false)]
    [InlineData("PLAIN", false)]
    [InlineData("channel", true)]
    public void UpdateVariant_selects_the_channel_planning(string variant, bool cn)
    {
        AppConfig.FromValues(("UpdateVariant", variant)).Apply();
        Assert.Equal(cn, Util.IsCNChannel());
    }

    /// <summary>
    /// The first two rows are the same key written two ways, as 0x5A is 5 * 16 + 10 = 90. The last
    /// row is the largest value one byte can hold.
    /// </summary>
    [Theory]
    [InlineData("90", 90)]
    [InlineData("0x5A", 0x5A)]
    [InlineData("255", 255)]
    public void The_bundle_header_key_is_one_byte_in_decimal_or_hex(string text, int expected)
    {
        AppConfig.FromValues(("AssetBundleEncrypt", "true"), ("AssetBundleEncryptKey", text)).Apply();
        Assert.True(AppConst.AssetBundleEncrypt);
        Assert.Equal(expected, AppConst.AssetBundleEncryptKey);
    }

    [Fact]
    public void Secret_values_never_reach_the_log_even_when_unreadable_or_in_a_broken_file()
    {
        const string key = "0x5A17"; // not one byte: the setting is reported as unreadable
        const string password = "987123";
        const string secret = "s3cr3t-access-key-value-000000";
        // The file offers a secret in several shapes: a plain value, a key too large for a byte,
        // and an object where a nested value hides the text.
        string path = WriteConfig("{ \"ZipPassWord\": \"" + password + "\", \"accessKey\": \"" + secret
                                  + "\", \"AssetBundleEncryptKey\": \"" + key + "\", \"VantorAppKey\": { \"nested\": \"" + secret + "\" } }");
        // The argument has no equals sign, so the secret runs straight on from the name. A message
        // that quoted the argument or the supposed name would print it.
        AppConfig.Load(path, new[] { "--set", "TopOnAdsAppKey" + secret }, Env(("EMBERVEIL_AliAuthSDK", secret)));
        // An unreadable value leaves the key at its default of 0.
        Assert.Equal(0, AppConst.AssetBundleEncryptKey);

        // Letters directly after the digits of an unquoted number break the JSON right at the
        // secret, where a parser message is most likely to quote text.
        string broken = WriteConfig("{ \"ZipPassWord\": " + password + secret + " }");
        AppConfig.Load(broken, null, Env());

        // The two positive checks come first in meaning: without them a log that reported nothing
        // would pass the search for leaked values.
        string log = AllLogText();
        Assert.Contains("AssetBundleEncryptKey", log);
        Assert.Contains("not valid JSON", log);
        foreach (var value in new[] { key, password, secret })
            Assert.DoesNotContain(value, log);
    }

    [Fact]
    public void The_scripts_see_the_command_line_without_the_values_of_secret_settings()
    {
        // The list mixes both --set forms, a value with its own equals sign, an unknown name and a
        // last --set with nothing after it. Unknown names are masked like secret ones, the port
        // stays readable, and the dangling --set passes through unchanged.
        WebSocketManager.CommandLineArgs = new[]
        {
            "player", "--set", "accessKey=k-1", "--set=ZipPassWord=z=2", "--set", "AccountServerPort=8761",
            "--set", "NoSuchSetting=n-3", "--headless", "--set",
        };
        // CommandLineArgs is static, so it is cleared even when an assertion fails.
        try
        {
            Assert.Equal(
                new[] { "player", "--set", "accessKey=***", "--set=ZipPassWord=***", "--set", "AccountServerPort=8761",
                        "--set", "NoSuchSetting=***", "--headless", "--set" },
                WebSocketManager.GetCommendLineArgs());
            string line = WebSocketManager.GetCommendLine();
            foreach (var value in new[] { "k-1", "z=2", "n-3" }) Assert.DoesNotContain(value, line);
            Assert.Contains("AccountServerPort=8761", line);
        }
        finally { WebSocketManager.CommandLineArgs = null; }
    }

    [Fact]
    public void The_shipped_development_configuration_names_every_setting_and_points_at_loopback()
    {
        string shipped = FindShippedConfig();
        using var doc = JsonDocument.Parse(File.ReadAllText(shipped));
        var names = doc.RootElement.EnumerateObject().Select(p => p.Name).ToHashSet();

        // The two checks work in both directions: no catalogue entry may be absent from the file,
        // and no name in the file may be unknown. The set compares by exact case, so the file must
        // use the catalogue's own spelling.
        Assert.Equal(new string[0], ConfigCatalogue.All.Select(s => s.Name).Where(n => !names.Contains(n)).ToArray());
        Assert.Equal(new string[0], names.Where(n => ConfigCatalogue.Find(n) == null).ToArray());

        AppConfig.Load(shipped, null, Env());
        Assert.Matches("^[0-9]{6}$", AppConst.ZipPassWord);
        foreach (var address in new[] { AppConst.WebUrlCN, AppConst.TestWebUrl, AppConst.PatchsUpdatePath, AppConst.VantorBBSUrl, AppConst.WechatLink })
            Assert.StartsWith("http://127.0.0.1:", address);
        Assert.Equal("127.0.0.1", AppConst.AccountServerHost);
        Assert.Equal("127.0.0.1", AppConst.GateServerHost);
        // Loading the shipped file must not log a single line above Info, so a new setting needs a
        // readable value there.
        Assert.Equal(new string[0], Logged.Where(l => l.Level != LogLevel.Info).Select(l => l.Text).ToArray());
    }

    // the build output may live outside the checkout, so the search starts at this source file
    static string FindShippedConfig([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        // The compiler fills in the path of this source file because the caller passes no
        // argument. The walk goes up one folder at a time and ends when the drive root has no
        // parent.
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(source)!); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "src", "Emberveil.Player", "config", "appconfig.json");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("the shipped appconfig.json was not found above " + source);
    }
}
