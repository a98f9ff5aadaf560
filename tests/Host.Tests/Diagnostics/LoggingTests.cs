using System.Text.RegularExpressions;
using Pesk.Engine.Logging;
using Pesk.Host.App;
using Pesk.Host.Diagnostics;
using Pesk.Host.Tests.Support;

namespace Pesk.Host.Tests.Diagnostics;

public sealed class LoggingTests : IDisposable
{
    private readonly HostSandbox _box = new();

    public void Dispose() => _box.Dispose();

    private string[] Lines()
    {
        LogToFile.FlushLog();
        return _box.LogText().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void Lines_carry_the_local_time_and_the_tag_only_when_positive()
    {
        LOG.RegLogHander(true);
        LogToFile.WriteLogToFile("plain", 0);
        LogToFile.WriteLogToFile("tagged", 7);
        LogToFile.WriteLogToFile("negative", -3);
        var lines = Lines();
        Assert.Matches(new Regex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d: plain$"), lines[0]);
        Assert.Matches(new Regex(@"^\[7\]\d{4}-\d\d-\d\d \d\d:\d\d:\d\d: tagged$"), lines[1]);
        Assert.Matches(new Regex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d: negative$"), lines[2]);
    }

    [Theory]
    [InlineData("th-TH")]
    [InlineData("ar-SA")]
    [InlineData("fa-IR")]
    public void Time_stamps_of_log_lines_crash_reports_and_their_file_names_keep_the_gregorian_calendar_in_any_culture(string culture)
    {
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        var reports = Path.Combine(_box.Root, "crash");
        var year = DateTime.Now.Year.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(culture);
            // The culture's own calendar would write another year.
            Assert.NotEqual(year, DateTime.Now.ToString("yyyy"));
            LOG.RegLogHander(true);
            LogToFile.WriteLogToFile("stamped", 0);
            Pesk.Engine.Diagnostics.CrashReporter.Init("test", reports);
            var report = Pesk.Engine.Diagnostics.CrashReporter.WriteReport(new InvalidOperationException("boom"), "test");
            Pesk.Engine.Diagnostics.CrashReporter.Log("layer line");

            Assert.Matches(new Regex("^" + year + @"-\d\d-\d\d \d\d:\d\d:\d\d: stamped$"), Lines()[^1]);
            Assert.Matches(new Regex("crash-" + year + @"\d{4}-\d{6}-"), Path.GetFileName(report!));
            Assert.Contains("time: " + year + "-", File.ReadAllText(report!));
            Assert.StartsWith(year + "-", File.ReadAllText(Path.Combine(reports, "crash_sdk.log")));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Every_message_is_written_exactly_once_from_any_thread()
    {
        LOG.RegLogHander(true);
        EngineLog.Info("from-main");
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 50; i++)
                EngineLog.Warning($"worker-{t}-{i}");
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        var lines = Lines();
        Assert.Single(lines, l => l.EndsWith(": from-main"));
        for (var t = 0; t < 8; t++)
        {
            for (var i = 0; i < 50; i++)
                Assert.Single(lines, l => l.EndsWith($": worker-{t}-{i}"));
        }
    }

    [Fact]
    public void Multi_line_messages_are_written_as_received_without_stack_traces()
    {
        LOG.RegLogHander(true);
        EngineLog.Error("first\nsecond");
        var text = _box.LogText();
        Assert.Contains(": first\nsecond", text);
        Assert.DoesNotContain(" at ", text);
    }

    [Fact]
    public void A_second_install_does_not_reopen_and_a_new_start_replaces_the_file()
    {
        LOG.RegLogHander(true);
        EngineLog.Info("run-one");
        LOG.RegLogHander(true);
        EngineLog.Info("run-one-again");
        Assert.Contains("run-one", _box.LogText());
        Assert.Contains("run-one-again", _box.LogText());

        HostSandbox.ResetStatics();
        LOG.RegLogHander(true);
        EngineLog.Info("run-two");
        var text = _box.LogText();
        Assert.DoesNotContain("run-one", text);
        Assert.Contains("run-two", text);
    }

    [Fact]
    public void After_closing_lines_are_dropped_silently()
    {
        LOG.RegLogHander(true);
        EngineLog.Info("before");
        LOG.OnDestory();
        EngineLog.Info("after");
        var text = _box.LogText();
        Assert.Contains("before", text);
        Assert.DoesNotContain("after", text);
    }

    [Fact]
    public void An_unwritable_log_folder_is_reported_and_the_process_goes_on()
    {
        File.WriteAllText(Path.Combine(_box.Data, "Log"), "a file where the folder should be");
        var seen = new List<string>();
        LogCallback spy = (m, _, _) => seen.Add(m);
        EngineLog.MessageReceived += spy;
        try
        {
            LOG.RegLogHander(true);
            EngineLog.Info("still fine");
        }
        finally
        {
            EngineLog.MessageReceived -= spy;
        }
        Assert.Contains(seen, m => m.StartsWith("initLogFile errormsg:"));
        Assert.Contains("still fine", seen);
    }

    public static TheoryData<string, string, object?[]?, string?> FacadeCases => new()
    {
        { "TEST", "a {0} c", new object?[] { "b" }, "a b c" },
        { "TEST", "no placeholders", Array.Empty<object?>(), "no placeholders" },
        { "TEST", "kept {0} as is", null, "kept {0} as is" },
        { "TEST", "lone { brace", new object?[] { 5 }, "lone { brace 5" },
        { "PROD", "silent {0}", new object?[] { 1 }, null },
    };

    [Theory]
    [MemberData(nameof(FacadeCases))]
    public void The_facade_formats_and_is_silent_in_production(string environment, string format, object?[]? args, string? expected)
    {
        AppConst.Environment = environment;
        var seen = new List<(string, LogType)>();
        LogCallback spy = (m, _, t) => seen.Add((m, t));
        EngineLog.MessageReceived += spy;
        try
        {
            LOG.Log(format, args);
            LOG.Warn(format, args);
            LOG.Error(format, args);
            LOG.Assert(false, format, args);
            LOG.Assert(true, format, args);
        }
        finally
        {
            EngineLog.MessageReceived -= spy;
        }
        if (expected is null)
            Assert.Empty(seen);
        else
            Assert.Equal(new[] { (expected, LogType.Log), (expected, LogType.Warning), (expected, LogType.Error), (expected, LogType.Error) }, seen);
    }

    [Fact]
    public void Demo_builds_are_silent_too()
    {
        AppConst.Demo = true;
        var seen = 0;
        LogCallback spy = (_, _, _) => seen++;
        EngineLog.MessageReceived += spy;
        LOG.Error("x");
        EngineLog.MessageReceived -= spy;
        Assert.Equal(0, seen);
    }

    [Theory]
    [InlineData(LogType.Warning, false)]
    [InlineData(LogType.Log, false)]
    [InlineData(LogType.Error, true)]
    [InlineData(LogType.Assert, true)]
    [InlineData(LogType.Exception, true)]
    public void Only_errors_asserts_and_exceptions_open_the_assert_dialog(LogType type, bool opens)
    {
        AssertDialog.Clear();
        AppConst.showAssertDialog = true;
        LOG.RegLogHander(true);
        EngineLog.Write("boom", type, "trace-line");
        var pending = AssertDialog.m_txtArray;
        AssertDialog.Clear();
        Assert.Equal(opens, pending.Count == 1);
        if (opens)
            Assert.Equal("截图给开发：[exception message]:boom\r\n[stack trace]:trace-line\r\n", pending[0]);
    }

    [Fact]
    public void The_ring_keeps_the_newest_bytes()
    {
        var ring = new LogBuffer(4);
        for (byte b = 1; b <= 6; b++)
            ring.EnQueue(b);
        Assert.True(ring.IsFull);
        Assert.Equal(new byte[] { 3, 4, 5, 6 }, ring.DeAllQueue());
        Assert.True(ring.IsEmpty);
        ring.EnQueue("hé");
        Assert.Equal(new byte[] { 0x68, 0xC3, 0xA9 }, ring.DeAllQueue());
        ring.EnQueue(9);
        ring.Clear();
        Assert.Equal(0, ring.Count);
        Assert.Empty(ring.DeAllQueue());
    }
}
