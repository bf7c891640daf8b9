namespace Quorrel.Engine;

/// <summary>
/// Broken designer content: an unknown type or field, a bad reference, a missing asset, a value of the
/// wrong kind, or a name that leaves <c>Resources/</c>. The message names the file (relative to
/// <c>Resources/</c>) and the JSON path, as in "Templates/Archer.json: $.components[1].speed: expected a number, got \"fast\"".
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string jsonPath, string detail)
        : base(ContentProblem.Format(file, jsonPath, detail))
    {
        File = file;
        JsonPath = jsonPath;
        Detail = detail;
    }

    public ContentException(string file, string jsonPath, string detail, Exception inner)
        : base(ContentProblem.Format(file, jsonPath, detail), inner)
    {
        File = file;
        JsonPath = jsonPath;
        Detail = detail;
    }

    internal ContentException(JsonPath at, string detail)
        : this(at.File, at.ToString(), detail)
    {
    }

    internal ContentException(JsonPath at, string detail, Exception inner)
        : this(at.File, at.ToString(), detail, inner)
    {
    }

    /// <summary>The file at fault, relative to <c>Resources/</c> (or the refused name itself).</summary>
    public string File { get; }

    /// <summary>Where in the file, such as <c>$.children[0].components[1].speed</c>; empty when the whole file is meant.</summary>
    public string JsonPath { get; }

    /// <summary>What is wrong, without the file and path.</summary>
    public string Detail { get; }

    /// <summary>The same fault as a problem line of the validator.</summary>
    public ContentProblem ToProblem() => new(File, JsonPath, Detail);
}

/// <summary>One fault found in designer content: file, JSON path and what is wrong.</summary>
public sealed record ContentProblem(string File, string JsonPath, string Message)
{
    public override string ToString() => Format(File, JsonPath, Message);

    internal static string Format(string file, string jsonPath, string detail) =>
        jsonPath.Length == 0 ? $"{file}: {detail}" : $"{file}: {jsonPath}: {detail}";
}
