using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace EightBall.Services.Backend;

/// <summary>
/// Kestrel refuses a request it cannot parse (a "%00" in the path, a broken request line or header)
/// before any middleware runs, with a 400 and no body. So that such a refusal reads like every other,
/// the bodiless answer is given the usual {"message": ...} on its way out of the connection.
/// </summary>
public static class BadRequestBodies
{
    public static ListenOptions UseBadRequestBodies(this ListenOptions listen)
    {
        listen.Use(next => async connection =>
        {
            var transport = connection.Transport;
            connection.Transport = new DuplexPipe(transport.Input, new Writer(transport.Output));
            try
            {
                await next(connection);
            }
            finally
            {
                connection.Transport = transport;
            }
        });
        return listen;
    }

    private static readonly byte[] RefusedStart = "HTTP/1.1 4"u8.ToArray();
    private static readonly byte[] EmptyLength = "\r\nContent-Length: 0\r\n"u8.ToArray();
    private static readonly byte[] Closing = "\r\nConnection: close\r\n"u8.ToArray();
    private static readonly byte[] HeadersEnd = "\r\n\r\n"u8.ToArray();

    /// <summary>The answer with a body, or null when <paramref name="written"/> is not the server's own bodiless refusal.</summary>
    internal static byte[]? WithBody(ReadOnlySpan<byte> written)
    {
        if (!written.StartsWith(RefusedStart) || !written.EndsWith(HeadersEnd)) return null;
        var at = written.IndexOf(EmptyLength);
        if (at < 0 || written.IndexOf(Closing) < 0) return null;
        var status = written.Length > 12 ? Encoding.ASCII.GetString(written.Slice(9, 3)) : "400";
        var message = status switch
        {
            "414" => "The address is too long",
            "431" => "The request headers are too large",
            _ => "The request could not be read",
        };
        var body = Encoding.UTF8.GetBytes(System.Text.Json.JsonSerializer.Serialize(new { message }));
        var headers = Encoding.ASCII.GetBytes($"\r\nContent-Length: {body.Length}\r\nContent-Type: application/json; charset=utf-8\r\n");
        return [.. written[..at], .. headers, .. written[(at + EmptyLength.Length)..], .. body];
    }

    private sealed class DuplexPipe(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;
        public PipeWriter Output { get; } = output;
    }

    /// <summary>Passes every write through; only a whole bodiless refusal written at once is replaced.</summary>
    private sealed class Writer(PipeWriter inner) : PipeWriter
    {
        private Memory<byte> handedOut;

        public override Memory<byte> GetMemory(int sizeHint = 0) => handedOut = inner.GetMemory(sizeHint);

        public override Span<byte> GetSpan(int sizeHint = 0) => (handedOut = inner.GetMemory(sizeHint)).Span;

        public override void Advance(int bytes)
        {
            if (bytes >= RefusedStart.Length && bytes <= handedOut.Length && handedOut.Span.StartsWith(RefusedStart)
                && WithBody(handedOut.Span[..bytes]) is { } replaced)
            {
                inner.Write(replaced);
                handedOut = default;
                return;
            }
            handedOut = default;
            inner.Advance(bytes);
        }

        public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default) => inner.FlushAsync(cancellationToken);

        public override void CancelPendingFlush() => inner.CancelPendingFlush();

        public override void Complete(Exception? exception = null) => inner.Complete(exception);

        public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);

        public override bool CanGetUnflushedBytes => inner.CanGetUnflushedBytes;

        public override long UnflushedBytes => inner.UnflushedBytes;
    }
}
