/*
 * Gives client tests a real HTTP endpoint whose traffic they can inspect. One terminal handler
 * takes every path and method, queues what arrived and answers with the current Status and Reply,
 * so a test can change either between requests. The queue is concurrent because the handler runs
 * on server threads while the test reads it.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace EightBall.Services.Tests.Support;

/// <summary>
/// A real HTTP server on 127.0.0.1:0 that records every request as it arrived (method, raw target,
/// headers, body bytes) and answers with the status and body the test set.
/// </summary>
public sealed class RecordingServer : IAsyncDisposable
{
    private readonly WebApplication app;

    public sealed record Recorded(string Method, string Target, IReadOnlyDictionary<string, string> Headers, string Body, int BodyLength);

    private RecordingServer(WebApplication app)
    {
        this.app = app;
        Address = app.Address();
    }

    public string Address { get; }
    public ConcurrentQueue<Recorded> Requests { get; } = new();
    public int Status { get; set; } = 200;
    public string Reply { get; set; } = "{}";

    public static async Task<RecordingServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder(["--urls", LocalServices.LoopbackAnyPort]);
        var app = builder.Build();
        // Assigned only after the start, when the bound port is known; callers learn the address
        // from the returned object, so their requests come later.
        RecordingServer? server = null;
        app.Run(async context =>
        {
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            var headers = context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
            var target = context.Features.Get<IHttpRequestFeature>()!.RawTarget;
            // Queued before the reply is written, so a client that has its answer will find its
            // request here.
            server!.Requests.Enqueue(new Recorded(context.Request.Method, target, headers, System.Text.Encoding.UTF8.GetString(body.ToArray()), (int)body.Length));
            context.Response.StatusCode = server.Status;
            await context.Response.WriteAsync(server.Reply);
        });
        await app.StartAsync();
        server = new RecordingServer(app);
        return server;
    }

    public Recorded Single() => Assert.Single(Requests);

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
