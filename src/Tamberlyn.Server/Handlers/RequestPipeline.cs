using System.Collections.Concurrent;
using System.Text.Json;
using Tamberlyn.Server.Store;
using Tamberlyn.Session;

namespace Tamberlyn.Server.Handlers;

/// <summary>
/// How requests run. Each account has a lane: its requests run one after another in the order they came (before a
/// login, the session's own lane), and different accounts' lanes run side by side. A request that only reads (its
/// handler says so, <see cref="IReadingHandler"/>) runs on a read-only connection of its own, beside everything
/// else. Every other request goes to the one writer, which runs whatever is waiting (up to <see cref="MaxBatch"/>)
/// in one transaction, each request in a savepoint of its own (a request that throws is rolled back alone), and
/// commits once; so requests that touch several accounts (guilds, PvP, raids) still run one at a time, in one order,
/// against what the requests before them wrote. A family that can (<see cref="IPreparingHandler"/>) does a request's
/// reading and working out beside the writer, from the last commit, and leaves the writer only its writes; when
/// another request has written the account since that read began, the writer does the request over itself. Answers
/// go out after the commit, and only then does the account's next request start. A lane holds at most <see cref="LaneLimit"/> requests; a session that sends more without
/// reading its answers waits on its own connection.
/// </summary>
public sealed class RequestPipeline : IDisposable
{
    public const int MaxBatch = 64;
    public const int LaneLimit = 256;

    private sealed class Work(ServerSession session, string type, JsonDocument body, IMessageHandler handler, bool reads)
    {
        public readonly ServerSession Session = session;
        public readonly string Type = type;
        public readonly JsonDocument Body = body;
        public readonly IMessageHandler Handler = handler;
        public readonly bool Reads = reads;
        public Lane? Lane;
        public RequestContext? Context;
        public Exception? Failure;
        public PreparedRequest? Prepared;
        public long WritesBefore;
    }

    private sealed class Lane(string key)
    {
        public readonly string Key = key;
        public readonly Queue<Work> Waiting = new();
        public readonly SemaphoreSlim Room = new(LaneLimit, LaneLimit);
        public bool Running;
        public bool Retired;
    }

    private readonly GameServer _server;
    private readonly ServerStore _store;
    private readonly Lock _writerGate;
    private readonly ConcurrentDictionary<string, Lane> _lanes = new(StringComparer.Ordinal);
    private readonly BlockingCollection<Work> _writes = new();
    private readonly Thread _writer;
    private long _batches, _written, _redone;

    /// <summary>Prepared requests the writer did over because their account changed meanwhile.</summary>
    public long Redone => Interlocked.Read(ref _redone);

