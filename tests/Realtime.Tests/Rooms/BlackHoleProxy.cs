using System.Net;
using System.Net.Sockets;

namespace EightBall.Realtime.Tests.Rooms;

/// <summary>
/// A TCP relay on loopback in front of the service. <see cref="Freeze"/> stops carrying bytes while
/// keeping the sockets open: to the service the client looks like a game killed without a goodbye.
/// </summary>
public sealed class BlackHoleProxy : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Uri target;
    private readonly CancellationTokenSource stop = new();
    private readonly List<TcpClient> sockets = [];
    private volatile bool frozen;

    public BlackHoleProxy(Uri target)
    {
        this.target = target;
        listener.Start();
        _ = AcceptAsync();
    }

    public Uri Address => new($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}");

    public void Freeze() => frozen = true;

    /// <summary>While true, new connections are closed as soon as they arrive.</summary>
    public volatile bool Refusing;

    /// <summary>Closes every connection carried so far, as a lost network would.</summary>
    public void Cut()
    {
        lock (sockets)
        {
            foreach (var s in sockets) s.Dispose();
            sockets.Clear();
        }
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient inbound;
            try { inbound = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            if (Refusing)
            {
                inbound.Dispose();
                continue;
            }
            var outbound = new TcpClient();
            await outbound.ConnectAsync(target.Host, target.Port);
            lock (sockets) sockets.AddRange([inbound, outbound]);
            _ = CopyAsync(inbound.GetStream(), outbound.GetStream());
            _ = CopyAsync(outbound.GetStream(), inbound.GetStream());
        }
    }

    private async Task CopyAsync(NetworkStream from, NetworkStream to)
    {
        var buffer = new byte[16384];
        try
        {
            while (true)
            {
                var n = await from.ReadAsync(buffer, stop.Token);
                if (n == 0) return;
                if (!frozen) await to.WriteAsync(buffer.AsMemory(0, n), stop.Token);
            }
        }
        catch (Exception) { }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (sockets) foreach (var s in sockets) s.Dispose();
    }
}
