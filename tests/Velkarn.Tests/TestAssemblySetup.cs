using System.Reflection;
using Velkarn.Platform;
using Xunit.Abstractions;
using Xunit.Sdk;

// Test classes run side by side, each in a game of its own (see GamePerCollectionFramework); the
// collections below share something one process has only once and run alone, after the rest.
[assembly: TestFramework("Velkarn.Tests.GamePerCollectionFramework", "Velkarn.Tests")]

namespace Velkarn.Tests;

/// <summary>Collections that must not run beside any other.</summary>
public static class Serial
{
    /// <summary>A real window (Raylib holds one per process) or copies of the game started as processes.</summary>
    public const string Window = "window";

    /// <summary>Changes what the whole process sees, such as the time zone.</summary>
    public const string ProcessSettings = "process settings";
}

[CollectionDefinition(Serial.Window, DisableParallelization = true)]
public sealed class WindowCollection;

[CollectionDefinition(Serial.ProcessSettings, DisableParallelization = true)]
public sealed class ProcessSettingsCollection;

/// <summary>
/// xunit's own runner, except that every test collection (by default one per test class) runs in its own
/// game: client code reaches its values through statics, which forward to the game of the calling flow. A
/// test host renews that game for each test; tests that use no host share their class's game, one test
/// after another, as they shared the process's before.
/// </summary>
public sealed class GamePerCollectionFramework(IMessageSink messageSink) : XunitTestFramework(messageSink)
{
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
        // Not async: the isolation is set in the flow that goes on to run the collection.
        protected override Task<RunSummary> RunTestCollectionAsync(IMessageBus messageBus, ITestCollection testCollection,
            IEnumerable<IXunitTestCase> testCases, CancellationTokenSource cancellationTokenSource)
        {
            AppInstance.Isolate();
            return base.RunTestCollectionAsync(messageBus, testCollection, testCases, cancellationTokenSource);
        }
    }
}
