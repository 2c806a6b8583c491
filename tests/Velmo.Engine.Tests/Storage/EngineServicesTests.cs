/*
 * Exercises small engine services: the data folder lookup, work posted to the main thread, seeded
 * random numbers, and the log with its captures and sinks. Each test sets up what it needs itself,
 * so the tests can run in any order. The log is reached through static calls, so one test relies
 * on a capture following its own async flow and the other searches the sink's file for its own
 * message.
 */
using Velmo.Engine;

namespace Velmo.Engine.Tests.Storage;

public class EngineServicesTests
{
    [Fact]
    public void The_data_folder_prefers_the_option_then_xdg_then_home()
    {
        Assert.Equal(Path.GetFullPath("/tmp/velmo-option"), DataFolder.Resolve("/tmp/velmo-option"));
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // An XDG value that is blank or relative is passed over for the home folder. The
        // expectation is built from the real environment, so it holds on machines with or without
        // the variable.
        var expected = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? Path.Combine(xdg, "VelmoPool")
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "VelmoPool");
        Assert.Equal(expected, DataFolder.Resolve(null));
    }

    [Fact]
    public async Task Results_posted_from_other_threads_run_on_the_next_frame()
    {
        using var host = new HeadlessHost();
        int? ranOn = null;
        // Awaiting the task guarantees the post has happened, so the null below shows that Post
        // queues the action instead of running it at once.
        await Task.Run(() => host.Engine.MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        Assert.Null(ranOn);
        // Read after the await, because the test may resume on another thread than it began on.
        int stepping = Environment.CurrentManagedThreadId;
        host.Step();
        Assert.Equal(stepping, ranOn);
    }

    [Fact]
    public void The_same_seed_gives_the_same_sequence()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        var first = Enumerable.Range(0, 20).Select(_ => a.Range(0, 100)).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => b.Range(0, 100)).ToArray());
        Assert.All(Enumerable.Range(0, 200).Select(_ => a.Range(2f, 3f)), v => Assert.InRange(v, 2f, 3f));
        // An empty integer range gives back its lower bound.
        Assert.Equal(5, a.Range(5, 5));
    }

    [Fact]
    public async Task A_capture_sees_lines_logged_in_its_flow_including_tasks_it_starts()
    {
        using var capture = Log.Capture();
        Log.Info("hello");
        await Task.Run(() => Log.Error("from a task"));
        Assert.Equal(new[] { "hello" }, capture.Messages(LogLevel.Info));
        Assert.True(capture.Contains(LogLevel.Error, "from a task"));
    }

    [Fact]
    public void The_file_sink_appends_stamped_lines()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("velmo-log-").FullName, "VelmoPool.log");
        var sink = new FileLogSink(path);
        Log.AddSink(sink);
        Log.Warning("rail thud missing");
        Log.RemoveSink(sink);
        // Other tests log at the same time through the same class-wide log; only this line is ours.
        var line = Assert.Single(File.ReadAllLines(path), l => l.EndsWith("[warning] rail thud missing", StringComparison.Ordinal));
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \[warning\] rail thud missing$", line);
    }
}
