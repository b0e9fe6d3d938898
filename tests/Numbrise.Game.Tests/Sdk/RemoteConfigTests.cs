using System.Diagnostics;
using System.Text;
using Numbrise.Engine;
using Zorq;
using Zorq.advertisement;
using static Numbrise.Game.Tests.Ads.AdConfigs;

namespace Numbrise.Game.Tests.Sdk;

/// <summary>Both remote configurations against a real HTTP server on the loopback interface.</summary>
public class RemoteConfigTests
{
    private const string GbPath = "/appserver/index.php/GetGBConfig";
    private const string AdPath = "/appserver/index.php/GetADConfig";
    private static readonly string PackagedAds = Config(Place("levelend_it", "Interstitial", Ad("Admob", "packaged")));
    /// <summary>
    /// The same placement as in the packaged text carries another ad id, and "extra" exists only
    /// here, so a test can see both a changed and an added placement.
    /// </summary>
    private static readonly string RemoteAds = Config(Place("levelend_it", "Interstitial", Ad("Admob", "remote")), Place("extra", "RewardVideo", Ad("Unity", "rewardedVideo")));
    private static readonly string RemoteGame = GameConfig(channel: "desktop", interval: 5);

    private static LoopbackServer Serve(Func<string, LoopbackServer.Answer> byPath) => new(r => byPath(r.Path));

    private static SdkFixture Start(LoopbackServer? server, TimeSpan? timeout = null, string? dataDir = null)
    {
        var f = new SdkFixture(gbcfg: GameConfig(), adcfg: PackagedAds, httpTimeout: timeout, dataDir: dataDir);
        // No server gives an empty address, not null: empty means that the fetch is skipped, while
        // null would fall back to the environment variable.
        ZORQManager.ConfigServerBaseUrl = server?.BaseUrl ?? "";
        ZORQManager.init();
        return f;
    }

    [Fact]
    public void A_new_configuration_is_fetched_applied_at_once_and_stored_for_the_next_start()
    {
        using var server = Serve(path => LoopbackServer.Answer.Text(path == GbPath ? RemoteGame : RemoteAds));
        // Both starts share this folder, so the second finds the preferences that the first one
        // stored.
        var dir = GameFixture.NewDataDir();
        // The inner block disposes the first fixture before the second opens the same folder.
        using (var f = Start(server, dataDir: dir))
        {
            Assert.True(f.Run(ZORQManager.updateRemoteConfig()));

            var requests = server.Requests;
            Assert.Equal(new[] { ("POST", GbPath), ("POST", AdPath) }, requests.Select(r => (r.Method, r.Path)));
            foreach (var r in requests)
                Assert.Equal(new Dictionary<string, string>
                {
                    ["did"] = "device-under-test", ["package_name"] = f.Scene.App.PackageId, ["channel"] = "desktop", ["os"] = "Android",
                }, r.Form);

            Assert.Equal(5, ZORQManager.getAdvertParamLevelInterval("levelend_it"));
            // For the game configuration only the presence of a stored text is checked; the ad
            // text below must be stored exactly as it was sent.
            Assert.NotNull(ZORQUtil.getPreferenceString(ZORQUtil.PREFERENCE_TAG_GBCONFIG));
            Assert.Equal(RemoteAds, ZORQUtil.getPreferenceString(ZORQUtil.PREFERENCE_TAG_ADCONFIG));
            Assert.Equal("remote", AdvertManager.Instance!.getPlacement("levelend_it")!.Controllers.Single().ID);
            Assert.NotNull(AdvertManager.Instance.getPlacement("extra"));
            Assert.True(SdkFixture.Logged("bridge: game configuration updated"));
        }

        // The next start reads the stored copies, without any server.
        using (var again = Start(null, dataDir: dir))
        {
            // Each start calls init once on the same data folder, so the count stands at 2.
            Assert.Equal(2, ZORQUtil.AppRunCount);
            Assert.Equal("remote", AdvertManager.Instance!.getPlacement("levelend_it")!.Controllers.Single().ID);
            Assert.Equal(5, ZORQManager.getAdvertParamLevelInterval("levelend_it"));
        }
    }

    [Fact]
    public void The_ad_request_carries_the_channel_of_the_game_configuration_just_fetched()
    {
        using var server = Serve(path => LoopbackServer.Answer.Text(path == GbPath ? GameConfig(channel: "newchan") : RemoteAds));
        using var f = Start(server);
        Assert.True(f.Run(ZORQManager.updateRemoteConfig()));
        // The first request still carries the packaged channel. The second carries "newchan", so
        // the fetched game configuration must be applied before the ad request is built.
        Assert.Equal(new[] { "desktop", "newchan" }, server.Requests.Select(r => r.Form["channel"]));
    }

