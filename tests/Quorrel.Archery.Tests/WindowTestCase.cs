using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Quorrel.Archery.Tests;

/// <summary>
/// A window test as the runner sees it: reported here like any other, but its class is made, its method run
/// and its class disposed in a window process (<see cref="WindowWorker"/>), one test at a time per process.
/// Each is a test collection of its own, so window tests of one class run side by side too: each has its
/// own process, display and data folder.
/// </summary>
public sealed class WindowTestCase : XunitTestCase
{
    [Obsolete("For the runner's deserialisation only.")]
    public WindowTestCase()
    {
    }

    public WindowTestCase(IMessageSink diagnostics, TestMethodDisplay display, TestMethodDisplayOptions displayOptions, ITestMethod testMethod, object[]? arguments = null)
        : base(diagnostics, display, displayOptions, InCollectionOfItsOwn(testMethod, arguments), arguments)
    {
    }

    private static TestMethod InCollectionOfItsOwn(ITestMethod testMethod, object[]? arguments)
    {
        var testClass = testMethod.TestClass;
        var name = $"{testClass.Class.Name}.{testMethod.Method.Name}({string.Join(", ", arguments ?? [])})";
        // A name-based id: the same test gets the same collection whenever it is found.
        var id = new Guid(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(name)));
        var collection = new TestCollection(testClass.TestCollection.TestAssembly, testClass.TestCollection.CollectionDefinition, name, id);
        return new TestMethod(new TestClass(collection, testClass.Class), testMethod.Method);
    }

    public override Task<RunSummary> RunAsync(IMessageSink diagnosticMessageSink, IMessageBus messageBus, object[] constructorArguments, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource) =>
        new CaseRunner(this, DisplayName, SkipReason, constructorArguments, TestMethodArguments, messageBus, aggregator, cancellationTokenSource).RunAsync();

    private sealed class CaseRunner(IXunitTestCase testCase, string displayName, string skipReason, object[] constructorArguments, object[] testMethodArguments, IMessageBus messageBus, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource)
        : XunitTestCaseRunner(testCase, displayName, skipReason, constructorArguments, testMethodArguments, messageBus, aggregator, cancellationTokenSource)
    {
        protected override XunitTestRunner CreateTestRunner(ITest test, IMessageBus messageBus, Type testClass, object[] constructorArguments, MethodInfo testMethod, object[] testMethodArguments, string skipReason, IReadOnlyList<BeforeAfterTestAttribute> beforeAfterAttributes, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource) =>
            new TestRunner(test, messageBus, testClass, constructorArguments, testMethod, testMethodArguments, skipReason, beforeAfterAttributes, aggregator, cancellationTokenSource);
    }

    private sealed class TestRunner(ITest test, IMessageBus messageBus, Type testClass, object[] constructorArguments, MethodInfo testMethod, object[] testMethodArguments, string skipReason, IReadOnlyList<BeforeAfterTestAttribute> beforeAfterAttributes, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource)
        : XunitTestRunner(test, messageBus, testClass, constructorArguments, testMethod, testMethodArguments, skipReason, beforeAfterAttributes, aggregator, cancellationTokenSource)
    {
        // In place of making the class here and calling the method: the same, in a window process.
        protected override async Task<Tuple<decimal, string>> InvokeTestAsync(ExceptionAggregator aggregator)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var output = "";
            try
            {
                (var failure, output) = await WindowWorker.RunAsync(TestClass, TestMethod, TestMethodArguments);
                if (failure != null)
                    aggregator.Add(failure);
            }
            catch (Exception e)
            {
                // No window process could be started (no display server, no runtime): the test fails with why.
                aggregator.Add(e);
            }
            return Tuple.Create((decimal)clock.Elapsed.TotalSeconds, output);
        }
    }
}
