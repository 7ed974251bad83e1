/*
 * Exercises the disk cache of built-in resources: each test opens a BuiltInCache over a fresh
 * temporary folder with a maker function, loads some paths and compares the bytes given. A second
 * cache over the same folder stands for a later start of the program, because the two share only
 * the files. Maker records every request, so a test can tell a read from a remake, and Read lets
 * one check run through both Load and OpenRead.
 */
using Marrowick.Engine;

namespace Marrowick.Content.Tests;

public class BuiltInCacheTests
{
    private const string Path1 = "Audio/guild";
    /// <summary>
    /// The cast keeps the low eight bits, so i = 37 gives 259 and is stored as 3.
    /// </summary>
    private static readonly byte[] Clip = [.. Enumerable.Range(0, 5000).Select(i => (byte)(i * 7))];

    private sealed class Maker
    {
        public List<string> Asked { get; } = [];

        public byte[]? Make(string path)
        {
            // A List cannot take adds from two threads at once, so overlapping calls wait for each
            // other here.
            lock (Asked)
            {
                Asked.Add(path);
            }

            // The path's length goes in as the last byte, so that two paths give different
            // contents: "Audio/guild" ends in 11 and "Audio/masyumaro" in 15. Null is the maker's
            // answer for a path it does not know.
            return path.StartsWith("Audio/no_such", StringComparison.Ordinal) ? null : [.. Clip, (byte)path.Length];
        }
    }

    [Fact]
    public void A_resource_is_made_once_and_a_later_start_reads_it_from_its_file()
    {
        using var dir = new TempDir();
        var first = new Maker();
        var made = new BuiltInCache(dir.Path, first.Make, "v1").Load(Path1);

        var second = new Maker();
        var again = new BuiltInCache(dir.Path, second.Make, "v1");
        // Equal bytes alone would not prove a read, since both makers give the same result for a
        // path; the empty list and the zero count below do.
        Assert.Equal(made, again.Load(Path1));
        Assert.Equal(made, again.Load(Path1));
        Assert.Equal([Path1], first.Asked);
        Assert.Empty(second.Asked);
        Assert.Equal(0, again.Made);

        // Unknown paths give nothing and leave no file.
        Assert.Null(again.Load("Audio/no_such_clip"));
        Assert.Single(Directory.GetFiles(dir.Path, "*", SearchOption.AllDirectories));
    }

    public static TheoryData<string, bool> Damage()
    {
        var data = new TheoryData<string, bool>();
        // Each kind of damage is listed once for Load and once for OpenRead, which gives ten
        // cases.
        foreach (var damage in (string[])["flipped byte", "cut short", "empty", "another version", "another path"])
        {
            data.Add(damage, false);
            data.Add(damage, true);
        }

        return data;
    }

    // Whole, or opened as a stream (how music is read while it plays) and read to the end.
    private static byte[]? Read(BuiltInCache cache, string path, bool streamed)
    {
        if (!streamed)
        {
            return cache.Load(path);
        }

        using var stream = cache.OpenRead(path);
        // A missing resource gives null either way, so callers can compare both routes with the
        // same assertion.
        if (stream is null)
        {
            return null;
        }

        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        return bytes.ToArray();
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_or_one_of_another_version_is_made_again(string damage, bool streamed)
    {
        using var dir = new TempDir();
        var cache = new BuiltInCache(dir.Path, new Maker().Make, "v2");
        var good = cache.Load(Path1)!;
        var file = cache.FileFor(Path1);
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case "flipped byte":
                // Flipping one bit leaves the length as it was, so only a check of the content can
                // notice it.
                bytes[^10] ^= 0x40;
                File.WriteAllBytes(file, bytes);
                break;
            case "cut short":
                File.WriteAllBytes(file, bytes[..^100]);
                break;
            case "empty":
                File.WriteAllBytes(file, []);
                break;
            case "another version":
                // This maker gives other bytes than Maker does, so accepting the version 1 file
                // would fail the comparison with the good bytes.
                var old = new BuiltInCache(dir.Path, _ => [9, 9, 9], "v1");
                _ = old.Load(Path1);
                File.Copy(old.FileFor(Path1), file, overwrite: true);
                break;
            case "another path":
                // The copied file is whole and of the right version, but its contents end in 15
                // instead of 11, so taking it for Path1 would show.
                _ = cache.Load("Audio/masyumaro");
                File.Copy(cache.FileFor("Audio/masyumaro"), file, overwrite: true);
                break;
        }

        var warnings = new List<string>();
        // The subscription must be open before the damaged file is read, and it is disposed before
        // the list is examined below.
        using (Log.Subscribe(e => { if (e.Level == LogLevel.Warning) lock (warnings) warnings.Add(e.Message); }))
        {
            var maker = new Maker();
            var reread = new BuiltInCache(dir.Path, maker.Make, "v2");
            Assert.Equal(good, Read(reread, Path1, streamed));
            Assert.Equal([Path1], maker.Asked);
            // Made again and kept: the next start reads it.
            Assert.Equal(good, Read(new BuiltInCache(dir.Path, _ => throw new InvalidOperationException("made twice"), "v2"), Path1, streamed));
        }

        // Looking for this file's own path keeps an unrelated warning from satisfying the check.
        Assert.Contains(warnings, w => w.Contains(file, StringComparison.Ordinal));
    }

