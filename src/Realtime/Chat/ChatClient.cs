using System.Collections.Concurrent;
using System.Net;
using EightBall.Realtime.Rooms;
using Microsoft.AspNetCore.SignalR.Client;

namespace EightBall.Realtime.Chat;

/// <summary>
/// The chat client: one connection to the chat service with the backend session token, channels,
/// private messages and the own status. What the service says is queued and handed to the listener
/// only in <see cref="Service"/>, which the online core calls once per frame on the main thread. A
/// connection lost without being asked for is tried again after a short wait that grows up to a cap;
/// the listener hears of the loss, then of the new connection.
/// </summary>
public sealed class ChatClient : IAsyncDisposable
{
    private readonly IChatCallbacks listener;
    private readonly Uri serviceUrl;
    private readonly Func<string?> tokenProvider;
    private readonly Func<TimeSpan, CancellationToken, Task> delay;
    private readonly Action<string> log;
    private readonly ConcurrentQueue<Action> incoming = new();
    private readonly CancellationTokenSource stop = new();
    private volatile HubConnection? connection;
    private volatile bool disconnectRequested;
    private int attempts;

    public ChatClient(IChatCallbacks listener, Uri serviceUrl, Func<string?> tokenProvider,
        Func<TimeSpan, CancellationToken, Task>? delay = null, Action<string>? log = null)
    {
        this.listener = listener;
        this.serviceUrl = serviceUrl;
        this.tokenProvider = tokenProvider;
        this.delay = delay ?? Task.Delay;
        this.log = log ?? (_ => { });
    }

    /// <summary>
    /// How often the client tells the service it is there while it has nothing to say: well inside the
    /// service's time-out for a silent connection (10 s by default), or the chat drops every few seconds.
    /// </summary>
    public TimeSpan KeepAliveInterval { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>The user id the game names; the service uses the one its session check proves.</summary>
    public string? UserId { get; private set; }

    public bool CanChat { get; private set; }

    /// <summary>How many reconnect attempts have been started since the last good connection (0 while connected).</summary>
    public int ReconnectAttempts => Volatile.Read(ref attempts);

    public void Connect(string userId)
    {
        UserId = userId;
        disconnectRequested = false;
        _ = ConnectLoopAsync(first: true);
    }

    public void Disconnect()
    {
        disconnectRequested = true;
        stop.Cancel();
        var conn = connection;
        if (conn is not null) _ = conn.StopAsync();
    }

    /// <summary>Hands queued news to the listener; call once per frame on the main thread.</summary>
    public void Service()
    {
        while (incoming.TryDequeue(out var a)) a();
    }

    public void Subscribe(params string[] channels) => Send(c => c.SendAsync(RealtimeProtocol.ChatSubscribe, channels));

    public void SendPrivateMessage(string target, string message) => Send(c => c.SendAsync(RealtimeProtocol.ChatSendPrivateMessage, target, message));

    public void SetOnlineStatus(int status) => Send(c => c.SendAsync(RealtimeProtocol.ChatSetStatus, status));

    private void Send(Func<HubConnection, Task> send)
    {
        var conn = connection;
        if (conn is null || conn.State != HubConnectionState.Connected)
        {
            log("Chat message not sent: not connected.");
            return;
        }
        _ = SendSafe(conn, send);
    }

    private async Task SendSafe(HubConnection conn, Func<HubConnection, Task> send)
    {
        try { await send(conn); }
        catch (Exception e) { log("Sending to the chat service failed: " + e.Message); }
    }

    private async Task ConnectLoopAsync(bool first)
    {
        for (var attempt = 0; !stop.IsCancellationRequested; attempt++)
        {
            if (!first || attempt > 0)
            {
                Interlocked.Increment(ref attempts);
                try { await delay(ReconnectBackoff.Delay(attempt), stop.Token); }
                catch (OperationCanceledException) { return; }
            }
            var conn = Build();
            try
            {
                await conn.StartAsync(stop.Token);
            }
            catch (Exception e)
            {
                await conn.DisposeAsync();
                if (stop.IsCancellationRequested) return;
                if (e is HttpRequestException { StatusCode: HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden })
                {
                    log("The chat service refused the session.");
                    incoming.Enqueue(() => Lost(DisconnectCause.InvalidAuthentication));
                    return;
                }
                log("Connecting to the chat service failed: " + e.Message);
                continue;
            }
            connection = conn;
            Interlocked.Exchange(ref attempts, 0);
            incoming.Enqueue(() =>
            {
                CanChat = true;
                listener.OnChatConnected();
            });
            return;
        }
    }

    private HubConnection Build()
    {
        var conn = new HubConnectionBuilder()
            .WithUrl(new Uri(serviceUrl, RealtimeProtocol.ChatHubPath), o => o.AccessTokenProvider = () => Task.FromResult(tokenProvider()))
            .Build();
        conn.KeepAliveInterval = KeepAliveInterval;
        conn.On<string[]>(RealtimeProtocol.OnChatSubscribed, c => incoming.Enqueue(() => listener.OnSubscribed(c)));
        conn.On<string, string>(RealtimeProtocol.OnChatPrivateMessage, (s, m) => incoming.Enqueue(() => listener.OnPrivateMessage(s, m)));
        conn.On<string, int>(RealtimeProtocol.OnChatStatusUpdate, (u, s) => incoming.Enqueue(() => listener.OnStatusUpdate(u, s)));
        conn.Closed += e =>
        {
            if (ReferenceEquals(connection, conn)) connection = null;
            var cause = disconnectRequested ? DisconnectCause.DisconnectByClientLogic
                : e is null ? DisconnectCause.DisconnectByServerLogic : DisconnectCause.Exception;
            incoming.Enqueue(() => Lost(cause));
            _ = conn.DisposeAsync().AsTask();
            if (!disconnectRequested) _ = ConnectLoopAsync(first: false);
            return Task.CompletedTask;
        };
        return conn;
    }

    private void Lost(DisconnectCause cause)
    {
        CanChat = false;
        listener.OnChatDisconnected(cause);
    }

    public async ValueTask DisposeAsync()
    {
        disconnectRequested = true;
        stop.Cancel();
        var conn = connection;
        connection = null;
        if (conn is not null) await conn.DisposeAsync();
        stop.Dispose();
    }
}
