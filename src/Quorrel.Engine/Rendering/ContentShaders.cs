using Quorrel.Engine.Content;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Rendering;

/// <summary>
/// Registers the shaders a world's content defines (the <see cref="ShaderAsset"/>s in
/// <c>Resources/Shaders/</c>), once per resource folder, the first time a name is asked for that
/// no shader has yet. A shader asset that cannot be used is logged as an error and left out.
/// </summary>
internal static class ContentShaders
{
    private static readonly Lock _gate = new();
    private static readonly HashSet<string> _scanned = new(StringComparer.Ordinal);

    /// <summary>Registers the shaders of <paramref name="world"/>'s content, unless its folder was read before.</summary>
    public static void RegisterFrom(World world)
    {
        var folder = world.Assets.ResourceFolder;
        // Held while reading, so that a second world of the same folder waits for the shaders instead of missing them.
        lock (_gate)
        {
            if (!_scanned.Add(folder))
                return;
            IReadOnlyList<ShaderAsset> assets;
            try
            {
                assets = world.Assets.LoadAll<ShaderAsset>(ShaderAsset.Folder);
            }
            catch (ContentException e)
            {
                Log.Error($"[Shader] {e.Message}");
                return;
            }
            foreach (var asset in assets)
            {
                if (Read(asset, folder, out var problem) is { } source)
                    problem = Shader.Register(asset.ShaderName, source);
                if (problem != null)
                    Log.Error($"[Shader] {asset.ResourcePath}: {problem}.");
            }
        }
    }

    private static ShaderSource? Read(ShaderAsset asset, string resourceFolder, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(asset.ShaderName))
            problem = "ShaderName is empty";
        else if (asset.Properties.Any(p => string.IsNullOrWhiteSpace(p.Name)))
            problem = "a property has no name";
        if (problem != null)
            return null;
        var folder = Path.Combine(resourceFolder, Path.GetDirectoryName(asset.ResourcePath) ?? "");
        var vertex = ReadStage(folder, asset.Vertex, nameof(ShaderAsset.Vertex), ref problem);
        var fragment = ReadStage(folder, asset.Fragment, nameof(ShaderAsset.Fragment), ref problem);
        return problem == null ? new ShaderSource(vertex!, fragment!, asset.Properties.ToArray()) : null;
    }

    private static string? ReadStage(string folder, string file, string stage, ref string? problem)
    {
        if (problem != null)
            return null;
        if (string.IsNullOrWhiteSpace(file) || Path.GetFileName(file) != file || file is "." or "..")
        {
            problem = $"{stage} '{file}' is not the name of a file beside the asset";
            return null;
        }
        try
        {
            return File.ReadAllText(Path.Combine(folder, file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{stage} '{file}' cannot be read: {e.Message}";
            return null;
        }
    }
}
