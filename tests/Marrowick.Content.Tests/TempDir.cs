/*
 * Gives a test its own uniquely named folder, deleted with its contents on disposal, and compares
 * two folder trees byte by byte.
 */
namespace Marrowick.Content.Tests;

internal sealed class TempDir : IDisposable
{
    /// <summary>
    /// Within this class Path means this property, hence the fully written System.IO.Path below.
    /// </summary>
    public string Path { get; } = Directory.CreateTempSubdirectory("marrowick-content-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    /// <summary>Both folders hold the same relative files with the same bytes.</summary>
    public static void AssertSameTree(string a, string b)
    {
        static List<string> Files(string root) => Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => System.IO.Path.GetRelativePath(root, f)).Order(StringComparer.Ordinal).ToList();
        var files = Files(a);
        Assert.NotEmpty(files);
        // Equal name lists let the loop open each file in both trees; NotEmpty stops two empty
        // folders from passing.
        Assert.Equal(files, Files(b));
        foreach (var f in files)
            Assert.True(File.ReadAllBytes(System.IO.Path.Combine(a, f)).AsSpan().SequenceEqual(File.ReadAllBytes(System.IO.Path.Combine(b, f))), $"{f} differs");
    }
}
