/*
 * Covers the SDK's helper functions in one class and its event reports, mail, sharing and quit in
 * the other. The helper tests work on preferences, log lines, the request form and downloads from
 * a LoopbackServer. The report tests send events and read them back from the analytics file
 * through SdkFixture.Analytics. Nearly all build an SdkFixture first, because the SDK works on
 * static state that the fixture resets.
 */
using Numbrise.Engine;
using Zorq;

namespace Numbrise.Game.Tests.Sdk;

public class UtilTests
{
    [Theory]
    [InlineData(null, 0)]
    [InlineData(1, 1)]
    [InlineData(-5, 0)]
    [InlineData(0, 0)]
    public void The_run_count_reads_0_for_absent_and_negative_values(int? stored, int expected)
    {
        using var f = new SdkFixture();
        // The value is written directly to the preferences, so the reading side alone has to turn
        // -5 into 0. For null nothing is written and the key stays absent.
        if (stored is { } s) f.Prefs.SetInt(ZORQUtil.PREFERENCE_TAG_APPRUNCOUNT, s);
        Assert.Equal(expected, ZORQUtil.AppRunCount);
    }

    [Fact]
    public void Absent_keys_read_as_null_and_minus_one_and_a_missing_resource_is_logged()
    {
        using var f = new SdkFixture();
        Assert.Null(ZORQUtil.getPreferenceString("nothing-here"));
        Assert.Equal(-1, ZORQUtil.getPreferenceInt("nothing-here"));
        ZORQUtil.setPreferenceString("k", "");
        Assert.Equal("", ZORQUtil.getPreferenceString("k")); // present but empty is not absent
        Assert.Null(ZORQUtil.getStringFromAssets("localizations/none"));
        Assert.True(SdkFixture.Logged("ZORQMSG ZORQUtil Read Local Config file failed, confirm Resources/localizations/none.* is exist.", LogLevel.Error));
    }

    [Theory]
    [InlineData(ZORQUtil.LOG_TYPE_DEBUG, LogLevel.Info)]
    [InlineData(ZORQUtil.LOG_TYPE_INFO, LogLevel.Info)]
    [InlineData(ZORQUtil.LOG_TYPE_WARNING, LogLevel.Warning)]
    [InlineData(ZORQUtil.LOG_TYPE_ERROR, LogLevel.Error)]
    public void The_log_line_is_ZORQMSG_tag_message_at_its_level_and_debug_is_not_filtered(int type, LogLevel level)
    {
        Log.ClearRecent();
        var seen = new List<(LogLevel, string)>();
        Action<LogLevel, string> sink = (l, m) => seen.Add((l, m));
        // The log is shared by the whole process, so the sink is removed in the finally block;
        // otherwise it would go on collecting lines from later tests.
        Log.AddSink(sink);
        try { ZORQUtil.ZORQLog(type, "SomeTag", "a message"); }
        finally { Log.RemoveSink(sink); }
        // Single also fails on a second line, so one call must produce exactly one log line.
        Assert.Equal((level, "ZORQMSG SomeTag a message"), seen.Single());
    }

    [Fact]
    public void The_request_form_has_the_four_fields_in_order()
    {
        using var f = new SdkFixture();
        var form = ZORQUtil.getWebRequestParam("gp_EV");
        // The form is compared as a sequence of pairs, so a changed order fails here even when
        // names and values are right.
        Assert.Equal(new[]
        {
            new KeyValuePair<string, string>("did", "device-under-test"),
            new("package_name", f.Scene.App.PackageId),
            new("channel", "gp_EV"),
            new("os", "Android"),
        }, form);
    }

