using System.Reflection;
using Velkarn.Platform;
using Xunit.Abstractions;
using Xunit.Sdk;

// Test classes run side by side, each in a game of its own (see GamePerTestFramework); the
// collections below share something one process has only once and run alone, after the rest.
[assembly: TestFramework("Velkarn.Tests.GamePerTestFramework", "Velkarn.Tests")]

namespace Velkarn.Tests;

/// <summary>Collections that must not run beside any other.</summary>
public static class Serial
{
    /// <summary>A real window: Raylib holds one per process.</summary>
    public const string Window = "window";

    /// <summary>
    /// Races a real clock: a game server whose turn clock is sped up (the client's frames must keep pace or
    /// its seat times out), live audio paced in real time, or copies of the game started as processes that
    /// play a match on their own clocks. Beside a machine full of other tests these lose the race for reasons
    /// that are not theirs.
    /// </summary>
    public const string RealTime = "real time";

    /// <summary>Changes what the whole process sees, such as the time zone.</summary>
    public const string ProcessSettings = "process settings";
}

[CollectionDefinition(Serial.Window, DisableParallelization = true)]
public sealed class WindowCollection;

[CollectionDefinition(Serial.RealTime, DisableParallelization = true)]
public sealed class RealTimeCollection;

[CollectionDefinition(Serial.ProcessSettings, DisableParallelization = true)]
public sealed class ProcessSettingsCollection;

/// <summary>
/// xunit's own runner, except that every test case starts in a game of its own: client code reaches its
/// values through statics, which forward to the game of the calling flow, so test classes can run side by
/// side. What a test sets before it starts a test host (settings, a panel builder) stays for that host; the
/// host's disposal ends the game. The rows of one theory run one after another in one game, as they ran in
/// the one process before.
/// </summary>
public sealed class GamePerTestFramework : XunitTestFramework
{
    public GamePerTestFramework(IMessageSink messageSink) : base(messageSink)
    {
        // Side by side, many tests block a pool thread at once (a host stepping frames while it waits for a
        // socket); with the pool's usual start the sends and replies they wait for would queue behind them.
        ThreadPool.GetMinThreads(out int workers, out int ports);
        ThreadPool.SetMinThreads(Math.Max(workers, 16 * Environment.ProcessorCount), Math.Max(ports, 4 * Environment.ProcessorCount));
    }

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    sealed class Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformationProvider, IMessageSink diagnosticMessageSink)
        : XunitTestFrameworkExecutor(assemblyName, sourceInformationProvider, diagnosticMessageSink)
    {
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new AssemblyRunner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    sealed class AssemblyRunner(ITestAssembly testAssembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink,
        IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        : XunitTestAssemblyRunner(testAssembly, testCases, diagnosticMessageSink, executionMessageSink, executionOptions)
    {
        protected override Task<RunSummary> RunTestCollectionAsync(IMessageBus messageBus, ITestCollection testCollection,
            IEnumerable<IXunitTestCase> testCases, CancellationTokenSource cancellationTokenSource) =>
            new CollectionRunner(testCollection, testCases, DiagnosticMessageSink, messageBus, TestCaseOrderer,
                new ExceptionAggregator(Aggregator), cancellationTokenSource).RunAsync();
    }

    sealed class CollectionRunner(ITestCollection testCollection, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink,
        IMessageBus messageBus, ITestCaseOrderer testCaseOrderer, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource)
        : XunitTestCollectionRunner(testCollection, testCases, diagnosticMessageSink, messageBus, testCaseOrderer, aggregator, cancellationTokenSource)
    {
        protected override Task<RunSummary> RunTestClassAsync(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases) =>
            new ClassRunner(testClass, @class, testCases, DiagnosticMessageSink, MessageBus, TestCaseOrderer,
                new ExceptionAggregator(Aggregator), CancellationTokenSource, CollectionFixtureMappings).RunAsync();
    }

    sealed class ClassRunner(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink,
        IMessageBus messageBus, ITestCaseOrderer testCaseOrderer, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource,
        IDictionary<Type, object> collectionFixtureMappings)
        : XunitTestClassRunner(testClass, @class, testCases, diagnosticMessageSink, messageBus, testCaseOrderer, aggregator, cancellationTokenSource, collectionFixtureMappings)
    {
        readonly IMessageSink _diagnostics = diagnosticMessageSink;

        protected override Task<RunSummary> RunTestMethodAsync(ITestMethod testMethod, IReflectionMethodInfo method, IEnumerable<IXunitTestCase> testCases, object[] constructorArguments) =>
            new MethodRunner(testMethod, Class, method, testCases, _diagnostics, MessageBus, new ExceptionAggregator(Aggregator),
                CancellationTokenSource, constructorArguments).RunAsync();
    }

    sealed class MethodRunner(ITestMethod testMethod, IReflectionTypeInfo @class, IReflectionMethodInfo method, IEnumerable<IXunitTestCase> testCases,
        IMessageSink diagnosticMessageSink, IMessageBus messageBus, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource,
        object[] constructorArguments)
        : XunitTestMethodRunner(testMethod, @class, method, testCases, diagnosticMessageSink, messageBus, aggregator, cancellationTokenSource, constructorArguments)
    {
        // Not async: the isolation is set in the flow that goes on to construct and run the test.
        protected override Task<RunSummary> RunTestCaseAsync(IXunitTestCase testCase)
        {
            AppInstance.Isolate();
            return base.RunTestCaseAsync(testCase);
        }
    }
}
