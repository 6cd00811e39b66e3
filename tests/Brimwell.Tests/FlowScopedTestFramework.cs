/*
 * Replaces the chain of runners xunit builds for a test assembly, so that a step can be put in
 * front of each test case. Control passes from the executor to the assembly, collection, class and
 * method runners, and each layer creates the next one in place of xunit's own, handing its
 * arguments on. The method runner is where behaviour changes: it calls FlowScope.BeginFresh and
 * then runs the case through its base class. The assembly attribute names the framework type and
 * its assembly as strings, so renaming either means changing that text too.
 */
using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: Xunit.TestFramework("Brimwell.Tests.FlowScopedTestFramework", "Brimwell.Tests")]

namespace Brimwell.Tests;

/// <summary>
/// xunit's own runner, except that each test case starts in a fresh <see cref="FlowScope"/>: what its
/// constructor, body, engine and tasks set (folders, stores, singletons, log sinks, the seed…) is
/// seen by that test alone, so tests running side by side never meet in static state.
/// </summary>
public sealed class FlowScopedTestFramework : XunitTestFramework
{
    public FlowScopedTestFramework(IMessageSink messageSink) : base(messageSink) { }

    /// <summary>
    /// The way into the chain: xunit asks the framework for its executor, and without this override
    /// its own executor would run the cases and none of the runners below would be reached.
    /// </summary>
    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    sealed class Executor : XunitTestFrameworkExecutor
    {
        public Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformationProvider, IMessageSink diagnosticMessageSink)
            : base(assemblyName, sourceInformationProvider, diagnosticMessageSink) { }

        /// <summary>
        /// The base method returns void, so xunit cannot await it and learns of the end of the run
        /// from the messages sent to executionMessageSink. The using has to span the await, or the
        /// runner would be disposed while tests still run.
        /// </summary>
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new AssemblyRunner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    sealed class AssemblyRunner : XunitTestAssemblyRunner
    {
        public AssemblyRunner(ITestAssembly testAssembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink,
            IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
            : base(testAssembly, testCases, diagnosticMessageSink, executionMessageSink, executionOptions) { }

        /// <summary>
        /// The new aggregator starts with the failures gathered so far, but what the collection
        /// adds to it stays out of its sibling collections.
        /// </summary>
        protected override Task<RunSummary> RunTestCollectionAsync(IMessageBus messageBus, ITestCollection testCollection,
            IEnumerable<IXunitTestCase> testCases, CancellationTokenSource cancellationTokenSource) =>
            new CollectionRunner(testCollection, testCases, DiagnosticMessageSink, messageBus, TestCaseOrderer,
                new ExceptionAggregator(Aggregator), cancellationTokenSource).RunAsync();
    }

    sealed class CollectionRunner : XunitTestCollectionRunner
    {
        public CollectionRunner(ITestCollection testCollection, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink,
            IMessageBus messageBus, ITestCaseOrderer testCaseOrderer, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource)
            : base(testCollection, testCases, diagnosticMessageSink, messageBus, testCaseOrderer, aggregator, cancellationTokenSource) { }

        /// <summary>
        /// CollectionFixtureMappings must be handed on, because the class runner takes constructor
        /// arguments of collection fixture types from it.
        /// </summary>
        protected override Task<RunSummary> RunTestClassAsync(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases) =>
            new ClassRunner(testClass, @class, testCases, DiagnosticMessageSink, MessageBus, TestCaseOrderer,
                new ExceptionAggregator(Aggregator), CancellationTokenSource, CollectionFixtureMappings).RunAsync();
    }

    sealed class ClassRunner : XunitTestClassRunner
    {
        public ClassRunner(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink,
            IMessageBus messageBus, ITestCaseOrderer testCaseOrderer, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource,
            IDictionary<Type, object> collectionFixtureMappings)
            : base(testClass, @class, testCases, diagnosticMessageSink, messageBus, testCaseOrderer, aggregator, cancellationTokenSource, collectionFixtureMappings) { }

        /// <summary>
        /// The constructor arguments are worked out once for the class and shared by its methods,
        /// so fixture objects among them exist before a case's scope begins.
        /// </summary>
        protected override Task<RunSummary> RunTestMethodAsync(ITestMethod testMethod, IReflectionMethodInfo method,
            IEnumerable<IXunitTestCase> testCases, object[] constructorArguments) =>
            new MethodRunner(testMethod, Class, method, testCases, DiagnosticMessageSink, MessageBus,
                new ExceptionAggregator(Aggregator), CancellationTokenSource, constructorArguments).RunAsync();
    }

    sealed class MethodRunner : XunitTestMethodRunner
    {
        public MethodRunner(ITestMethod testMethod, IReflectionTypeInfo @class, IReflectionMethodInfo method, IEnumerable<IXunitTestCase> testCases,
            IMessageSink diagnosticMessageSink, IMessageBus messageBus, ExceptionAggregator aggregator,
            CancellationTokenSource cancellationTokenSource, object[] constructorArguments)
            : base(testMethod, @class, method, testCases, diagnosticMessageSink, messageBus, aggregator, cancellationTokenSource, constructorArguments) { }

        // Async, so the fresh scope reaches this test case and is gone again for the next one.
        protected override async Task<RunSummary> RunTestCaseAsync(IXunitTestCase testCase)
        {
            // Has to come before the base call, which constructs the test class and runs its body.
            // A theory whose rows are not listed at discovery is one test case, so its rows share
            // one scope.
            FlowScope.BeginFresh();
            return await base.RunTestCaseAsync(testCase);
        }
    }
}
