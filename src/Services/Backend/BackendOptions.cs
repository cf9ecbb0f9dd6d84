namespace EightBall.Services.Backend;

/// <summary>The backend's settings, read from the configuration section "Backend".</summary>
public sealed class BackendOptions
{
    public const string Section = "Backend";
    public const string DatabaseFileName = "services.db";
    public const string ResetMessagesFileName = "password-reset-messages.txt";

    /// <summary>Where the database and the reset messages live; the user's data folder unless set.</summary>
    public string DataFolder { get; set; } = DefaultDataFolder();

    /// <summary>
    /// Where the data lives: empty for the SQLite file in <see cref="DataFolder"/>, or the connection
    /// string of a PostgreSQL database (for example "Host=db;Port=5432;Username=pool;Password=...;Database=pool")
    /// that several instances of the services share.
    /// </summary>
    public string Store { get; set; } = "";

    /// <summary>Account calls (login, registration, password reset) one address may make per minute.</summary>
    public int LoginAttemptsPerMinute { get; set; } = 30;

    /// <summary>$XDG_DATA_HOME/EightBall, else ~/.local/share/EightBall.</summary>
    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "EightBall");
    }
}