    [Fact]
    public void A_text_equal_to_the_stored_one_is_not_applied_again()
    {
        using var server = Serve(path => LoopbackServer.Answer.Text(path == GbPath ? RemoteGame : RemoteAds));
        using var f = Start(server);
        // The texts are stored after init, so the live placement still comes from the packaged
        // configuration. If the equal text were applied, that placement would be replaced and the
        // check for the same object would fail.
        ZORQUtil.setPreferenceString(ZORQUtil.PREFERENCE_TAG_GBCONFIG, RemoteGame);
        ZORQUtil.setPreferenceString(ZORQUtil.PREFERENCE_TAG_ADCONFIG, RemoteAds);
        var placement = AdvertManager.Instance!.getPlacement("levelend_it");
        Assert.True(f.Run(ZORQManager.updateRemoteConfig()));
        // One message is expected for each of the two configurations.
        Assert.Equal(2, SdkFixture.LoggedCount("get remote config same with local"));
        Assert.Same(placement, AdvertManager.Instance.getPlacement("levelend_it"));
        Assert.DoesNotContain(Log.Recent, l => l.Message.Contains("bridge: game configuration updated"));
    }

    public static TheoryData<string, bool> Failures => new()
    {
        // answer kind, whether the ad request still follows the failed game request (it always does)
        { "500", true },
        { "404", true },
        { "empty", true },
        { "garbage", true },
        { "array", true },
        { "oversize", true },
        { "big", true },
        { "timeout", true },
    };