    [Fact]
    public void A_download_writes_the_bytes_as_received()
    {
        // The byte 0xFF cannot occur in UTF-8, so a detour through text would change the payload
        // and fail the comparison.
        var payload = new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x00, 0xFF, 0xFE, 0x80 };
        using var server = new LoopbackServer(_ => new LoopbackServer.Answer(200, payload));
        using var f = new SdkFixture();
        Assert.True(f.Run(ZORQUtil.netRequest(server.BaseUrl + "/x.bin", "art/x.bin")));
        var path = Path.Combine(f.DataDir, "Zorq", "art", "x.bin");
        Assert.Equal(payload, File.ReadAllBytes(path));
        Assert.True(SdkFixture.Logged("Download file save file " + path));
    }

    [Fact]
    public void A_failed_download_writes_nothing_and_still_ends_with_the_return_line()
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Answer.Text("oops", 500));
        using var f = new SdkFixture();
        // The routine must end normally after an HTTP error too, so Run still returns true.
        Assert.True(f.Run(ZORQUtil.netRequest(server.BaseUrl + "/x.bin", "x.bin")));
        Assert.False(File.Exists(Path.Combine(f.DataDir, "Zorq", "x.bin")));
        var lines = Log.Recent.Select(l => l.Message).ToList();
        var error = lines.FindIndex(l => l.Contains("LumaroNetLoader netRequest error HTTP 500"));
        Assert.True(error >= 0);
        // The search starts at the error, so the closing line must come after it and not merely
        // somewhere in the log.
        Assert.Contains(lines.Skip(error), l => l == "ZORQMSG ZORQUtil Download file return call");
    }

    /// <summary>
    /// Downloads go below the Zorq folder, so "a/../../outside.txt" goes down one step and up two,
    /// and would land in the data folder itself. The absolute path ignores the folder altogether,
    /// and the empty name names no file.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("a/../../outside.txt")]
    [InlineData("/tmp/outside.txt")]
    [InlineData("")]
    public void A_download_name_that_leaves_the_folder_is_refused_before_any_request(string name)
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Answer.Text("data"));
        using var f = new SdkFixture();
        Assert.True(f.Run(ZORQUtil.netRequest(server.BaseUrl + "/x", name)));
        // The server would answer any request, so an empty list shows that the name was refused
        // before the network was used.
        Assert.Empty(server.Requests);
        Assert.False(File.Exists(Path.Combine(f.DataDir, "outside.txt")));
        Assert.True(SdkFixture.Logged("refused file name", LogLevel.Error));
    }
}

public class ReportTests
{
    [Theory]
    [InlineData("level3_enter", "reporter,unity")]
    [InlineData("shop \"quoted\" \\ back", "reporter,unity|game_item,数字 <b>&amp;</b>")]
    [InlineData("tab\tand\nline", "reporter,unity|x,\u0001 \U0001F600")]
    [InlineData("", "")]
    public void The_line_built_in_the_reused_buffer_is_the_json_line_and_a_line_feed(string name, string param)
    {
        using var f = new SdkFixture();
        var at = new DateTime(2026, 12, 24, 23, 59, 58, 123, DateTimeKind.Local);
        // The clock is fixed so that the separate calls below put the same time into their lines
        // and can be compared byte by byte.
        ZORQUtil.Clock = () => at;
        var expected = System.Text.Encoding.UTF8.GetBytes(DesktopPublisherBridge.JsonLine(name, param) + "\n");
        // ToArray copies the bytes out, because the next LineBytes call reuses the buffer.
        Assert.Equal(expected, DesktopPublisherBridge.LineBytes(name, param).ToArray());
        DesktopPublisherBridge.LineBytes("a much longer event name than before, to grow the buffer", param);
        Assert.Equal(expected, DesktopPublisherBridge.LineBytes(name, param).ToArray()); // nothing left of the longer line
    }

