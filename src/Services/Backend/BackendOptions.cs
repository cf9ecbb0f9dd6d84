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

    /// <summary>
    /// The addresses of reverse proxies in front of these services, comma-separated (for example
    /// "10.0.0.5,10.0.0.6"): only from those is the client's own address taken out of the
    /// X-Forwarded-For header, so the login limit counts each player, not the proxy. Empty: the
    /// header is ignored, as anyone could write it.
    /// </summary>
    public string TrustedProxies { get; set; } = "";

    /// <summary>Days a session token stays good without being used; a token unused longer is ended.</summary>
    public int SessionDays { get; set; } = 30;

    /// <summary>How long a purchase record waits for the shop's debit sent beside it, in seconds.</summary>
    public double PurchaseDebitWaitSeconds { get; set; } = 5;

    /// <summary>
    /// Whether these services serve their stand-in payments pages, where a deposit is confirmed with a
    /// press: only for a machine of its own (the game's embedded services and the loopback starts turn
    /// it on), never for services that real players reach.
    /// </summary>
    public bool PaymentsStandIn { get; set; }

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