    /// <param name="writerGate">Held while a batch runs: what takes it (the operator's changes) runs between batches.</param>
    public RequestPipeline(GameServer server, ServerStore store, Lock writerGate)
    {
        _server = server;
        _store = store;
        _writerGate = writerGate;
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "request writer" };
        _writer.Start();
    }

    /// <summary>Batches committed and requests written in them, since the start.</summary>
    public (long Batches, long Requests) Written => (Interlocked.Read(ref _batches), Interlocked.Read(ref _written));

    /// <summary>Queues one request on its account's lane. Returns at once unless the lane is full.</summary>
    public void Submit(ServerSession session, string type, JsonDocument body, IMessageHandler handler, bool reads)
    {
        var work = new Work(session, type, body, handler, reads);
        string key = session.UserId is { } userId ? "user:" + userId : "session:" + session.Id;
        while (true)
        {
            Lane lane = _lanes.GetOrAdd(key, static k => new Lane(k));
            lane.Room.Wait(); // a session far ahead of its answers waits here, on its own connection's thread
            bool start;
            lock (lane)
            {
                if (lane.Retired)
                {
                    lane.Room.Release();
                    continue;
                }
                work.Lane = lane;
                lane.Waiting.Enqueue(work);
                start = !lane.Running;
                lane.Running = true;
            }
            if (start) RunNext(lane);
            return;
        }
    }

    private void RunNext(Lane lane)
    {
        Work? next;
        lock (lane)
        {
            if (!lane.Waiting.TryDequeue(out next))
            {
                lane.Running = false;
                lane.Retired = true;
                _lanes.TryRemove(new KeyValuePair<string, Lane>(lane.Key, lane));
                return;
            }
        }
        if (next.Reads || next.Handler is IPreparingHandler)
            ThreadPool.UnsafeQueueUserWorkItem(static work => work.Pipeline.RunRead(work.Work), (Pipeline: this, Work: next), false);
        else if (!TryAddWrite(next)) Finish(next);
    }

    private bool TryAddWrite(Work work)
    {
        try
        {
            _writes.Add(work);
            return true;
        }
        catch (InvalidOperationException)
        {
            work.Failure = new ObjectDisposedException("the server is stopping");
            return false;
        }
    }

    private void RunRead(Work work)
    {
        bool toWriter = false;
        try
        {
            // Taken before the read begins: a write committed after it moves the count, so the writer can tell.
            if (!work.Reads && work.Session.UserId is { } userId) work.WritesBefore = _store.CommittedWrites(userId);
            _store.Read((connection, transaction) =>
            {
                var request = new RequestContext(_server, work.Session, work.Type, work.Body.RootElement, connection, transaction);
                if (work.Reads) work.Handler.Handle(request);
                else
                {
                    PreparedRequest? prepared = ((IPreparingHandler)work.Handler).Prepare(request);
                    if (prepared is null || !prepared.IsAnswered)
                    {
                        // The writer does the rest; what this read queued is not sent.
                        work.Prepared = prepared;
                        toWriter = true;
                        return 0;
                    }
                }
                work.Context = request;
                return 0;
            });
        }
        catch (Exception e)
        {
            work.Failure = e;
            toWriter = false;
        }
        if (toWriter && TryAddWrite(work)) return;
        Finish(work);
    }

    // On the writer: the prepared writes when the account is as the preparation read it, else the whole request.
    private void RunOnWriter(Work work, RequestContext request)
    {
        if (work.Prepared is not { } prepared)
        {
            work.Handler.Handle(request);
            return;
        }
        bool current = prepared.UserId == work.Session.UserId && !ServerStore.WritesAccount(prepared.UserId)
            && _store.CommittedWrites(prepared.UserId) == work.WritesBefore;
        if (current) prepared.Write(request);
        else
        {
            Interlocked.Increment(ref _redone);
            prepared.Redo(request);
        }
    }

    private void WriteLoop()
    {
        var batch = new List<Work>(MaxBatch);
        try
        {
            while (!_writes.IsCompleted)
            {
                if (!_writes.TryTake(out Work? first, Timeout.Infinite)) continue;
                batch.Add(first);
                while (batch.Count < MaxBatch && _writes.TryTake(out Work? more)) batch.Add(more);
                RunBatch(batch);
                foreach (Work done in batch) ThreadPool.UnsafeQueueUserWorkItem(static work => work.Pipeline.Finish(work.Work), (Pipeline: this, Work: done), false);
                batch.Clear();
            }
        }
        catch (InvalidOperationException) when (_writes.IsCompleted)
        {
        }
    }

    private void RunBatch(List<Work> batch)
    {
        try
        {
            lock (_writerGate)
            {
                _store.InTransaction((connection, transaction) =>
                {
                    foreach (Work work in batch)
                    {
                        transaction.Save("request");
                        try
                        {
                            work.Context = new RequestContext(_server, work.Session, work.Type, work.Body.RootElement, connection, transaction);
                            RunOnWriter(work, work.Context);
                            transaction.Release("request");
                        }
                        catch (Exception e)
                        {
                            // Only this request's writes go; the batch goes on.
                            transaction.Rollback("request");
                            transaction.Release("request");
                            work.Failure = e;
                        }
                    }
                });
            }
            Interlocked.Increment(ref _batches);
            Interlocked.Add(ref _written, batch.Count);
        }
        catch (Exception e)
        {
            // The commit failed (or the store is gone): nothing of the batch was written.
            _server.Log.Write($"a batch of {batch.Count} request(s) was not written: {e.GetType().Name}: {e.Message}");
            foreach (Work work in batch) work.Failure ??= e;
        }
    }

    // After the commit: the answers go out, then the account's next request may start.
    private void Finish(Work work)
    {
        try
        {
            if (work.Failure is null && work.Context is { } request) request.Flush();
            else if (work.Failure is { } e)
            {
                // Nothing was written; the client hears that the request failed instead of waiting for its answer.
                _server.Log.Write($"{work.Handler.GetType().Name} failed on '{work.Type}' from {work.Session}: {e.GetType().Name}: {e.Message}");
                if (!RequestContext.IsUnanswered(work.Type)) work.Session.Send(work.Type, RequestContext.RefusalBody());
            }
        }
        catch (Exception e)
        {
            _server.Log.Write($"answering '{work.Type}' to {work.Session} failed: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            work.Body.Dispose();
            Lane lane = work.Lane!;
            lane.Room.Release();
            RunNext(lane);
        }
    }

    /// <summary>Stops taking writes and waits for the writer to finish what it has (bounded).</summary>
    public void Dispose()
    {
        _writes.CompleteAdding();
        if (!_writer.Join(TimeSpan.FromSeconds(10))) _server.Log.Write("the request writer did not stop in time");
        // Requests still waiting get their refusal.
        while (_writes.TryTake(out Work? left))
        {
            left.Failure ??= new ObjectDisposedException("the server stopped");
            Finish(left);
        }
    }
}

/// <summary>
/// A request family that works a request out beside the writer. <see cref="Prepare"/> runs on a read-only connection
/// with the account as last committed, and must not write; it returns <see cref="PreparedRequest.Answered"/> when it
/// has answered the request itself (a refusal, say), null to have the writer run <see cref="IMessageHandler.Handle"/>,
/// or the prepared writes of the one account it changes.
/// </summary>
public interface IPreparingHandler
{
    PreparedRequest? Prepare(RequestContext request);
}

/// <summary>
/// A request worked out beside the writer: the one account it writes, what the writer is to do with the writer's
/// context (the writes and the answers), and how to do the request over on the writer when the account changed
/// since it was read (keeping the decisions that must be taken once, such as a counted win).
/// </summary>
public sealed class PreparedRequest(string userId, Action<RequestContext> write, Action<RequestContext> redo)
{
    public static readonly PreparedRequest Answered = new("", _ => { }, _ => { }) { IsAnswered = true };

    public string UserId { get; } = userId;
    public Action<RequestContext> Write { get; } = write;
    public Action<RequestContext> Redo { get; } = redo;
    public bool IsAnswered { get; private init; }
}

/// <summary>A request family whose listed message types only read: they run beside the writer, on a read-only connection.</summary>
public interface IReadingHandler
{
    IReadOnlyCollection<string> ReadOnlyTypes { get; }
}
