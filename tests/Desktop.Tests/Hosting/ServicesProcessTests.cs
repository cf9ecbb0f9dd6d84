/*
 * Checks how a window gets its local services: StartIfNoneAnswers starts a separate program when
 * nothing answers at a loopback address, joins the one that does answer, and gives null when it
 * cannot or should not start one. Each test uses an address or folder of its own, while
 * ServicesProcess.Problem is static and shared between them. A program started here outlives the
 * object that started it, so the test has to end it itself.
 */
using System.Net;
using EightBall.Desktop.Hosting;

namespace EightBall.Desktop.Tests.Hosting;

/// <summary>The window's services as their own program: started by the first window, found by the next, outliving the first, refused on a damaged database.</summary>
public class ServicesProcessTests
{
    /// <summary>
    /// Longer than the tests need, so the services do not end for want of use while a test still
    /// asks them.
    /// </summary>
    private static readonly TimeSpan Idle = TimeSpan.FromMinutes(5);

    /// <summary>
    /// Only makes up a path; the folder is not created here.
    /// </summary>
    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "eightball-services-process-" + Guid.NewGuid().ToString("N"));

    private static void Remove(string folder)
    {
        // Pooled SQLite connections in this process can keep the database file open after use.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task The_first_window_starts_the_services_as_their_own_program_which_a_second_finds_and_which_outlives_the_first()
    {
        var folder = NewFolder();
        var address = HostProcess.PrivateServicesAddress();
        System.Diagnostics.Process? program = null;
        try
        {
            using var http = new HttpClient();
            // The inner block stands for the first window's life: leaving it disposes the handle,
            // and the checks after it need the program still running.
            using (var first = ServicesProcess.StartIfNoneAnswers(address, folder, Idle))
            {
                Assert.NotNull(first);
                Assert.True(first.StartedHere);
                // A process object of the test's own, since the one inside first may not be used
                // after the block.
                program = System.Diagnostics.Process.GetProcessById(first.Process!.Id);
                Assert.NotEqual(Environment.ProcessId, program.Id);
                using var second = ServicesProcess.StartIfNoneAnswers(address, folder, Idle);
                Assert.NotNull(second);
                Assert.False(second.StartedHere);
                // Asked without credentials, so a refusal shows that the wallet service itself is
                // answering.
                Assert.Equal(HttpStatusCode.Unauthorized, (await http.GetAsync(address + "/wallets/balance")).StatusCode);
            }
            // the window that started them is gone: the others keep playing on them
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(address + "/health")).StatusCode);
            Assert.False(program.HasExited);
            Assert.True(File.Exists(Path.Combine(folder, "services.db")));
            Assert.True(File.Exists(Path.Combine(folder, ServicesProcess.LogFileName)));
            Assert.Null(ServicesProcess.Problem);
        }
        finally
        {
            if (program is { HasExited: false }) program.Kill();
            // Wait for the real end before the folder is removed, as the program may still be
            // writing there.
            program?.WaitForExit();
            Remove(folder);
        }
    }

    [Fact]
    public void A_damaged_database_keeps_the_services_from_starting_says_why_once_and_is_left_as_it_was()
    {
        var folder = NewFolder();
        Directory.CreateDirectory(folder);
        var db = Path.Combine(folder, "services.db");
        var garbage = new byte[8192];
        new Random(7).NextBytes(garbage);
        File.WriteAllBytes(db, garbage);
        var lines = new List<string>();
        // Log lines may come from another thread, so the list is locked both here and where it is
        // read.
        using var sink = Engine.Logging.Log.AddSink(e => { lock (lines) lines.Add(e.Message); });
        try
        {
            Assert.Null(ServicesProcess.StartIfNoneAnswers(HostProcess.PrivateServicesAddress(), folder, Idle));
            Assert.False(string.IsNullOrWhiteSpace(ServicesProcess.Problem));
            Assert.DoesNotContain('\n', ServicesProcess.Problem!);
            // the reason itself, not a log line's heading
            Assert.Matches(@"services\.db|database", ServicesProcess.Problem);
            lock (lines) Assert.Single(lines, l => l.Contains("the local services could not start", StringComparison.Ordinal));
            Assert.Equal(garbage, File.ReadAllBytes(db));
        }
        finally
        {
            Remove(folder);
        }
    }

    /// <summary>
    /// An address on another host, or one that cannot be read as a URL, gives null; plain http with
    /// a port is not enough.
    /// </summary>
    [Theory]
    [InlineData("https://api.example.com")]
    [InlineData("http://192.0.2.1:5080")]
    [InlineData("not a url")]
    public void A_backend_elsewhere_is_not_started_here(string address) =>
        Assert.Null(ServicesProcess.StartIfNoneAnswers(address, Path.Combine(Path.GetTempPath(), "never-created-" + Guid.NewGuid().ToString("N")), Idle));
}
