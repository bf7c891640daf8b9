using Quorrel.Engine;

namespace Quorrel.Archery;

/// <summary>Loads and builds every resource of the game and lists what is broken.</summary>
internal static class ValidateMode
{
    /// <summary>Returns 0 when all content is sound, 1 otherwise.</summary>
    public static int Run()
    {
        GameSession.RegisterContentTypes();
        var problems = ContentValidator.ValidateAll(AppContext.BaseDirectory);
        foreach (var problem in problems)
            Console.Error.WriteLine(problem);
        Console.Out.WriteLine(problems.Count == 0 ? "Content is sound." : $"{problems.Count} content problem(s).");
        return problems.Count == 0 ? 0 : 1;
    }
}
