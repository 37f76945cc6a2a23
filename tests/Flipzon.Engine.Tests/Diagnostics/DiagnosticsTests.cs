/*
 * Checks the log, the breadcrumb trail and the crash reporter, which all keep static state. The
 * constructor clears the trail and Dispose puts the log's settings back, so no test sees what an
 * earlier one left. Crash reports go into a temporary directory, and a report also contains the
 * breadcrumbs left before it.
 */
using Flipzon.Engine.Diagnostics;

namespace Flipzon.Engine.Tests.Diagnostics;

// Log, breadcrumbs and the crash reporter are process-wide, so their tests run one at a time.
[CollectionDefinition(nameof(DiagnosticsTests), DisableParallelization = true)]
public class DiagnosticsCollection;

[Collection(nameof(DiagnosticsTests))]
public class DiagnosticsTests : IDisposable
{
    private readonly TempDir _dir = new();
    /// <summary>
    /// Read when the test object is built, before a test body can replace the clock.
    /// </summary>
    private readonly Func<double> _clock = Log.Clock;

    public DiagnosticsTests() => Breadcrumbs.Clear();

    public void Dispose()
    {
        Log.Clock = _clock;
        Log.Output = null;
        Log.Enabled = true;
        _dir.Dispose();
    }

    [Fact]
    public void Log_writes_stamped_lines_only_while_enabled()
    {
        var output = new StringWriter();
        Log.Output = output;
        Log.Clock = () => 12.3456;

        Log.Info("one");
        Log.Warning("two");
        Log.Enabled = false;
        Log.Error("hidden");
        Log.Enabled = true;
        Log.Error("three");

        // The time is rounded to three decimals and right-aligned in nine characters, so 12.3456
        // becomes three spaces and 12.346.
        Assert.Equal(["[   12.346] INFO one", "[   12.346] WARN two", "[   12.346] ERROR three"],
            output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(199)]
    [InlineData(200)]
    [InlineData(201)]
    [InlineData(650)]
    public void Breadcrumbs_keep_the_last_200_lines_oldest_first(int left)
    {
        for (int i = 0; i < left; i++)
            Breadcrumbs.Leave("step " + i);

        var kept = Breadcrumbs.Snapshot();

        // With 650 lines left, the first one kept is 450 and the last 649. Below the capacity
        // nothing is dropped and the list starts at 0.
        int first = Math.Max(0, left - Breadcrumbs.Capacity);
        Assert.Equal(Enumerable.Range(first, left - first).Select(i => "step " + i), kept);
    }

    [Fact]
    public void Crash_report_holds_the_exception_and_the_trail()
    {
        CrashReporter.Install(_dir.Path);
        Breadcrumbs.Leave("AdvertisementController Start");
        Breadcrumbs.Leave("LoginRequest");

        string first = CrashReporter.Write(Thrown())!;
        string second = CrashReporter.Write(Thrown())!;

        // Two reports may fall within the same millisecond, so the name can carry a numeric
        // suffix, which the pattern below allows for.
        Assert.NotEqual(first, second);
        Assert.Matches(@"^crash-\d{8}T\d{6}\.\d{3}Z(-\d+)?\.txt$", Path.GetFileName(first));
        string report = File.ReadAllText(first);
        Assert.Contains("InvalidOperationException: wheel fell off", report);
        Assert.Contains(nameof(Thrown), report); // the stack trace
        Assert.Contains("AdvertisementController Start" + Environment.NewLine + "LoginRequest", report);
    }

    [Fact]
    public void Crash_report_that_cannot_be_saved_does_not_throw()
    {
        // A plain file stands where a parent directory is needed, so the report's folder cannot be
        // created.
        string blocker = _dir.File("a-file");
        File.WriteAllText(blocker, "");
        CrashReporter.Install(Path.Combine(blocker, "sub"));

        // Console.Error belongs to the whole process, so it is restored even when the assertion
        // fails.
        var stderr = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            // A failed save returns null and sends the report to standard error instead, so the
            // crash details are not lost.
            Assert.Null(CrashReporter.Write(Thrown()));
        }
        finally
        {
            Console.SetError(stderr);
        }
        Assert.Contains("wheel fell off", captured.ToString());
    }

    /// <summary>
    /// Throws and catches, because an exception that was only constructed has no stack trace, and
    /// the report is checked for this method's name.
    /// </summary>
    private static Exception Thrown()
    {
        try
        {
            throw new InvalidOperationException("wheel fell off");
        }
        catch (Exception e)
        {
            return e;
        }
    }
}
