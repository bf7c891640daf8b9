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
        using var content = PlayedContent.Take(contentRoot);
        var problems = Check(content, Console.Error);
        Console.Out.WriteLine(problems == 0 ? "Content is sound." : $"{problems} content problem(s).");
        return problems == 0 ? 0 : 1;
    }

    /// <summary>
    /// The check a tool runs before it plays <paramref name="content"/>: false, with <c>--validate</c>'s lines
    /// and the count on <paramref name="errors"/>, when the content is broken; skipped entries are listed either way.
    /// </summary>
    public static bool IsSound(PlayedContent content, TextWriter errors)
    {
        var problems = Check(content, errors);
        if (problems > 0)
            errors.WriteLine($"{problems} content problem(s).");
        return problems == 0;
    }

    /// <summary>Writes the entries skipped and each fault on <paramref name="errors"/>, one a line; returns the number of faults.</summary>
    private static int Check(PlayedContent content, TextWriter errors)
    {
        foreach (var warning in content.Snapshot.Warnings)
            errors.WriteLine($"warning: {warning}");
        var problems = content.Check();
        foreach (var problem in problems)
            errors.WriteLine(problem);
        return problems.Count;
    }
}
