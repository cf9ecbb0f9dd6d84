/*
 * Makes data folders with a sound or deliberately spoilt services.db and starts the services on
 * them, both inside the test process and as a program of their own. SoundFolderAsync lets real
 * services create the database and shuts them down, and DamagedFolderAsync then cuts or overwrites
 * that file, or puts something else in its place. Comparing a fingerprint of the folder from
 * before and after the start shows whether the failed start wrote anything. Two more cases name a
 * database or Redis server that does not answer.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using EightBall.Services.Backend.Store;
using EightBall.Services.Tests.Support;

namespace EightBall.Services.Tests.Hosting;

/// <summary>
/// A services.db that is damaged, not a database or a folder stops the start with one line that names
/// it, and is never changed, repaired or replaced; a sound one still starts and keeps its accounts. A
/// database or Redis server that the settings name and nobody serves stops it with one line too.
/// </summary>
public class DamagedDatabaseTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case works in a root folder of its
    /// own.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "eightball-damaged-db-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Pooled SQLite connections keep their files open, which on Windows would stop the folder
        // from being deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // A folder that cannot be deleted does not fail the test. A root that was never created
        // ends here too, as DirectoryNotFoundException is an IOException.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The kind of damage, which DamagedFolderAsync switches on, and the words that must follow the
    /// database path in the error.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "random bytes", "is not a database" },
        { "text", "is not a database" },
        { "folder", "is a folder" },
        { "cut short", "is damaged" },
        { "garbage pages", "is damaged" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task A_damaged_database_stops_the_start_with_one_line_and_is_left_as_it_was(string damage, string reason)
    {
        var folder = await DamagedFolderAsync(damage);
        var database = Path.Combine(folder, "services.db");
        var before = Fingerprint(folder);

        // The error must come from Build, before anything is run or listens.
        var error = Assert.Throws<ServicesDatabaseException>(() => LocalServices.Build(["--urls", LocalServices.LoopbackAnyPort], folder));

        Assert.Equal(database, error.DatabasePath);
        Assert.Contains(database + " " + reason, error.Message);
        Assert.DoesNotContain('\n', error.Message);
        Assert.Equal(before, Fingerprint(folder));
    }

    [Theory]
    [InlineData("garbage pages")]
    [InlineData("folder")]
    public async Task The_services_run_alone_exit_non_zero_with_only_that_line(string damage)
    {
        var folder = await DamagedFolderAsync(damage);
        var before = Fingerprint(folder);
        var program = Path.Combine(AppContext.BaseDirectory, "EightBall.Services.dll");
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { program, "--urls", LocalServices.LoopbackAnyPort, "--Backend:DataFolder=" + folder }) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Both streams are read from the start, before the wait for the exit: a child that fills a
        // pipe nobody reads would block and never end.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // Services that started after all would serve until stopped: a generous bound turns that into a failure, not a hang.
        using (var bound = new CancellationTokenSource(TimeSpan.FromSeconds(60)))
        {
            try
            {
                await process.WaitForExitAsync(bound.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail("The services started on a damaged database: " + await output);
            }
        }

        Assert.NotEqual(0, process.ExitCode);
        // The line belongs on the error stream alone; normal output has to stay empty.
        Assert.Equal("", await output);
        var line = Assert.Single((await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("The services' database " + Path.Combine(folder, "services.db"), line);
        Assert.Equal(before, Fingerprint(folder));
    }

    /// <summary>
    /// The second value is how the error must name the server: its address and the setting it came
    /// from, without the password that both settings carry.
    /// </summary>
    [Theory]
    [InlineData("--Backend:Store=Host=127.0.0.1;Port=1;Username=pool;Password=hush-hush;Database=pool", "PostgreSQL at 127.0.0.1:1/pool (Backend:Store)")]
    [InlineData("--Realtime:Redis=127.0.0.1:1,password=hush-hush,connectTimeout=300", "Redis at 127.0.0.1:1 (Realtime:Redis)")]
    public void An_engine_a_setting_names_and_nobody_serves_stops_the_start_with_one_line_that_keeps_its_password(string setting, string named)
    {
        var error = Assert.Throws<EngineUnreachableException>(() => LocalServices.Build(["--urls", LocalServices.LoopbackAnyPort, setting], Path.Combine(root, "engine")));
        Assert.Contains("could not reach " + named, error.Message);
        Assert.DoesNotContain("hush-hush", error.Message);
        Assert.DoesNotContain('\n', error.Message);
    }

    [Fact]
    public async Task A_sound_database_starts_again_with_its_accounts()
    {
        // The services have already run once on this folder and been shut down, so the start below
        // is the second one.
        var folder = await SoundFolderAsync("sound");
        await using var services = await RunningServices.StartAsync(folder);
        // The password has to match the one RegisterAndLoginAsync uses when none is given, since
        // SoundFolderAsync passes only the address.
        using var login = await services.Http.PostAsync("/auth/login", Json("""{"email":"keep@example.com","password":"secret-pass"}"""));
        Assert.Equal(200, (int)login.StatusCode);
    }

    /// <summary>A data folder whose services.db was made by the services with one account, then damaged.</summary>
    private async Task<string> DamagedFolderAsync(string damage)
    {
        var folder = Path.Combine(root, damage.Replace(' ', '-'));
        var database = Path.Combine(folder, "services.db");
        switch (damage)
        {
            case "random bytes":
                Directory.CreateDirectory(folder);
                await File.WriteAllBytesAsync(database, RandomNumberGenerator.GetBytes(20_000));
                break;
            case "text":
                Directory.CreateDirectory(folder);
                await File.WriteAllTextAsync(database, "these are my notes, not a database\n");
                break;
            case "folder":
                // Creating a folder below the database path makes services.db itself a folder, and
                // one that is not empty.
                Directory.CreateDirectory(Path.Combine(database, "inside"));
                break;
            case "cut short":
                await SoundFolderAsync(folder);
                // Counted in pages of 4096 bytes, 9000 bytes leave two whole pages and 808 bytes
                // of the third. The start of the file is untouched, so it still looks like a
                // database, which is why the expected reason is "is damaged".
                using (var file = File.OpenWrite(database)) file.SetLength(9000);
                break;
            case "garbage pages":
                await SoundFolderAsync(folder);
                using (var file = File.OpenWrite(database))
                {
                    // Skips the first three pages, 12,288 bytes, and overwrites the next two, up
                    // to byte 20,480. OpenWrite does not empty an existing file, so the rest stays
                    // as it was.
                    file.Position = 3 * 4096;
                    file.Write(RandomNumberGenerator.GetBytes(2 * 4096));
                }
                break;
        }
        return folder;
    }

    /// <summary>
    /// Takes a name below the root or, from DamagedFolderAsync, a full path. The services are
    /// closed completely before it returns, so the caller may change the file or start on it again.
    /// </summary>
    private async Task<string> SoundFolderAsync(string name)
    {
        var folder = Path.IsPathRooted(name) ? name : Path.Combine(root, name);
        var services = await RunningServices.StartAsync(folder);
        await services.RegisterAndLoginAsync("keep@example.com");
        services.Http.Dispose();
        await services.App.StopAsync();
        await services.App.DisposeAsync();
        // Stopping the application does not empty the SQLite pool, and a connection left there
        // would still hold the file.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // Guards the damage cases: with more than 16,384 bytes, cutting at 9000 really shortens
        // the file and the garbage falls on pages that exist.
        Assert.True(new FileInfo(Path.Combine(folder, "services.db")).Length > 4 * 4096);
        return folder;
    }

    private static StringContent Json(string text) => new(text, System.Text.Encoding.UTF8, "application/json");

    /// <summary>Every file in the folder with its size and hash, so any write, removal or new file shows.</summary>
    private static string Fingerprint(string folder) => string.Join("\n",
        Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).Select(p =>
            File.Exists(p) ? $"{p} {new FileInfo(p).Length} {Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(p)))}" : p + "/"));
}
