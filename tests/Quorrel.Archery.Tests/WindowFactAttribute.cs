using Xunit.Abstractions;
using Xunit.Sdk;

namespace Quorrel.Archery.Tests;

/// <summary>
/// A test that opens a window in its own code (<see cref="WindowPlay"/>, <see cref="WindowFrames"/>): it runs in a
/// window process (<see cref="WindowWorker"/>) with a display of its own, beside the other tests; skipped, with
/// the reason, where there is no display.
/// </summary>
[XunitTestCaseDiscoverer("Quorrel.Archery.Tests.WindowFactDiscoverer", "Quorrel.Archery.Tests")]
public class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowProcess.MissingDisplay() is { } reason)
            Skip = reason;
    }
}

/// <summary>A theory whose rows each open a window in their own code: each runs in a window process, as a <see cref="WindowFactAttribute"/> test does.</summary>
[XunitTestCaseDiscoverer("Quorrel.Archery.Tests.WindowTheoryDiscoverer", "Quorrel.Archery.Tests")]
public class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowProcess.MissingDisplay() is { } reason)
            Skip = reason;
    }
}

public sealed class WindowFactDiscoverer(IMessageSink diagnostics) : FactDiscoverer(diagnostics)
{
    protected override IXunitTestCase CreateTestCase(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute) =>
        new WindowTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod);
}

public sealed class WindowTheoryDiscoverer(IMessageSink diagnostics) : TheoryDiscoverer(diagnostics)
{
    protected override IEnumerable<IXunitTestCase> CreateTestCasesForDataRow(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo theoryAttribute, object[] dataRow) =>
        [new WindowTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod, dataRow)];

    // Rows that cannot be listed one by one would run in this process, whose window another test may hold.
    protected override IEnumerable<IXunitTestCase> CreateTestCasesForTheory(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo theoryAttribute) =>
        [new ExecutionErrorTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod,
            "A window theory needs rows that can be listed (plain values): each row runs in a window process.")];
}
