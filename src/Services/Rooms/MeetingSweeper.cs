namespace EightBall.Services.Rooms;

/// <summary>
/// Now and then closes the meetings whose players left long ago without a record: a vouched winner is
/// paid, a meeting without a result gives both fees back. Its clock is the services' time provider.
/// </summary>
public sealed class MeetingSweeper(IMatchMeetings meetings, IRoomRegistry registry, TimeProvider time, ILogger<MeetingSweeper> log) : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(30);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(Interval, time, stoppingToken);
                await meetings.CloseStaleAsync(registry.MeetingsInPlay());
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                log.LogError("Closing old meetings failed: {Reason}", e.Message);
            }
        }
    }
}
