/*
 * Guards the layering of the engine: Core may use no other namespace of the assembly, and no
 * namespaces may depend on each other in a circle. FolderReferences reads the dependencies from
 * the compiled assembly, and the last test runs it on this test assembly, whose BoundaryProbe
 * namespaces have known dependencies, to show that the reader finds them.
 */
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Tests;

public class FolderBoundaryTests
{
    private const string Core = "Quorrel.Engine.Core";

    private static readonly FolderReferences _engine = new(typeof(World).Assembly.Location);

    [Fact]
    public void CoreUsesNoOtherFolder()
    {
        // A namespace that uses no other has no entry at all, hence the empty default.
        var uses = _engine.Uses.GetValueOrDefault(Core, []);
        Assert.True(uses.Count == 0, "Core uses: " + string.Join("; ", uses.Select(u => $"{u.Key} ({u.Value})")));
    }

    [Fact]
    public void NoFoldersUseEachOtherInACycle()
    {
        var cycles = _engine.Cycles();
        Assert.True(cycles.Count == 0, string.Join("\n", cycles.Select(Describe)));
    }

    [Fact]
    public void TheReaderSeesWhatOnlyMethodBodiesUse()
    {
        var probe = new FolderReferences(typeof(FolderBoundaryTests).Assembly.Location);

        Assert.Contains("BoundaryProbe.B", probe.Uses["BoundaryProbe.A"].Keys); // a call
        Assert.Contains("BoundaryProbe.A", probe.Uses["BoundaryProbe.B"].Keys); // a typeof
        Assert.Contains("BoundaryProbe.B", probe.Uses["BoundaryProbe.C"].Keys); // a generic instance made
        Assert.Contains(["BoundaryProbe.A", "BoundaryProbe.B"], probe.Cycles());
        // C uses B but nothing leads back to it, so it must stay out of the cycle.
        Assert.DoesNotContain(probe.Cycles(), c => c.Contains("BoundaryProbe.C"));
    }

    /// <summary>
    /// Lists just the uses that stay inside the cycle, each with its example types, so a failure
    /// names the references to cut.
    /// </summary>
    private static string Describe(List<string> cycle) =>
        "cycle: " + string.Join(", ", cycle.SelectMany(from => _engine.Uses[from]
            .Where(u => cycle.Contains(u.Key))
            .Select(u => $"{Short(from)} → {Short(u.Key)} ({u.Value})")));

    private static string Short(string ns) => ns.StartsWith("Quorrel.Engine.", StringComparison.Ordinal) ? ns["Quorrel.Engine.".Length..] : ns;
}
