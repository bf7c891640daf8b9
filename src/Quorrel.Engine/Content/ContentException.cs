using Quorrel.Engine.Core;

namespace Quorrel.Engine.Content;

/// <summary>
/// Broken designer content: an unknown type or field, a bad reference, a missing asset, a value of the
/// wrong kind, or a name that leaves <c>Resources/</c>. One exception carries every problem found in a
/// file (and in the files it loads); its message has one line per problem, naming the file (relative to
/// <c>Resources/</c>) and the JSON path, as in "Templates/Archer.json: $.components[1].speed: expected a
/// number, got \"fast\"". <see cref="File"/>, <see cref="JsonPath"/> and <see cref="Detail"/> are the first problem's.
/// </summary>
public sealed class ContentException : Exception, IPlacedFault
{
    public ContentException(string file, string jsonPath, string detail, Exception? inner = null)
        : this([new ContentProblem(file, jsonPath, detail)], inner)
    {
    }

    /// <summary>An exception listing <paramref name="problems"/> (at least one; repeats are dropped).</summary>
    public ContentException(IReadOnlyList<ContentProblem> problems, Exception? inner = null)
        : base(string.Join('\n', problems.Distinct()), inner) =>
        Problems = problems.Count > 0 ? [.. problems.Distinct()] : throw new ArgumentException("No problem given.", nameof(problems));

    internal ContentException(JsonPath at, string detail, Exception? inner = null)
        : this([at.Problem(detail)], inner)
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
}

/// <summary>
/// One fault found in designer content: file, JSON path and what is wrong, and where the value at fault
/// stands in the file (line and column from 1; 0 when the fault is of the file as a whole); its text is one line.
/// </summary>
public sealed record ContentProblem(string File, string JsonPath, string Message, int Line = 0, int Column = 0)
{
    public override string ToString()
    {
        var place = Line > 0 ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $" (line {Line}, column {Column})") : "";
        return JsonPath.Length == 0 ? $"{File}: {Message}{place}" : $"{File}: {JsonPath}: {Message}{place}";
    }
}
