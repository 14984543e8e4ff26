/*
 * Runs the mobile, engine and attribution analytics back ends against JSON-lines files in a
 * temporary folder and checks what ends up in them. Most tests build one back end over a
 * JsonLinesFile, call it, and parse the file again through ReadLines. Refusals show up in return
 * values, recorded callbacks and captured log lines, so a capture has to be started before the
 * calls it is meant to observe. The last test reaches the back ends through
 * PlatformServices.Current while a host is alive.
 */
using System.Text.Json;
using Kolvo.Engine;
using Kolvo.Platform.Analytics;

namespace Kolvo.Platform.Tests.Analytics;

public class AnalyticsBackendTests
{
    /// <summary>
    /// Parses one document per line, so a torn or blank line throws and fails the calling test. The
    /// documents are not disposed, which keeps the returned elements readable after the method has
    /// ended.
    /// </summary>
    private static JsonElement[] ReadLines(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement).ToArray();

    [Fact]
    public async Task Mobile_sdk_writes_events_with_typed_parameters_in_order_and_user_properties()
    {
        using var dir = new TempFolder();
        var sdk = new MobileAnalytics(new JsonLinesFile(dir.File(MobileAnalytics.FileName)));
        Assert.Equal(DependencyStatus.Available, await sdk.CheckAndFixDependenciesAsync());

        sdk.LogEvent("game_start_2", new AnalyticsParameter("type", "hotseat"), new AnalyticsParameter("players", 3L),
            new AnalyticsParameter("value", 2.5), new AnalyticsParameter("dice", 5L));
        sdk.LogEvent("more_games_menu");
        sdk.SetUserProperty("level", "7");

        // The dependency check shares the file with the events, so its records are dropped first.
        // Index 0 and 1 are then the two events and index 2 the user property, in call order.
        var lines = ReadLines(dir.File(MobileAnalytics.FileName)).Where(l => l.GetProperty("kind").GetString() != "dependency_check").ToArray();
        Assert.Equal(3, lines.Length);
        var parameters = lines[0].GetProperty("params").EnumerateArray().ToArray();
        Assert.Equal("game_start_2", lines[0].GetProperty("event").GetString());
        // Joining name and type lets one comparison cover order, names and recorded types: the
        // parameter built from 3L has to come back as players:long, not as a double.
        Assert.Equal(new[] { "type:string", "players:long", "value:double", "dice:long" },
            parameters.Select(p => p.GetProperty("name").GetString() + ":" + p.GetProperty("type").GetString()));
        Assert.Equal("hotseat", parameters[0].GetProperty("value").GetString());
        Assert.Equal(3, parameters[1].GetProperty("value").GetInt64());
        Assert.Equal(2.5, parameters[2].GetProperty("value").GetDouble());
        // An event without parameters still carries a params array, only empty; GetProperty would
        // throw if the property were missing.
        Assert.Empty(lines[1].GetProperty("params").EnumerateArray());
        Assert.Equal("user_property", lines[2].GetProperty("kind").GetString());
        Assert.Equal("7", lines[2].GetProperty("value").GetString());
        Assert.True(DateTimeOffset.TryParse(lines[0].GetProperty("time").GetString(), out _));
    }

    [Fact]
    public async Task An_unwritable_folder_makes_the_dependency_check_fail_and_is_reported_once()
    {
        Log.Quiet = true;
        using var dir = new TempFolder();
        // An ordinary file takes the place of the folder, so no path below it can be created. That
        // makes writing fail without relying on permissions, which differ between systems and
        // accounts.
        var blocker = dir.File("not-a-folder");
        File.WriteAllText(blocker, "");
        var sdk = new MobileAnalytics(new JsonLinesFile(Path.Combine(blocker, MobileAnalytics.FileName)));
        using var cap = Log.StartCapture();

        sdk.LogEvent("a");
        sdk.LogEvent("b");
        // Two failed writes have to leave one error line. The count is taken before the dependency
        // check, so whatever that call logs does not matter here.
        Assert.Single(cap.Lines(LogLevel.Error));
        Assert.Equal(DependencyStatus.UnavailableOther, await sdk.CheckAndFixDependenciesAsync());
    }

    [Fact]
    public void Engine_service_writes_custom_events_with_values_in_their_json_types()
    {
        using var dir = new TempFolder();
        var path = dir.File(EngineAnalytics.FileName);
        var service = new EngineAnalytics(new JsonLinesFile(path));

        Assert.Equal(AnalyticsResult.Ok, service.CustomEvent("game-start-2", new Dictionary<string, object?>
        {
            ["type"] = "hotseat", ["players"] = 2, ["success"] = true, ["ratio"] = 0.5f, ["none"] = null,
        }));
        Assert.Equal(AnalyticsResult.Ok, service.CustomEvent("shop-menu"));
        Assert.Equal(AnalyticsResult.InvalidData, service.CustomEvent(""));
        service.Enabled = false;
        Assert.Equal(AnalyticsResult.AnalyticsDisabled, service.CustomEvent("dropped"));

        var lines = ReadLines(path);
        // Four calls were made, but the empty name and the call after Enabled was cleared leave no
        // record, so two lines remain.
        Assert.Equal(2, lines.Length);
        var data = lines[0].GetProperty("data");
        Assert.Equal(JsonValueKind.String, data.GetProperty("type").ValueKind);
        Assert.Equal(2, data.GetProperty("players").GetInt32());
        Assert.Equal(JsonValueKind.True, data.GetProperty("success").ValueKind);
        // 0.5 has an exact binary form, so the float that was written and the double read back are
        // equal without a tolerance.
        Assert.Equal(0.5, data.GetProperty("ratio").GetDouble());
        Assert.Equal(JsonValueKind.Null, data.GetProperty("none").ValueKind);
        // An event sent without values has no data property at all, whereas a null value inside
        // the data is kept as a JSON null.
        Assert.False(lines[1].TryGetProperty("data", out _));
    }

