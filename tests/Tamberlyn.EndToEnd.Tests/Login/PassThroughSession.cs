using Tamberlyn.Game.Net;
using Tamberlyn.Session;

namespace Tamberlyn.EndToEnd.Tests.Login;

/// <summary>
/// A session between the game and the real one: it passes every call and event on, and a test's session overrides
/// <see cref="OnMessage"/> to see, hold back, lose or garble the answers on their way in.
/// </summary>
internal abstract class PassThroughSession : IServerSession, IServerSessionListener
{
    private readonly IServerSession inner;

    protected PassThroughSession(IServerSession inner)
    {
        this.inner = inner;
        inner.Listener = this;
    }

    public IServerSessionListener? Listener { get; set; }
    public bool IsConnected => inner.IsConnected;
    public virtual void Connect() => inner.Connect();
    public void Stop() => inner.Stop();
    /// <summary>The type of every message the game sent, in order.</summary>
    public List<string> Sent { get; } = [];

    public bool Send(string messageType, string json)
    {
        Sent.Add(messageType);
        return inner.Send(messageType, json);
    }

    public bool Send(string messageType, ReadOnlySpan<byte> utf8Json)
    {
        Sent.Add(messageType);
        return inner.Send(messageType, utf8Json);
    }
    public virtual int Pump() => inner.Pump();
    public bool JoinChannel(string channel) => inner.JoinChannel(channel);
    public bool LeaveChannel(string channel) => inner.LeaveChannel(channel);
    public bool LeaveAllChannels() => inner.LeaveAllChannels();
    public bool SendToChannel(string channel, string json, bool bounce) => inner.SendToChannel(channel, json, bounce);
    public bool SetSenderName(string name) => inner.SetSenderName(name);

    void IServerSessionListener.OnOpened(long sessionId) => Listener?.OnOpened(sessionId);
    void IServerSessionListener.OnTransport(TransportEventType transport, string reason) => Listener?.OnTransport(transport, reason);
    void IServerSessionListener.OnMaintenance(string json) => Listener?.OnMaintenance(json);
    void IServerSessionListener.OnChannelMessage(string channel, string sender, string json) => Listener?.OnChannelMessage(channel, sender, json);
    void IServerSessionListener.OnMessage(string messageType, ReadOnlySpan<byte> utf8Json) => OnMessage(messageType, System.Text.Encoding.UTF8.GetString(utf8Json));

    /// <summary>An answer of the server on its way to the game; <see cref="Deliver"/> hands it on.</summary>
    protected abstract void OnMessage(string messageType, string json);

    protected void Deliver(string messageType, string json) => Listener?.OnMessage(messageType, System.Text.Encoding.UTF8.GetBytes(json));
}