    /// <summary>
    /// The 500 answer has a JSON body, so the status alone must cause the refusal. "oversize" comes
    /// to 1,048,594 bytes, just over 1 MiB, and "big" to about 200,000. The last arm serves
    /// "timeout": a valid text that arrives after 3 seconds.
    /// </summary>
    private static LoopbackServer.Answer Failing(string kind) => kind switch
    {
        "500" => LoopbackServer.Answer.Text("{\"vendorList\":[]}", 500),
        "404" => LoopbackServer.Answer.Text("not here", 404),
        "empty" => LoopbackServer.Answer.Text(""),
        "garbage" => LoopbackServer.Answer.Text("<html>proxy error</html>"),
        "array" => LoopbackServer.Answer.Text("[1,2,3]"),
        // Valid and within the transfer limit, but far larger than any configuration at the ad manager's caps.
        "big" => LoopbackServer.Answer.Text("{\"x\":\"" + new string('a', 200_000) + "\"}"),
        "oversize" => new LoopbackServer.Answer(200, Encoding.UTF8.GetBytes("{\"x\":\"" + new string('a', (1 << 20) + 10) + "\"}")),
        _ => new LoopbackServer.Answer(200, Encoding.UTF8.GetBytes(RemoteAds), TimeSpan.FromSeconds(3)),
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_server_is_logged_and_nothing_is_applied_or_stored(string kind, bool adRequestFollows)
    {
        using var server = Serve(_ => Failing(kind));
        // The timeout of one second lies well under the 3-second delay of the slow answer.
        using var f = Start(server, timeout: TimeSpan.FromSeconds(1));
        var placement = AdvertManager.Instance!.getPlacement("levelend_it");
        var channel = ZORQManager.channel;

        var slowest = TimeSpan.Zero;
        var r = f.Runner.StartRoutine(ZORQManager.updateRemoteConfig());
        var watch = Stopwatch.StartNew();
        // The loop takes the place of SdkFixture.Run so that each frame can be timed by itself;
        // the pause between frames is left out of the measurement.
        while (!r.IsDone && watch.Elapsed < TimeSpan.FromSeconds(15))
        {
            var step = Stopwatch.StartNew();
            f.Host.Step();
            if (step.Elapsed > slowest) slowest = step.Elapsed;
            Thread.Sleep(1);
        }
        Assert.True(r.IsDone);
        Assert.True(slowest < TimeSpan.FromMilliseconds(200), $"a frame took {slowest.TotalMilliseconds} ms"); // the frame never waits on the server

        // The timed-out requests count as well, because the server records a request before it
        // waits and answers.
        Assert.Equal(adRequestFollows ? 2 : 1, server.Requests.Count);
        Assert.Null(ZORQUtil.getPreferenceString(ZORQUtil.PREFERENCE_TAG_GBCONFIG));
        Assert.Null(ZORQUtil.getPreferenceString(ZORQUtil.PREFERENCE_TAG_ADCONFIG));
        // The same placement object and the same channel show that neither configuration was
        // applied.
        Assert.Same(placement, AdvertManager.Instance.getPlacement("levelend_it"));
        Assert.Equal(channel, ZORQManager.channel);
        Assert.Contains(Log.Recent, l => l.Level == LogLevel.Error && l.Message.StartsWith("ZORQMSG ZORQManager adver get remote config"));
    }

    /// <summary>
    /// An empty text, another scheme and a text that is no address are treated alike: a message and
    /// no fetch.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("not a url")]
    public void Without_a_usable_server_address_the_fetch_is_skipped(string address)
    {
        using var f = Start(null);
        ZORQManager.ConfigServerBaseUrl = address;
        Assert.True(f.Run(ZORQManager.updateRemoteConfig()));
        Assert.True(SdkFixture.Logged("updateRemoteConfig skipped: no configuration server set"));
        Assert.Null(ZORQUtil.getPreferenceString(ZORQUtil.PREFERENCE_TAG_GBCONFIG));
    }

    /// <summary>
    /// The server's own path and query stay where they are (the configuration path goes between them, a
    /// fragment is never sent), and no user name, password or token of the address reaches the log.
    /// </summary>
    [Theory]
    [InlineData("{base}?token=s3cret", "", "?token=s3cret")]
    [InlineData("{base}/cfg/?key=s3cret&channel=x#part", "/cfg", "?key=s3cret&channel=x")]
    [InlineData("http://player:s3cret@127.0.0.1:{port}/cfg", "/cfg", "")]
    [InlineData("{base}/#s3cret", "", "")]
    public void The_configuration_path_joins_the_server_address_and_its_secrets_stay_out_of_the_log(string address, string prefix, string query)
    {
        using var server = Serve(path => LoopbackServer.Answer.Text(path.Contains("GetGBConfig") ? RemoteGame : RemoteAds));
        using var f = Start(null);
        Log.ClearRecent();
        ZORQManager.ConfigServerBaseUrl = address.Replace("{base}", server.BaseUrl).Replace("{port}", server.Port.ToString());
        Assert.True(f.Run(ZORQManager.updateRemoteConfig()));
        Assert.Equal(new[] { prefix + GbPath + query, prefix + AdPath + query }, server.Requests.Select(r => r.Path));
        Assert.Equal(RemoteAds, ZORQUtil.getPreferenceString(ZORQUtil.PREFERENCE_TAG_ADCONFIG));
        Assert.Contains(Log.Recent, l => l.Message.Contains("updateRemoteConfig http://"));
        Assert.DoesNotContain(Log.Recent, l => l.Message.Contains("s3cret") || l.Message.Contains("player"));
    }

    [Theory]
    [InlineData("ftp://player:s3cret@127.0.0.1/", "ftp://***@127.0.0.1/")]
    [InlineData("http://127.0.0.1/cfg?token=s3cret&a#s3cret", "http://127.0.0.1/cfg?token=***&a")]
    [InlineData("not a url player:s3cret@host", "(an address that may hold a password, not shown)")]
    [InlineData("https://127.0.0.1:8443/cfg", "https://127.0.0.1:8443/cfg")]
    public void An_address_is_logged_without_its_secrets(string address, string logged)
    {
        Assert.Equal(logged, ZORQUtil.Redacted(address));
    }

    [Fact]
    public void The_server_address_falls_back_to_the_environment()
    {
        using var server = Serve(path => LoopbackServer.Answer.Text(path == GbPath ? RemoteGame : RemoteAds));
        using var f = Start(null);
        // Null, unlike the empty text that Start has set, makes the fetch look at the environment
        // variable.
        ZORQManager.ConfigServerBaseUrl = null;
        Environment.SetEnvironmentVariable(ZORQManager.ConfigServerVariable, server.BaseUrl + "/");
        try { Assert.True(f.Run(ZORQManager.updateRemoteConfig())); }
        finally { Environment.SetEnvironmentVariable(ZORQManager.ConfigServerVariable, null); }
        Assert.Equal(2, server.Requests.Count);
        Assert.Equal(RemoteAds, ZORQUtil.getPreferenceString(ZORQUtil.PREFERENCE_TAG_ADCONFIG));
    }

    [Fact]
    public void The_startup_component_fetches_unless_the_configuration_says_to_stay_local()
    {
        foreach (var useLocal in new[] { false, true })
        {
            using var server = Serve(path => LoopbackServer.Answer.Text(path == GbPath ? RemoteGame : RemoteAds));
            using var f = new SdkFixture(gbcfg: GameConfig(useLocal: useLocal), adcfg: PackagedAds);
            // The address must be in place before the component is added, since the component
            // starts the fetch by itself.
            ZORQManager.ConfigServerBaseUrl = server.BaseUrl;
            f.Scene.Create("Managers").AddComponent<PublisherStartup>();
            f.Host.Step();
            Assert.True(ZORQManager.ifInit);
            // The result is ignored on purpose: when the configuration stays local no request
            // should come, so the wait uses up its half second and the count below decides.
            f.StepUntil(() => server.Requests.Count == 2, seconds: useLocal ? 0.5 : 10);
            Assert.Equal(useLocal ? 0 : 2, server.Requests.Count);
        }
    }
}
