using EightBall.Services.Shared;
using StackExchange.Redis;

namespace EightBall.Services.Chat;

/// <summary>
/// Presence every instance shares, in Redis: each instance counts its own connections per user in a
/// hash of its own, and the statuses are one hash. A user is online while any live instance counts a
/// connection; the last one's end, anywhere, removes the status in the same script that finds it the
/// last. What a vanished instance counted is cleared by <see cref="ForgetInstanceAsync"/>.
/// </summary>
public sealed class RedisChatPresence(SharedState shared) : IChatPresence
{
    // KEYS: this instance's counts, the statuses, then the other live instances' counts. ARGV: the user.
    // Returns 1 when no live instance counts the user any more.
    private const string DisconnectScript = """
        if redis.call('HINCRBY', KEYS[1], ARGV[1], -1) <= 0 then redis.call('HDEL', KEYS[1], ARGV[1]) else return 0 end
        for i = 3, #KEYS do
          if redis.call('HEXISTS', KEYS[i], ARGV[1]) == 1 then return 0 end
        end
        redis.call('HDEL', KEYS[2], ARGV[1])
        return 1
        """;

    private RedisKey StatusKey => shared.Key("chat:status");

    public RedisKey CountsOf(string instance) => shared.Key("chat:online:" + instance);

    public async ValueTask ConnectedAsync(string userId) => await shared.Db.HashIncrementAsync(CountsOf(shared.Instance), userId);

    public async ValueTask<bool> DisconnectedAsync(string userId)
    {
        var others = (await shared.SurveyAsync()).Live.Where(i => i != shared.Instance).Select(CountsOf);
        return (long)await shared.Db.ScriptEvaluateAsync(DisconnectScript, [CountsOf(shared.Instance), StatusKey, .. others], [userId]) == 1;
    }

    public async ValueTask SetStatusAsync(string userId, int status) => await shared.Db.HashSetAsync(StatusKey, userId, status);

    public async ValueTask<int?> StatusOfAsync(string userId) =>
        await shared.Db.HashGetAsync(StatusKey, userId) is { IsNull: false } s && s.TryParse(out int status) ? status : null;

    /// <summary>
    /// Clears the counts of an instance that is gone; the users it counted and no live instance does
    /// lose their status, and are returned: their friends hear them go offline.
    /// </summary>
    public async Task<string[]> ForgetInstanceAsync(string instance, IReadOnlySet<string> live)
    {
        var db = shared.Db;
        var key = CountsOf(instance);
        var users = (await db.HashKeysAsync(key)).Select(u => u.ToString()).ToArray();
        var offline = new List<string>();
        foreach (var user in users)
        {
            var elsewhere = false;
            foreach (var other in live)
                if (await db.HashExistsAsync(CountsOf(other), user)) elsewhere = true;
            if (elsewhere) continue;
            await db.HashDeleteAsync(StatusKey, user);
            offline.Add(user);
        }
        await db.KeyDeleteAsync(key);
        return [.. offline];
    }
}
