/*
 * Checks ContentSnapshot by taking snapshots of a fixture's folder and of a written copy, then
 * comparing hashes, paths, bytes and warnings. Paths in a snapshot are relative to Resources,
 * while Take and WriteTo are given the folder above it. Both tests also create files outside the
 * fixture's folder, so each removes them in a finally block.
 */
using Quorrel.Engine.Content;

namespace Quorrel.Engine.Tests;

/// <summary>A snapshot of a content folder: regular files only, read once, hashed by their bytes, written out unchanged.</summary>
public sealed class ContentSnapshotTests
{
    [Fact]
    public void The_hash_follows_the_bytes_and_paths_not_the_folder_and_a_copy_holds_the_same_bytes()
    {
        using var content = new ContentFixture(("Data/A.json", "{ '$type': 'ContentData', 'level': 1 }"));
        content.WriteBytes("Sounds/B.wav", [1, 2, 3]);
        var snapshot = ContentSnapshot.Take(content.Root);

        var copy = Path.Combine(Path.GetTempPath(), "quorrel-snapshot-" + Guid.NewGuid().ToString("N"));
        try
        {
            snapshot.WriteTo(copy);
            var again = ContentSnapshot.Take(copy);
            // The copy lies under a different root, so equal hashes show that the root's own path
            // does not count.
            Assert.Equal(snapshot.Hash, again.Hash);
            Assert.Equal(["Data/A.json", "Sounds/B.wav"], again.Files.Select(f => f.Path));
            Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(copy, "Resources", "Sounds", "B.wav")));

            // The snapshot keeps what it read, whatever the folder holds afterwards.
            content.WriteBytes("Sounds/B.wav", [1, 2, 4]);
            Assert.Equal(again.Hash, snapshot.Hash);
            // Changing one byte from 3 to 4 gives a new hash once the folder is read again.
            Assert.NotEqual(snapshot.Hash, ContentSnapshot.Take(content.Root).Hash);
            // A rename keeps the bytes and changes only the path, which isolates the path's part
            // in the hash.
            File.Move(Path.Combine(copy, "Resources", "Sounds", "B.wav"), Path.Combine(copy, "Resources", "Sounds", "C.wav"));
            Assert.NotEqual(snapshot.Hash, ContentSnapshot.Take(copy).Hash);
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    [Fact]
    public void A_pipe_and_a_link_out_of_the_folder_are_skipped_with_a_warning_each()
    {
        using var content = new ContentFixture(("Sound.json", "{ '$type': 'ContentData', 'level': 1 }"));
        // Needs the Unix mkfifo command; waiting for its exit ensures that the pipe exists before
        // the snapshot is taken.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", Path.Combine(content.Resources, "Pipe.json")))
            mkfifo.WaitForExit();
        var outside = Path.GetTempFileName();
        // The link and the pipe both end in .json, so their extension is not what gets them
        // skipped.
        File.CreateSymbolicLink(Path.Combine(content.Resources, "Out.json"), outside);
        try
        {
            var snapshot = ContentSnapshot.Take(content.Root);

            Assert.Equal(["Sound.json"], snapshot.Files.Select(f => f.Path));
            Assert.Equal(["Out.json: skipped: leads out of Resources/ through a symbolic link", "Pipe.json: skipped: not a regular file"], snapshot.Warnings);
        }
        finally
        {
            File.Delete(outside);
        }
    }
}