    /// <summary>
    /// Each row gives names and values in turn, so "b", "2", "a", "1" becomes "b,2|a,1": the pairs
    /// are not sorted. In the last row the value itself holds a bar and a comma, so such a line
    /// cannot be split back into its pairs with certainty.
    /// </summary>
    public static TheoryData<string[], string> Lines => new()
    {
        { Array.Empty<string>(), "reporter,unity" },
        { new[] { "action", "enter" }, "reporter,unity|action,enter" },
        { new[] { "b", "2", "a", "1" }, "reporter,unity|b,2|a,1" },
        // Separators inside values go out unescaped.
        { new[] { "event-value", "code|3,no fill" }, "reporter,unity|event-value,code|3,no fill" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void The_parameter_line_keeps_the_order_and_the_text_as_given(string[] pairs, string line)
    {
        using var f = new SdkFixture();
        // Without pairs the parameter stays null, which covers an event sent with no parameters;
        // the line then holds only the reporter part.
        OrderedDictionary<string, string>? param = null;
        if (pairs.Length > 0)
        {
            param = new OrderedDictionary<string, string>();
            for (var i = 0; i < pairs.Length; i += 2) param[pairs[i]] = pairs[i + 1];
        }
        ZORQReport.reportEvent("evt", param);
        var entry = f.Analytics.Single();
        Assert.Equal(("evt", line), (entry.Name, entry.Params));
        Assert.True(DateTimeOffset.TryParse(entry.Time, out _));
        var raw = File.ReadAllBytes(Path.Combine(f.DataDir, DesktopPublisherBridge.AnalyticsFileName));
        Assert.Equal((byte)'{', raw[0]); // no byte-order mark in front of the first line
        Assert.Equal((byte)'\n', raw[^1]);
        // One event leaves two log lines, one from the report class and one from the bridge, with
        // the same parameter text.
        Assert.True(SdkFixture.Logged("ZORQMSG ZORQUnityReport reportEvent name evt param " + line));
        Assert.True(SdkFixture.Logged("analytics: evt " + line));
    }

    [Fact]
    public void A_level_report_sends_its_four_parameters_in_order()
    {
        using var f = new SdkFixture();
        ZORQReport.reportLevel("7", ZORQReport.LEVEL_STATUS_ENTER, "0", "0");
        var entry = f.Analytics.Single();
        Assert.Equal("um_plus_game_level", entry.Name);
        // The enter status goes out as 0, and the four parameters follow the reporter part in this
        // fixed order.
        Assert.Equal("reporter,unity|game_level,7|game_status,0|game_duration,0|game_user_level,0", entry.Params);
    }

    [Fact]
    public void The_run_count_variant_adds_RunCount_last()
    {
        using var f = new SdkFixture();
        ZORQUtil.AppRunCount = 4;
        ZORQReport.reportEventWithRunCount("a", new OrderedDictionary<string, string> { ["x"] = "1" });
        ZORQReport.reportEventWithRunCount("b", null);
        // The count is added after the event's own parameters, and an event sent with null still
        // gets it.
        Assert.Equal(new[] { "reporter,unity|x,1|RunCount,4", "reporter,unity|RunCount,4" }, f.Analytics.Select(e => e.Params));
    }

    [Fact]
    public void Mail_opens_an_escaped_mailto_link_and_quit_ends_the_game()
    {
        using var f = new SdkFixture();
        ZORQManager.mailString("help@numbrise.example", "Feedback & bugs?", null);
        // A null body leaves out the body part altogether. The fixture's app has LaunchLinks off,
        // and the test reads the link from OpenedLinks.
        Assert.Equal("mailto:help@numbrise.example?subject=Feedback%20%26%20bugs%3F", f.Scene.App.OpenedLinks.Single());
        ZORQManager.mailString("a@b.example", "s", "line one\nline two");
        // OpenedLinks keeps the earlier link as well, so the second is read from the end. The line
        // break in the body becomes %0A.
        Assert.Equal("mailto:a@b.example?subject=s&body=line%20one%0Aline%20two", f.Scene.App.OpenedLinks[^1]);

        string? clip = null;
        // The static hook catches the shared text in place of a clipboard and is set back to null
        // afterwards, so that it does not stay in force for other tests.
        DesktopPublisherBridge.Clipboard = t => clip = t;
        try { ZORQManager.shareString("Numbrise", "Come and play"); }
        finally { DesktopPublisherBridge.Clipboard = null; }
        Assert.Equal("Numbrise\nCome and play", clip);

        ZORQManager.CallQuit("Managers");
        // Quitting is seen as a request flag on the app, so the test process itself goes on.
        Assert.True(f.Scene.App.QuitRequested);
    }
}
