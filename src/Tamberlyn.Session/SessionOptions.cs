namespace Tamberlyn.Session;

/// <summary>
/// The session's clocks. Every value is settable so tests can run the keep-alive and time-outs in milliseconds;
/// all of them run on the monotonic real-time clock, never on game time.
/// </summary>
public sealed record SessionTimings
{
    /// <summary>How often each side pings the other.</summary>
    public TimeSpan PingPeriod { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>A connection that has heard nothing for this long is dropped.</summary>
    public TimeSpan SilenceLimit { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Client: from the first TCP attempt to the server's welcome, the TLS handshake included.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// A frame whose first bytes have arrived must arrive whole within this time, and a frame the socket could not take
    /// at once must be taken within it; otherwise the connection is dropped.
    /// </summary>
    public TimeSpan FrameReadTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Server: how long a new connection may take to finish its TLS handshake.</summary>
    public TimeSpan HandshakeTimeout { get; init; } = TimeSpan.FromSeconds(10);

    public static SessionTimings Default { get; } = new();
}

/// <summary>Size limits that protect both sides from a peer that floods or stalls.</summary>
public sealed record SessionLimits
{
    /// <summary>Largest plaintext payload of one frame; a bigger frame closes the connection.</summary>
    public int MaxPayloadBytes { get; init; } = 8 * 1024 * 1024;

    /// <summary>Payloads waiting to be written; a peer that lets this many pile up is dropped.</summary>
    public int SendQueueLimit { get; init; } = 4096;

    /// <summary>Bytes of payloads waiting to be written; a peer that lets this much pile up (it does not read) is dropped.</summary>
    public long SendQueueBytes { get; init; } = 16 * 1024 * 1024;

    public static SessionLimits Default { get; } = new();
}

/// <summary>What a <see cref="SessionClient"/> connects to and how.</summary>
public sealed record SessionClientOptions
{
    public required string Host { get; init; }
    public required int Port { get; init; }

    /// <summary>
    /// SHA-256 of the server certificate's public key as 64 hexadecimal digits (see <see cref="SessionKeys.ComputePin(System.Security.Cryptography.X509Certificates.X509Certificate2)"/>):
    /// the one certificate the client accepts.
    /// </summary>
    public required string ServerKeyPin { get; init; }

    public SessionTimings Timings { get; init; } = SessionTimings.Default;
    public SessionLimits Limits { get; init; } = SessionLimits.Default;

    /// <summary>Diagnostic lines (connection state, dropped events). Never receives key material.</summary>
    public Action<string>? Log { get; init; }
}

/// <summary>Settings of a <see cref="SessionServer"/>.</summary>
public sealed record SessionServerOptions
{
    public SessionTimings Timings { get; init; } = SessionTimings.Default;
    public SessionLimits Limits { get; init; } = SessionLimits.Default;

    /// <summary>How long a graceful stop waits for sessions to flush their last frames.</summary>
    public TimeSpan StopGrace { get; init; } = TimeSpan.FromSeconds(2);

    public Action<string>? Log { get; init; }
}
