using Quorrel.Engine.Content;
using Quorrel.Engine.Storage;

namespace Quorrel.Archery.Tests;

/// <summary>The private copy a run plays: the bytes of the moment it was taken, and no copy left behind by runs that are over.</summary>
public sealed class PlayedContentTests : IDisposable
{
    private readonly string _source = Directory.CreateTempSubdirectory("quorrel-source-").FullName;

    public PlayedContentTests() => Write("Data/A.json", "first");

    public void Dispose() => Directory.Delete(_source, recursive: true);

    [Fact]
    public void The_copy_holds_the_bytes_taken_at_the_start_and_a_replacement_the_bytes_checked_not_the_folders()
    {
        using var played = PlayedContent.Take(_source);
        var taken = played.Hash;
        Write("Data/A.json", "edited while the run plays");
        Assert.Equal("first", Read(played));
        Assert.Equal(taken, played.Hash);

        var checkedOne = ContentSnapshot.Take(_source);
        Write("Data/A.json", "edited between the check and the copy");
        played.Replace(checkedOne);
        Assert.Equal("edited while the run plays", Read(played));
        Assert.Equal(checkedOne.Hash, played.Hash);
    }

    [Fact]
    public void Copies_of_runs_that_are_over_are_removed_when_a_run_starts_and_those_in_use_stay()
    {
        var killed = Directory.CreateTempSubdirectory(PlayedContent.FolderPrefix).FullName;
        File.WriteAllText(Path.Combine(killed, DataFolderLock.FileName), "");
        Directory.CreateDirectory(Path.Combine(killed, "Resources"));
        using var running = PlayedContent.Take(_source);

        using var next = PlayedContent.Take(_source);

        // A run starting beside this one (another test) may hold the killed copy's lock to remove it itself; either
        // way it goes, a moment later.
        Assert.True(SpinWait.SpinUntil(() => !Directory.Exists(killed), TimeSpan.FromSeconds(10)), $"{killed} was left");
        Assert.True(Directory.Exists(running.Root));
        Assert.Equal("first", Read(running));
        var root = next.Root;
        next.Dispose();
        Assert.False(Directory.Exists(root));
    }

    private void Write(string file, string text)
    {
        var path = Path.Combine(_source, "Resources", file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static string Read(PlayedContent played) => File.ReadAllText(Path.Combine(played.Root, "Resources", "Data", "A.json"));
}
