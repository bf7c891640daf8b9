// Synthesises the game's sounds into WAV files: mono, 16-bit, 22 050 Hz.
// Usage: dotnet run --project tools/Quorrel.SoundSynth [-- OUTPUT_FOLDER]
// Without a folder the files go to the game's Resources/Sounds/Clips/ of the repository it runs in.
using Quorrel.SoundSynth;

var folder = args.Length > 0 ? args[0] : DefaultFolder();
if (folder == null)
{
    Console.Error.WriteLine("Cannot find the repository (Quorrel.sln) above the working folder; pass the output folder.");
    return 1;
}
Directory.CreateDirectory(folder);
foreach (var recipe in Recipes.All)
{
    var samples = recipe.Make().Finish(recipe.Peak);
    var path = Path.Combine(folder, recipe.Name + ".wav");
    WavFile.Write(path, samples, Track.Rate);
    Console.WriteLine($"{recipe.Name}: {samples.Length / (double)Track.Rate:0.00} s -> {path}");
}
return 0;

static string? DefaultFolder()
{
    for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Quorrel.sln")))
            return Path.Combine(dir.FullName, "src", "Quorrel.Game", "Resources", "Sounds", "Clips");
    }
    return null;
}
