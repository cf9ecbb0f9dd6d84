/*
 * Starts the services with an idle time of 60 seconds and moves a hand-set clock, so that hours
 * pass without waiting. CheckNow compares that clock with the last use, and asks the host to stop
 * once the time is up and no request is open. A second test shows that the idle stop is not
 * registered without the setting.
 */
using EightBall.Services.Tests.Support;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace EightBall.Services.Tests.Hosting;

/// <summary>The services a window started for itself end once no game has used them for the idle time, and never while a game is connected.</summary>
public class IdleStopTests
{
    private sealed class ManualTime : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = new(2027, 1, 2, 3, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => Now;
    }

    [Fact]
    public async Task An_open_hub_connection_keeps_them_up_and_they_stop_the_idle_time_after_the_last_request()
    {
        await using var services = await RunningServices.StartAsync(extraArgs: "--" + IdleStop.SettingName + "=60");
        var idle = services.App.Services.GetRequiredService<IdleStop>();
        var time = new ManualTime();
        // Set before the first request, so that the uses are timed on the manual clock from the
        // start.
        idle.Time = time;
        var stopping = services.App.Services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        var (token, _) = await services.RegisterAndLoginAsync("idle@example.com");

        var hub = new HubConnectionBuilder()
            .WithUrl(services.Address + "/hubs/room", o => o.AccessTokenProvider = () => Task.FromResult<string?>(token))
            .Build();
        await hub.StartAsync();
        // An hour is sixty times the limit, yet the open hub connection counts as a request in
        // progress.
        time.Now += TimeSpan.FromHours(1);
        Assert.False(idle.CheckNow());
        Assert.False(stopping.IsCancellationRequested);

        await hub.DisposeAsync();
        // The server notices the closed connection a little later, so this waits in real time
        // while the manual clock stands still.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (idle.OpenRequests > 0 && DateTime.UtcNow < until) await Task.Delay(10);
        Assert.Equal(0, idle.OpenRequests);
        time.Now += TimeSpan.FromSeconds(59);
        Assert.False(idle.CheckNow());
        Assert.Equal(System.Net.HttpStatusCode.OK, (await services.Http.GetAsync("/health")).StatusCode);
        // The health request restarted the count: 118 seconds have passed since the hub closed,
        // but only 59 since that request. One more second reaches the 60.
        time.Now += TimeSpan.FromSeconds(59);
        Assert.False(idle.CheckNow());
        time.Now += TimeSpan.FromSeconds(1);
        Assert.True(idle.CheckNow());
        Assert.True(stopping.IsCancellationRequested);
    }

    [Fact]
    public async Task Services_run_on_their_own_have_no_idle_stop()
    {
        await using var services = await RunningServices.StartAsync();
        Assert.Null(services.App.Services.GetService<IdleStop>());
    }
}
