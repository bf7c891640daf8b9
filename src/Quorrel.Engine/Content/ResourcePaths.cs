namespace Quorrel.Engine.Content;

/// <summary>
/// Checks resource names and keeps every file access inside <c>Resources/</c>: no "..", no absolute
/// paths or drive letters, no backslashes, and no symbolic link that leads out of the folder.
/// </summary>
internal static class ResourcePaths
{
    private const int MaxLinkHops = 40;

    /// <summary>Why <paramref name="name"/> is not a valid resource name, or null when it is.</summary>
    /// <param name="folder">A folder name: may be empty and may end with a slash.</param>
    public static string? Problem(string name, bool folder)
    {
        if (folder)
            name = name.TrimEnd('/');
        if (name.Length == 0)
            return folder ? null : "an asset name must not be empty";
        if (name.Contains('\\'))
            return $"'{name}' contains a backslash; resource names use '/'";
        if (name.Contains(':'))
            return $"'{name}' contains a drive letter or ':'; resource names stay inside Resources/";
        if (name[0] == '/' || Path.IsPathRooted(name))
            return $"'{name}' is an absolute path; resource names stay inside Resources/";
        foreach (var c in name)
        {
            if (char.IsControl(c))
                return $"'{name}' contains a control character";
        }
        foreach (var segment in name.Split('/'))
        {
            if (segment == "..")
                return $"'{name}' contains '..'; resource names stay inside Resources/";
            if (segment.Length == 0 || segment == ".")
                return $"'{name}' has an empty or '.' segment";
        }
        return null;
    }

    /// <summary>
    /// Whether <paramref name="relative"/> (a checked name, with extension) stays inside the folder whose
    /// real path is <paramref name="realRoot"/> once symbolic links along it are followed.
    /// </summary>
    public static bool StaysInside(string realRoot, string relative)
    {
        var current = realRoot;
        foreach (var segment in relative.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, segment);
            if (new FileInfo(current).LinkTarget != null)
                current = RealPath(current);
        }
        return current.StartsWith(realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) || current == realRoot;
    }

    /// <summary>The absolute path with every symbolic link along it followed.</summary>
    public static string RealPath(string path) => RealPath(Path.GetFullPath(path), 0);

    private static string RealPath(string full, int hops)
    {
        var root = Path.GetPathRoot(full) ?? "/";
        var current = root;
        foreach (var segment in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, segment);
            var target = new FileInfo(next).LinkTarget;
            if (target != null)
            {
                if (++hops > MaxLinkHops)
                    throw new IOException($"Too many symbolic links in '{full}'.");
                next = RealPath(Path.GetFullPath(target, current), hops);
            }
            current = next;
        }
        return current;
    }
}
