/*
 * Lets window tests report themselves as skipped on a machine where no window can be opened. The
 * two discoverers wrap a fact, or one data row of a theory, in a WindowTestCase. When that case
 * runs, it puts its own message bus in front of the runner's, which swaps the matching failure for
 * a skip and counts it, and the case then corrects the run's totals by that count.
 */
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Gloam.Desktop.Tests;

// xunit 2 has no skipping from inside a test; these test cases turn a test that ended in WindowUnavailableException
// into a skipped one with the exception's message as the reason.

public sealed class WindowFactDiscoverer(IMessageSink diagnostics) : IXunitTestCaseDiscoverer
{
    public IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute)
    {
        yield return new WindowTestCase(diagnostics, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method);
    }
}

public sealed class WindowTheoryDiscoverer(IMessageSink diagnostics) : TheoryDiscoverer(diagnostics)
{
    protected override IEnumerable<IXunitTestCase> CreateTestCasesForDataRow(ITestFrameworkDiscoveryOptions options, ITestMethod method, IAttributeInfo attribute, object[] row)
    {
        yield return new WindowTestCase(DiagnosticMessageSink, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), method, row);
    }
}

public sealed class WindowTestCase : XunitTestCase
{
    /// <summary>
    /// The runner creates the case through this constructor when it deserialises one; the error
    /// flag stops ordinary code from calling it.
    /// </summary>
    [Obsolete("for deserialisation only", error: true)]
    public WindowTestCase() { }

    public WindowTestCase(IMessageSink diagnostics, TestMethodDisplay display, TestMethodDisplayOptions displayOptions, ITestMethod method, object[]? arguments = null)
        : base(diagnostics, display, displayOptions, method, arguments) { }

    public override async Task<RunSummary> RunAsync(IMessageSink diagnostics, IMessageBus bus, object[] constructorArguments, ExceptionAggregator aggregator, CancellationTokenSource cancellation)
    {
        var skipping = new SkipWhenNoWindow(bus);
        var summary = await base.RunAsync(diagnostics, skipping, constructorArguments, aggregator, cancellation);
        // The base class counted the exception as a failure before the bus replaced its message,
        // so the same number has to move from one total to the other.
        summary.Failed -= skipping.Skipped;
        summary.Skipped += skipping.Skipped;
        return summary;
    }

    private sealed class SkipWhenNoWindow(IMessageBus inner) : IMessageBus
    {
        private static readonly string ExceptionName = typeof(WindowUnavailableException).FullName!;
        public int Skipped { get; private set; }

        public bool QueueMessage(IMessageSinkMessage message)
        {
            // The message carries type names as strings, hence the comparison by full name. Only
            // the first, outermost exception counts: one wrapped inside another type stays a
            // failure.
            if (message is ITestFailed failed && failed.ExceptionTypes.Length > 0 && failed.ExceptionTypes[0] == ExceptionName)
            {
                Skipped++;
                return inner.QueueMessage(new TestSkipped(failed.Test, failed.Messages[0]));
            }
            return inner.QueueMessage(message);
        }

        public void Dispose() => inner.Dispose();
    }
}
