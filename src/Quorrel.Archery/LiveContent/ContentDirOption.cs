using System.CommandLine;
using System.CommandLine.Parsing;

namespace Quorrel.Archery.LiveContent;

/// <summary>
/// <c>--content-dir DIR</c>: play from a folder of designer content instead of the content built into the
/// game. DIR is a <c>Resources</c> folder (<c>src/Quorrel.Game/Resources</c>) or a folder that holds one.
/// </summary>
internal static class ContentDirOption
{
    public static Option<string?> Option { get; } = new("--content-dir")
    {
        Description = "Play from the designer content in DIR (a Resources folder, or one that holds it); in the window, changed files are reloaded.",
        HelpName = "DIR",
        CustomParser = Parse,
    };

    /// <summary>The folder that holds the Resources folder <c>--content-dir</c> names, or null.</summary>
    public static string? Root(ParseResult result) => result.GetValue(Option);

    /// <summary>The folder that holds the Resources folder <paramref name="path"/> is or holds; null when it is neither.</summary>
    public static string? RootOf(string path)
    {
        var full = Path.GetFullPath(path.Length == 0 ? "." : path);
        if (Directory.Exists(Path.Combine(full, "Resources")))
            return full;
        if (Path.GetFileName(full.TrimEnd(Path.DirectorySeparatorChar)) == "Resources" && Directory.Exists(full))
            return Path.GetDirectoryName(full.TrimEnd(Path.DirectorySeparatorChar));
        return null;
    }

    private static string? Parse(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (RootOf(text) is { } root)
            return root;
        result.AddError($"'{text}' is neither a Resources folder nor a folder that holds one.");
        return null;
    }
}
