using System.CommandLine;
using System.CommandLine.Parsing;
using Quorrel.Core;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;

namespace Quorrel.Archery.Autoplay;

/// <summary>The <c>--profile NAME[,NAME]</c> option and the profiles it names in the content's "Player Profiles".</summary>
internal static class ProfileChoice
{
    public static readonly Option<string[]> Option = new("--profile")
    {
        Description = "With --autoplay, --balance and the tuner: the player profile(s) the bot plays, from \"Player Profiles\" (expert by default).",
        HelpName = "NAME[,NAME]",
        DefaultValueFactory = _ => [PlayerProfiles.Default],
        CustomParser = Parse,
    };

    /// <summary>The names asked for, in order.</summary>
    public static IReadOnlyList<string> Names(ParseResult result) => result.GetValue(Option)!;

    /// <summary>
    /// The profiles called <paramref name="names"/> in the content in <paramref name="contentRoot"/> (the
    /// built-in content when null); null, with the reason in <paramref name="error"/>, when one is not there.
    /// Content without a profile file still plays <c>expert</c>, the bot as it always was.
    /// </summary>
    public static IReadOnlyList<PlayerProfile>? Resolve(string? contentRoot, IReadOnlyList<string> names, out string error)
    {
        GameSession.RegisterContentTypes();
        using var world = new World(new WorldOptions { ResourceRoot = contentRoot, Logger = new Logger() });
        return Resolve(world.Assets.Load<PlayerProfiles>(PlayerProfiles.AssetName), names, out error);
    }

    /// <summary>As <see cref="Resolve(string?, IReadOnlyList{string}, out string)"/>, from profiles already loaded.</summary>
    public static IReadOnlyList<PlayerProfile>? Resolve(PlayerProfiles? profiles, IReadOnlyList<string> names, out string error)
    {
        error = "";
        var found = new List<PlayerProfile>(names.Count);
        foreach (var name in names)
        {
            var profile = profiles?.Find(name) ?? (name == PlayerProfiles.Default ? AutoplayBot.Expert : null);
            if (profile == null)
            {
                var known = profiles == null ? $"the content has no \"{PlayerProfiles.AssetName}\"" : "known: " + string.Join(", ", profiles.Profiles.Select(p => p.name));
                error = $"--profile: no profile called '{name}' ({known}).";
                return null;
            }
            found.Add(profile);
        }
        return found;
    }

    /// <summary>The profile called <paramref name="name"/> in the content <paramref name="world"/> plays; null, with the reason on the error stream, when there is none.</summary>
    public static PlayerProfile? ForBot(World world, string name)
    {
        if (Resolve(world.Assets.Load<PlayerProfiles>(PlayerProfiles.AssetName), [name], out var error) is { } found)
            return found[0];
        Console.Error.WriteLine(error);
        return null;
    }

    private static string[] Parse(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        var names = text.Split(',', StringSplitOptions.TrimEntries);
        if (names.Any(n => n.Length == 0))
            result.AddError($"'{text}' is not a list of profile names (NAME or NAME,NAME).");
        else if (names.Distinct().Count() != names.Length)
            result.AddError($"'{text}' names a profile twice.");
        return names;
    }
}
