namespace Quorrel.Engine;

/// <summary>
/// Broken designer content: an unknown type or field, a bad reference, a missing asset, a value of the
/// wrong kind, or a name that leaves <c>Resources/</c>. One exception carries every problem found in the
/// file (and in the files it loads), each one line naming the file (relative to <c>Resources/</c>) and the
/// JSON path, as in "Templates/Archer.json: $.components[1].speed: expected a number, got \"fast\"".
/// <see cref="File"/>, <see cref="JsonPath"/> and <see cref="Detail"/> are those of the first problem.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string jsonPath, string detail)
        : this([new ContentProblem(file, jsonPath, detail)])
    {
    }

    public ContentException(string file, string jsonPath, string detail, Exception inner)
        : base(ContentProblem.Format(file, jsonPath, detail), inner)
    {
        Problems = [new ContentProblem(file, jsonPath, detail)];
    }

    /// <summary>An exception listing <paramref name="problems"/> (at least one), one line each.</summary>
    public ContentException(IReadOnlyList<ContentProblem> problems)
        : base(string.Join('\n', problems.Distinct()))
    {
        ArgumentOutOfRangeException.ThrowIfZero(problems.Count);
        Problems = [.. problems.Distinct()];
    }

    internal ContentException(JsonPath at, string detail)
        : this(at.File, at.ToString(), detail)
    {
    }

    internal ContentException(JsonPath at, string detail, Exception inner)
        : this(at.File, at.ToString(), detail, inner)
    {
    }

    /// <summary>Every problem found, in the order found.</summary>
    public IReadOnlyList<ContentProblem> Problems { get; }

    /// <summary>The file at fault, relative to <c>Resources/</c> (or the refused name itself).</summary>
    public string File => Problems[0].File;

    /// <summary>Where in the file, such as <c>$.children[0].components[1].speed</c>; empty when the whole file is meant.</summary>
    public string JsonPath => Problems[0].JsonPath;

    /// <summary>What is wrong, without the file and path.</summary>
    public string Detail => Problems[0].Message;

    /// <summary>The first problem, as a line of the validator.</summary>
    public ContentProblem ToProblem() => Problems[0];
}

/// <summary>One fault found in designer content: file, JSON path and what is wrong.</summary>
public sealed record ContentProblem(string File, string JsonPath, string Message)
{
    public override string ToString() => Format(File, JsonPath, Message);

    internal static string Format(string file, string jsonPath, string detail) =>
        jsonPath.Length == 0 ? $"{file}: {detail}" : $"{file}: {jsonPath}: {detail}";
}
