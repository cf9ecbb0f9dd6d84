namespace EightBall.Services;

/// <summary>
/// Ends services that a game window started for itself once no game has used them for a while:
/// every request counts (a window's health probe, a call), and an open hub connection keeps them up
/// for as long as it lasts. Off unless the configuration names the idle time ("Backend:IdleStopSeconds").
/// </summary>
public sealed class IdleStop
{
    public const string SettingName = "Backend:IdleStopSeconds";

    private readonly object gate = new();
    private readonly IHostApplicationLifetime lifetime;
    private readonly ILogger<IdleStop> log;
    private int open;
    private DateTimeOffset lastSeen;
    private bool stopping;

    public IdleStop(IHostApplicationLifetime lifetime, ILogger<IdleStop> log, TimeSpan idleTime)
    {
        this.lifetime = lifetime;
        this.log = log;
        IdleTime = idleTime;
        lastSeen = Time.GetUtcNow();
    }

    public TimeSpan IdleTime { get; }

    /// <summary>The clock the idle time is measured on; a test puts its own in place before any request.</summary>
    public TimeProvider Time
    {
        get;
        set
        {
            field = value;
            lock (gate) lastSeen = value.GetUtcNow();
        }
    } = TimeProvider.System;

    public int OpenRequests
    {
        get { lock (gate) return open; }
    }

    internal void Enter()
    {
        lock (gate) open++;
    }

    internal void Leave()
    {
        lock (gate)
        {
            open--;
            lastSeen = Time.GetUtcNow();
        }
    }

    /// <summary>Stops the services when nothing is open and the last request ended at least the idle time ago; true when it did.</summary>
    public bool CheckNow()
    {
        lock (gate)
        {
            if (stopping || open > 0 || Time.GetUtcNow() - lastSeen < IdleTime) return stopping;
            stopping = true;
        }
        log.LogWarning("No game has used the services for {Seconds} s; they stop.", (int)IdleTime.TotalSeconds);
        lifetime.StopApplication();
        return true;
    }

    /// <summary>Adds the idle stop to the services when the configuration asks for one.</summary>
    internal static void AddTo(WebApplicationBuilder builder)
    {
        var seconds = builder.Configuration.GetValue<int?>(SettingName);
        if (seconds is null or <= 0) return;
        builder.Services.AddSingleton(s => new IdleStop(s.GetRequiredService<IHostApplicationLifetime>(), s.GetRequiredService<ILogger<IdleStop>>(), TimeSpan.FromSeconds(seconds.Value)));
        builder.Services.AddHostedService<Ticker>();
    }

    /// <summary>Counts every request, the first thing each one passes, so that none slips by unseen.</summary>
    internal static void UseIn(WebApplication app)
    {
        if (app.Services.GetService<IdleStop>() is not { } idle) return;
        app.Use(async (context, next) =>
        {
            idle.Enter();
            try { await next(context); }
            finally { idle.Leave(); }
        });
    }

    private sealed class Ticker(IdleStop idle) : BackgroundService
    {
        protected override async Task ExecuteAsync(CancellationToken stoppingToken)
        {
            var every = TimeSpan.FromSeconds(Math.Clamp(idle.IdleTime.TotalSeconds / 4, 1, 15));
            try
            {
                while (!idle.CheckNow()) await Task.Delay(every, stoppingToken);
            }
            catch (OperationCanceledException) { }
        }
    }
}
