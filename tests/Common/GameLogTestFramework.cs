using System.Reflection;
using System.Text;
using Tamberlyn.Engine;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Tamberlyn.Tests;

/// <summary>
/// The test framework of the assemblies that run the game: the game's log goes to each test's own output (the
/// result file keeps it with the test, and a failing test's report shows it) instead of to standard error. A test
/// gets the lines logged since the test before it ended, so a class fixture's lines come with its first test; at
/// most <see cref="KeptLines"/> of them, the latest. Meant for assemblies that run one test at a time.
/// Used by <c>[assembly: TestFramework("Tamberlyn.Tests.GameLogTestFramework", "ASSEMBLY")]</c>.
/// </summary>
public sealed class GameLogTestFramework : XunitTestFramework
{
    public const int KeptLines = 400;

    private static readonly GameLogLines Lines = new();

    public GameLogTestFramework(IMessageSink messageSink) : base(messageSink)
    {
        Log.WriteToStandardError = false;
        Log.RemoveSink(Lines);
        Log.AddSink(Lines);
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
        protected override IMessageBus CreateMessageBus() => new LogAttachingBus(base.CreateMessageBus());
    }

    // Hands on every message, a test's result with the lines logged up to it added to the test's output. The runner
    // queues a result on the test's own thread right after the test's code ends, so the lines are that test's.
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
            Lines.Take();
            return message;
        }

        private static string WithLog(string? output)
        {
            string log = Lines.Take();
            if (log.Length == 0) return output ?? "";
            return string.IsNullOrEmpty(output) ? log : output.TrimEnd('\n') + "\n" + log;
        }

        public void Dispose() => inner.Dispose();
    }

    private sealed class GameLogLines : ILogSink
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

        /// <summary>The lines since the last take, as the output's text, and forgets them.</summary>
        public string Take()
        {
            lock (lines)
            {
                if (lines.Count == 0) return "";
                var text = new StringBuilder("game log");
                if (leftOut > 0) text.Append(" (the last ").Append(KeptLines).Append(" lines; ").Append(leftOut).Append(" before them left out)");
                text.Append(":\n");
                foreach (string line in lines) text.Append(line).Append('\n');
                lines.Clear();
                leftOut = 0;
                return text.ToString();
            }
        }
    }
}