    [Fact]
    public void When_the_file_cannot_be_written_the_made_bytes_are_still_given()
    {
        using var dir = new TempDir();
        var blocked = System.IO.Path.Combine(dir.Path, "cache");
        // A plain file already has the folder's name, so no directory can be created there and
        // every attempt to store a resource fails.
        File.WriteAllText(blocked, "a file where the folder should be");
        var maker = new Maker();
        var cache = new BuiltInCache(blocked, maker.Make, "v1");

        Assert.Equal(maker.Make(Path1), cache.Load(Path1));
        Assert.Equal(maker.Make(Path1), cache.Load(Path1));
        Assert.Equal(maker.Make(Path1), Read(cache, Path1, streamed: true));
        // Counts the cache's own makes: two loads and one streamed read, each made anew because
        // nothing could be stored. The direct calls to maker.Make above do not count.
        Assert.Equal(3, cache.Made);
        Assert.Null(cache.OpenRead("Audio/no_such_clip"));
    }

    [Fact]
    public void Preparing_makes_only_what_is_missing_and_other_versions_are_removed()
    {
        using var dir = new TempDir();
        _ = new BuiltInCache(dir.Path, new Maker().Make, "old").Load(Path1);
        var maker = new Maker();
        var cache = new BuiltInCache(dir.Path, maker.Make, "new");
        // Path1 is stored before Prepare runs, which leaves only the second path for it to make.
        _ = cache.Load(Path1);

        cache.Prepare([Path1, "Audio/masyumaro"]);
        cache.RemoveOtherVersions();

        Assert.Equal([Path1, "Audio/masyumaro"], maker.Asked);
        // Each version has a folder named after it directly under the cache's root, so only "new"
        // may remain.
        Assert.Equal(["new"], Directory.GetDirectories(dir.Path).Select(System.IO.Path.GetFileName));
    }

    [Fact]
    public void A_resource_is_written_in_pieces_straight_to_its_file_and_never_made_whole()
    {
        using var dir = new TempDir();
        var writes = 0;
        bool Write(string path, Stream output)
        {
            // Returning false tells the cache that there is no such resource; the file count below
            // shows that no file stays behind for it.
            if (path.StartsWith("Audio/no_such", StringComparison.Ordinal))
            {
                return false;
            }

            // The 5000 bytes arrive as pieces of 1700, 1700 and 1600.
            foreach (var piece in Clip.Chunk(1700))
            {
                output.Write(piece);
            }

            Interlocked.Increment(ref writes);
            return true;
        }

        // With a streaming writer supplied, any call to this maker throws and so fails the test.
        byte[]? Whole(string path) => throw new InvalidOperationException($"{path} made whole");
        var cache = new BuiltInCache(dir.Path, Whole, "v1", Write);

        cache.Prepare([Path1, "Audio/no_such_clip"]);
        Assert.Equal(Clip, cache.Load(Path1));
        Assert.Equal(Clip, cache.Load("Audio/masyumaro"));
        Assert.Null(cache.Load("Audio/no_such_clip"));

        // Path1 is written during Prepare and the second clip at its first Load; the unknown path
        // returns before the counter.
        Assert.Equal(2, writes);
        Assert.Equal(2, cache.Made);
        Assert.Equal(2, Directory.GetFiles(dir.Path, "*", SearchOption.AllDirectories).Length);
        Assert.Equal(Clip, new BuiltInCache(dir.Path, Whole, "v1", Write).Load(Path1));
    }

    [Fact]
    public void The_game_s_clips_and_pictures_come_back_byte_for_byte()
    {
        using var dir = new TempDir();
        var paths = new[] { "Audio/ontama_rpg_itemshop", "Audio/se_maoudamashii_system10", Art.ArtLibrary.BuiltInPaths.First(p => !Art.ArtLibrary.IsFigure(p)) };
        // Both caches leave the version at its default, so the second looks for the files that the
        // first wrote, and its throwing maker forbids a remake.
        new BuiltInCache(dir.Path).Prepare(paths);
        var reread = new BuiltInCache(dir.Path, _ => throw new InvalidOperationException("made twice"));
        foreach (var p in paths)
        {
            Assert.Equal(ContentPackage.MakeBuiltIn(p), reread.Load(p));
        }
    }
}
