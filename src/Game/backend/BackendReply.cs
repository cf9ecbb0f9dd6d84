namespace EightBall.Game.Backend;

/// <summary>How one backend exchange ended: the status and the whole body as text, or the transport error.</summary>
public sealed class BackendReply
{
    /// <summary>The exchange completed and the status was 2xx.</summary>
    public bool Success { get; init; }

    /// <summary>The HTTP status, 0 when no answer came.</summary>
    public int StatusCode { get; init; }

    /// <summary>The body read as UTF-8, on success and failure alike; empty when nothing came back.</summary>
    public string Text { get; init; } = "";

    /// <summary>The HTTP client's description of a failure (transport error or status); empty on success.</summary>
    public string Error { get; init; } = "";
}
