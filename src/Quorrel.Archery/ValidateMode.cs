using Quorrel.Core;
using Quorrel.Engine.Content;

namespace Quorrel.Archery;

/// <summary>Loads and builds every resource of the game (or of a designer's folder), applies the game's own content rules, and lists every fault.</summary>
internal static class ValidateMode
{
    /// <summary>
    /// Checks the Resources/ under <paramref name="contentRoot"/> (the built-in content when null). Returns 0
    /// when all content is sound, 1 otherwise; faults go to the error stream, one a line, and so do skipped entries.
    /// </summary>
    public static int Run(string? contentRoot)
    {
        GameSession.RegisterContentTypes();
        var warnings = new List<string>();
        var problems = ContentValidator.ValidateAll(contentRoot ?? AppContext.BaseDirectory, new GameContentRules(), warnings);
        foreach (var warning in warnings)
            Console.Error.WriteLine($"warning: {warning}");
        foreach (var problem in problems)
            Console.Error.WriteLine(problem);
        Console.Out.WriteLine(problems.Count == 0 ? "Content is sound." : $"{problems.Count} content problem(s).");
        return problems.Count == 0 ? 0 : 1;
    }
}
