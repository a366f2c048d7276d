using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using Tamberlyn.Engine;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Tamberlyn.Tests;

/// <summary>
/// The test framework of the assemblies that run the game.
/// <list type="bullet">
/// <item>Each test collection (by default a test class) runs on a thread of its own, its awaits coming back to that
/// thread: an engine is current on the thread that made it, so a test keeps its engine from its first line to its
/// last, and the collections run side by side without sharing one (as many at once as xunit's parallel threads).</item>
/// <item>The game's log goes to each test's own output (the result file keeps it with the test, and a failing test's
/// report shows it) instead of to standard error. A test gets the lines its collection logged since the test before
/// it ended, so a class fixture's lines come with its first test; at most <see cref="KeptLines"/> of them, the latest.
/// Lines written outside every collection's flow come with the next test that ends.</item>
/// </list>
/// Used by <c>[assembly: TestFramework("Tamberlyn.Tests.GameLogTestFramework", "ASSEMBLY")]</c>.
/// </summary>
public sealed class GameLogTestFramework : XunitTestFramework
{
    public const int KeptLines = 400;

    private static readonly AsyncLocal<GameLogLines?> CollectionLines = new();
    private static readonly GameLogLines Unattributed = new();
    private static readonly Router LogRouter = new();

    public GameLogTestFramework(IMessageSink messageSink) : base(messageSink)
    {
        Log.WriteToStandardError = false;
        Log.RemoveSink(LogRouter);
        Log.AddSink(LogRouter);
    }

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformation, IMessageSink diagnostics)
        : XunitTestFrameworkExecutor(assemblyName, sourceInformation, diagnostics)
    {
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink,
            ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new AssemblyRunner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    private sealed class AssemblyRunner(ITestAssembly testAssembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics,
        IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        : XunitTestAssemblyRunner(testAssembly, testCases, diagnostics, executionMessageSink, executionOptions)
    {
        private SemaphoreSlim? _threads;

        protected override IMessageBus CreateMessageBus() => new LogAttachingBus(base.CreateMessageBus());

        // The collection on a thread of its own, with a context that brings every await of its tests back to it.
        protected override async Task<RunSummary> RunTestCollectionAsync(IMessageBus messageBus, ITestCollection testCollection,
            IEnumerable<IXunitTestCase> testCases, CancellationTokenSource cancellationTokenSource)
        {
            var threads = LazyInitializer.EnsureInitialized(ref _threads, () => new SemaphoreSlim(ThreadLimit()));
            await threads.WaitAsync().ConfigureAwait(false);
            try
            {
                var done = new TaskCompletionSource<RunSummary>(TaskCreationOptions.RunContinuationsAsynchronously);
                var thread = new Thread(() =>
                {
                    try
                    {
                        done.SetResult(OneThreadContext.Run(() =>
                        {
                            CollectionLines.Value = new GameLogLines();
                            return base.RunTestCollectionAsync(messageBus, testCollection, testCases, cancellationTokenSource);
                        }));
                    }
                    catch (Exception e)
                    {
                        done.SetException(e);
                    }
                })
                {
                    IsBackground = true,
                    Name = "tests: " + testCollection.DisplayName,
                };
                thread.Start();
                return await done.Task.ConfigureAwait(false);
            }
            finally
            {
                threads.Release();
            }
        }

        // As many collections at once as the run's options say, else the assembly's CollectionBehavior, else one a core.
        private int ThreadLimit()
        {
            if (ExecutionOptions.MaxParallelThreads() is > 0 and var fromOptions) return fromOptions;
            var behaviour = TestAssembly.Assembly.GetCustomAttributes(typeof(CollectionBehaviorAttribute)).FirstOrDefault();
            var fromAttribute = behaviour?.GetNamedArgument<int>(nameof(CollectionBehaviorAttribute.MaxParallelThreads)) ?? 0;
            return fromAttribute > 0 ? fromAttribute : Environment.ProcessorCount;
        }

        public new void Dispose()
        {
            _threads?.Dispose();
            base.Dispose();
        }
    }

    // Hands on every message, a test's result with the lines logged up to it added to the test's output. The runner
    // queues a result in the test's own collection flow right after the test's code ends, so the lines are that test's.
    private sealed class LogAttachingBus(IMessageBus inner) : IMessageBus
    {
        public bool QueueMessage(IMessageSinkMessage message) => inner.QueueMessage(message switch
        {
            ITestFailed failed => new TestFailed(failed.Test, failed.ExecutionTime, WithLog(failed.Output),
                failed.ExceptionTypes, failed.Messages, failed.StackTraces, failed.ExceptionParentIndices),
            ITestPassed passed => new TestPassed(passed.Test, passed.ExecutionTime, WithLog(passed.Output)),
            ITestSkipped => Drained(message),
            _ => message,
        });

        private static IMessageSinkMessage Drained(IMessageSinkMessage message)
        {
            CollectionLines.Value?.Take();
            return message;
        }

        private static string WithLog(string? output)
        {
            string log = (CollectionLines.Value?.Take("game log") ?? "") + Unattributed.Take("game log outside the tests");
            if (log.Length == 0) return output ?? "";
            return string.IsNullOrEmpty(output) ? log : output.TrimEnd('\n') + "\n" + log;
        }

        public void Dispose() => inner.Dispose();
    }

    // Every line of the game's log, to the lines of the collection whose flow wrote it.
    private sealed class Router : ILogSink
    {
        public void Write(LogLevel level, string message) => (CollectionLines.Value ?? Unattributed).Write(level, message);
    }

    private sealed class GameLogLines
    {
        private readonly Queue<string> lines = new();
        private int leftOut;

        public void Write(LogLevel level, string message)
        {
            string prefix = level switch { LogLevel.Info => "[info] ", LogLevel.Warning => "[warn] ", _ => "[error] " };
            lock (lines)
            {
                lines.Enqueue(prefix + message);
                if (lines.Count <= KeptLines) return;
                lines.Dequeue();
                leftOut++;
            }
        }

        /// <summary>The lines since the last take, as the output's text under <paramref name="title"/>, and forgets them.</summary>
        public string Take(string title = "")
        {
            lock (lines)
            {
                if (lines.Count == 0) return "";
                var text = new StringBuilder(title);
                if (leftOut > 0) text.Append(" (the last ").Append(KeptLines).Append(" lines; ").Append(leftOut).Append(" before them left out)");
                text.Append(":\n");
                foreach (string line in lines) text.Append(line).Append('\n');
                lines.Clear();
                leftOut = 0;
                return text.ToString();
            }
        }
    }

    /// <summary>A synchronization context of one thread: what is posted to it runs on that thread, in order.</summary>
    private sealed class OneThreadContext : SynchronizationContext
    {
        private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> _queue = new();
        private readonly Thread _thread = Thread.CurrentThread;

        /// <summary>Runs <paramref name="work"/> on this thread with the context in place until its task ends; its result.</summary>
        public static T Run<T>(Func<Task<T>> work)
        {
            var previous = Current;
            var context = new OneThreadContext();
            SetSynchronizationContext(context);
            try
            {
                var task = work();
                task.ContinueWith(static (_, queue) => ((BlockingCollection<(SendOrPostCallback, object?)>)queue!).CompleteAdding(),
                    context._queue, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
                foreach (var (callback, state) in context._queue.GetConsumingEnumerable()) callback(state);
                return task.GetAwaiter().GetResult();
            }
            finally
            {
                SetSynchronizationContext(previous);
            }
        }

        public override void Post(SendOrPostCallback d, object? state)
        {
            try
            {
                _queue.Add((d, state));
            }
            catch (InvalidOperationException)
            {
                // The collection has ended: what still comes runs on the pool.
                ThreadPool.QueueUserWorkItem(_ => d(state));
            }
        }

        public override void Send(SendOrPostCallback d, object? state)
        {
            if (Thread.CurrentThread == _thread)
            {
                d(state);
                return;
            }
            using var done = new ManualResetEventSlim();
            Exception? failure = null;
            Post(_ =>
            {
                try { d(state); }
                catch (Exception e) { failure = e; }
                finally { done.Set(); }
            }, null);
            done.Wait();
            if (failure != null) throw failure;
        }

        public override SynchronizationContext CreateCopy() => this;
    }
}
