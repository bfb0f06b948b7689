/*
 * Drives a ConsoleFileLog to its limits and reads back what reached the file and standard error.
 * Open builds the log on a temporary directory, a clock the test moves by setting _now, and a
 * writer that captures the standard error text. The tests close the log before they read its
 * output. xUnit makes a new instance for each test, so directory and clock are not shared.
 */
using Emberlap.Logging;

namespace Emberlap.Logging.Tests;

public class LogFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "emberlap-log-" + Guid.NewGuid().ToString("N"));
    private DateTime _now = new(2026, 1, 1, 12, 0, 0);

    private string LogPath => Path.Combine(_dir, "emberlap.log");

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The clock reads the field at each call, so changing _now moves the time of a log already
    /// open. RepeatLimit is 20 for all tests here, which also bounds how many lines differing only
    /// in digits come through.
    /// </summary>
    private ConsoleFileLog Open(TextWriter stderr, long maxBytes = 4 * 1024 * 1024, ILogFileSystem? files = null) =>
        new(LogPath, toStderr: true, new LogFileOptions
        {
            MaxFileBytes = maxBytes,
            RepeatLimit = 20,
            RepeatWindow = TimeSpan.FromSeconds(10),
            Clock = () => _now,
            FileSystem = files ?? DiskLogFileSystem.Instance,
            Stderr = stderr,
        });

    [Fact]
    public void A_flood_of_one_kind_of_line_is_held_to_its_limit_and_summed_up_when_the_window_closes()
    {
        var stderr = new StringWriter();
        using (var log = Open(stderr))
        {
            // What a flooding server made of the dispatcher's warning: a million lines differing only in the id.
            for (int i = 0; i < 100_000; i++) log.Warning($"DoDispatch: m_dispatcherMap.TryGetValue fail. msgid({i % 5000})");
            log.Info("a line of another kind still gets through");
            // Eleven seconds pass the ten-second window, and the summary then counts 100000 - 20 =
            // 99980 lines held back.
            _now = _now.AddSeconds(11);
            log.Info("next window");
        }

        var lines = File.ReadAllLines(LogPath);
        Assert.Equal(20, lines.Count(l => l.Contains("TryGetValue fail", StringComparison.Ordinal) && !l.Contains("left out", StringComparison.Ordinal)));
        Assert.Contains(lines, l => l.Contains("log: 99980 more lines like \"DoDispatch: m_dispatcherMap.TryGetValue fail. msgid(0)\" were left out", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("a line of another kind still gets through", StringComparison.Ordinal));
        Assert.True(new FileInfo(LogPath).Length < 8 * 1024, $"the log grew to {new FileInfo(LogPath).Length} bytes");
        Assert.Equal(lines.Length, stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void The_file_is_rotated_at_its_size_so_distinct_lines_never_hold_more_than_twice_the_cap()
    {
        const long cap = 16 * 1024;
        using (var log = Open(TextWriter.Null, cap))
        {
            for (int i = 0; i < 5000; i++) log.Info("line " + Guid.NewGuid());
        }

        Assert.InRange(new FileInfo(LogPath).Length, 1, cap + 200);
        // The rotated file is never below the cap and only slightly above it, so the cut comes
        // after the write that reaches the cap.
        Assert.InRange(new FileInfo(LogPath + ".1").Length, cap, cap + 200);
        // The lines fill the cap many times over, yet two files remain: each rotation replaces the
        // earlier ".1".
        Assert.Equal(2, Directory.GetFiles(_dir).Length);
        Assert.EndsWith("]", File.ReadAllLines(LogPath + ".1")[0].Split(' ')[2]); // whole lines on both sides of the cut
    }

    [Fact]
    public void A_full_disk_never_throws_out_of_a_write_it_is_said_once_and_the_lines_go_on_to_stderr()
    {
        var stderr = new StringWriter();
        var disk = new FailingLogFileSystem(capacity: 200);
        using (var log = Open(stderr, files: disk))
        {
            for (int i = 0; i < 50; i++) log.Info($"line {i:000} " + new string('x', 20));
            Assert.False(log.FileWritable);
        }

        var err = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(err, l => l.Contains("cannot be written (No space left on device); log lines go to standard error only", StringComparison.Ordinal));
        Assert.Contains(err, l => l == "[info] line 019 " + new string('x', 20));
        Assert.InRange(disk.Written.Length, 1, 200);
    }

    [Fact]
    public void Stack_traces_go_to_the_file_at_debug_level_and_stderr_gets_one_line()
    {
        var stderr = new StringWriter();
        Exception thrown;
        // Thrown and caught, not just created, because an exception gets its stack trace only when
        // it is thrown.
        try { throw new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.ConnectionReset); }
        catch (Exception e) { thrown = e; }
        using (var log = Open(stderr)) log.Exception(thrown);

        var err = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("[error] SocketException: Connection reset by peer", Assert.Single(err).TrimEnd('\r'));
        var file = File.ReadAllText(LogPath);
        // The number 104 and this wording are what Linux gives for a reset connection.
        Assert.Contains("[debug] System.Net.Sockets.SocketException (104): Connection reset by peer", file);
        Assert.Contains("   at Emberlap.Logging.Tests.LogFileTests", file);
    }

    [Fact]
    public void Text_from_outside_can_neither_forge_a_line_nor_flood_the_log()
    {
        var stderr = new StringWriter();
        using (var log = Open(stderr))
        {
            // What a hostile peer put in an answer the game logs: a line of its own, a terminal sequence, a flood.
            log.Info("RECEIVED PACKET LOGIN_RES {\"a\":1}\n2026-01-01 12:00:00.000 [error] forged\r\u001b[2J\u0085\u2028end");
            for (int i = 0; i < 5; i++) log.Info("RECEIVED PACKET LOGIN_RES " + new string((char)('a' + i), 15 * 1024 * 1024));
            log.Write(LogLevel.Debug, "a trace\n   at its frame\u001b");
        }

        var lines = File.ReadAllLines(LogPath);
        // One line for the forged text, five for the floods and two for the debug trace, whose
        // line break is kept.
        Assert.Equal(8, lines.Length);
        Assert.EndsWith("[info] RECEIVED PACKET LOGIN_RES {\"a\":1}\\n2026-01-01 12:00:00.000 [error] forged\\r\\u001b[2J\\u0085\\u2028end", lines[0]);
        // The prefix has 26 characters and the body 15 MiB, so the ending reports 15728666 less
        // MaxMessageChars. The range covers indices 1 to 5, the five floods.
        Assert.All(lines[1..6], l => Assert.EndsWith("... (" + (15 * 1024 * 1024 + 26 - ConsoleFileLog.MaxMessageChars) + " more characters)", l));
        Assert.True(new FileInfo(LogPath).Length < 6 * (ConsoleFileLog.MaxMessageChars + 200), $"the log grew to {new FileInfo(LogPath).Length} bytes");
        // A stack trace keeps its lines, and only them.
        Assert.EndsWith("[debug] a trace", lines[6]);
        Assert.Equal("   at its frame\\u001b", lines[7]);
        // Debug text stays out of standard error, which leaves 8 - 2 = 6 lines.
        Assert.Equal(6, stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }
}
