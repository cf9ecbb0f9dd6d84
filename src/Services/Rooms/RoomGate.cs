using EightBall.Services.Shared;
using StackExchange.Redis;

namespace EightBall.Services.Rooms;

/// <summary>
/// Orders the changes of rooms and lobby with their notices: a join, a leave or a property change is
/// applied and announced before the next one starts, so every member hears them in one order.
/// Raised events do not wait here. With shared rooms the order holds across instances: inside this
/// instance a semaphore, between instances a Redis lock taken with a token of its own and given back
/// only by its holder. A holder that vanished loses the lock after <see cref="LockLife"/>.
/// </summary>
public sealed class RoomGate : IDisposable
{
    /// <summary>How long the shared lock lasts unless its holder gives it back first.</summary>
    public static readonly TimeSpan LockLife = TimeSpan.FromSeconds(10);

    private const string ReleaseScript = "if redis.call('GET', KEYS[1]) == ARGV[1] then return redis.call('DEL', KEYS[1]) end return 0";

    private readonly SemaphoreSlim gate = new(1, 1);
    private readonly SharedState? shared;
    private readonly RedisKey lockKey;

    public RoomGate() { }

    public RoomGate(SharedState shared)
    {
        this.shared = shared;
        lockKey = shared.Key("rooms:gate");
    }

    public async Task<IDisposable> EnterAsync()
    {
        await gate.WaitAsync();
        if (shared is null) return new Release(this, null);
        try
        {
            var token = Guid.NewGuid().ToString("N");
            var db = shared.Db;
            var wait = 1;
            while (!await db.StringSetAsync(lockKey, token, LockLife, When.NotExists))
            {
                await Task.Delay(wait);
                wait = Math.Min(wait * 2, 8);
            }
            return new Release(this, token);
        }
        catch
        {
            gate.Release();
            throw;
        }
    }

    private void Exit(string? token)
    {
        try
        {
            if (token is not null) shared!.Db.ScriptEvaluate(ReleaseScript, [lockKey], [token], CommandFlags.FireAndForget);
        }
        finally
        {
            gate.Release();
        }
    }

    public void Dispose() => gate.Dispose();

    private sealed class Release(RoomGate owner, string? token) : IDisposable
    {
        private int done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref done, 1) == 0) owner.Exit(token);
        }
    }
}