    /// <summary>
    /// Each case is the content found in the file before the sink first writes. In the third, the
    /// last line has no line break, so a plain append would merge the fragment with the first new
    /// record and spoil both; the sink has to begin a new line first.
    /// </summary>
    [Theory]
    [InlineData("")]                                  // a new file
    [InlineData("{\"event\":\"whole\"}\n")]          // ends with its line break
    [InlineData("{\"event\":\"whole\"}\n{\"event\":\"to")] // cut mid-line by a crash
    public void Lines_are_plain_utf8_and_never_glued_to_a_torn_last_line(string before)
    {
        using var dir = new TempFolder();
        var path = dir.File(EngineAnalytics.FileName);
        // The empty case writes no file at all, so it also covers the sink creating one.
        if (before.Length > 0) File.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(before));
        var sink = new JsonLinesFile(path);

        Assert.True(sink.Append(w => w.WriteString("event", "ä")));
        Assert.True(sink.Append(w => w.WriteString("event", "b")));

        var bytes = File.ReadAllBytes(path);
        // Looks at the raw bytes because decoding would turn a mark into an invisible character at
        // the start of the text.
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF, "the file starts with a byte-order mark");
        var text = System.Text.Encoding.UTF8.GetString(bytes);
        Assert.EndsWith("\n", text);
        // The earlier lines (a torn one included) stay as they were, each new record on a line of its own.
        var earlier = before.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Everything but the last two lines is compared with the earlier content. For the torn
        // case that is the whole line plus the fragment, four lines in total; the fragment is
        // compared as text and not parsed, since it is not valid JSON.
        Assert.Equal(earlier, lines[..^2]);
        Assert.Equal(new[] { "ä", "b" }, lines[^2..].Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()));
    }

    /// <summary>
    /// Notes which callback ran and drops its payload, so a test can compare the whole sequence of
    /// calls at once.
    /// </summary>
    private sealed class Callbacks : IAttributionCallbacks
    {
        public List<string> Calls { get; } = new();
        public void OnConversionDataSuccess(string conversionData) => Calls.Add("success");
        public void OnConversionDataFail(string error) => Calls.Add("fail");
        public void OnAppOpenAttribution(string attributionData) => Calls.Add("open");
        public void OnAppOpenAttributionFailure(string error) => Calls.Add("open-fail");
    }

    [Fact]
    public void Attribution_needs_its_key_and_id_and_never_writes_the_key()
    {
        Log.Quiet = true;
        using var dir = new TempFolder();
        var path = dir.File(InstallAttribution.FileName);
        var callbacks = new Callbacks();
        var sdk = new InstallAttribution(new JsonLinesFile(path));
        using var cap = Log.StartCapture();

        // With an empty key the SDK must stay unstarted: the missing key is logged as an error,
        // two early events share one warning, and no file is created.
        sdk.InitSdk("", "com.example.kolvo", callbacks);
        sdk.StartSdk();
        sdk.SendEvent("early", null);
        sdk.SendEvent("early", null);
        Assert.False(sdk.IsStarted);
        Assert.True(cap.Contains(LogLevel.Error, "no developer key"));
        Assert.Single(cap.Lines(LogLevel.Warning));
        Assert.False(File.Exists(path));

        // The same instance is initialised a second time, so a refused first attempt must not
        // block a later one with a key.
        sdk.InitSdk("SecretDevKey0123456789", "com.example.kolvo", callbacks);
        sdk.StartSdk();
        sdk.SendEvent("app_returned", new Dictionary<string, string> { ["value"] = "1" });

        // One entry comes from each round: fail from the attempt without a key, success from the
        // one with it, and nothing from the two app-open callbacks.
        Assert.Equal(new[] { "fail", "success" }, callbacks.Calls);
        var text = File.ReadAllText(path);
        // Searching the raw text finds the key in whichever property it might appear, and the
        // prefix alone would also reveal a shortened key.
        Assert.DoesNotContain("SecretDevKey", text);
        var lines = ReadLines(path);
        Assert.Equal("com.example.kolvo", lines[0].GetProperty("app_id").GetString());
        Assert.Equal("1", lines[1].GetProperty("values").GetProperty("value").GetString());
    }

    [Fact]
    public void An_engine_with_a_data_folder_writes_one_file_per_back_end_there_and_one_without_keeps_them_in_memory()
    {
        using var dir = new TempFolder();
        using (TestHosts.New(dataFolder: dir.Path))
        {
            var services = PlatformServices.Current;
            services.MobileAnalytics.LogEvent("a");
            services.EngineAnalytics.CustomEvent("b");
            Assert.Equal(dir.Path, services.DataFolder);
        }
        Assert.True(File.Exists(dir.File(MobileAnalytics.FileName)));
        Assert.True(File.Exists(dir.File(EngineAnalytics.FileName)));

        using (TestHosts.New())
        {
            Assert.Null(PlatformServices.Current.DataFolder);
            // Nothing is asserted after this call; the test passes if an engine without a data
            // folder accepts the event without throwing.
            PlatformServices.Current.EngineAnalytics.CustomEvent("kept in memory");
        }
    }
}
