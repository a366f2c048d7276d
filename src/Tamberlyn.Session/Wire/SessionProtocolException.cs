namespace Tamberlyn.Session.Wire;

/// <summary>The peer broke the protocol (bad frame, failed authentication, malformed payload): the connection closes.</summary>
internal sealed class SessionProtocolException(string message) : Exception(message);

/// <summary>The server presented a certificate whose public key's SHA-256 is not the configured pin.</summary>
internal sealed class ServerKeyMismatchException() : Exception("the server's certificate does not match the configured pin");
