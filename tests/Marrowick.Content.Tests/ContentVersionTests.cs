/*
 * Builds the content project in Debug and in Release with the dotnet command and requires one
 * content version in both results and in the assembly the tests run with. RepositoryRoot finds
 * where to build, Build runs one process and returns the path of its assembly, and ContentInputs
 * reads the version from that file. The dotnet SDK must be installed, and the tests must run from
 * a folder below the solution.
 */
using System.Diagnostics;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Marrowick.Content.Tests;

public class ContentVersionTests
{
    private static string RepositoryRoot()
    {
        // Climbs one parent at a time; Parent is null at the drive's root, which ends the search.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Marrowick.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("the repository root is not above the test's folder");
    }

    [Fact]
    public async Task Debug_and_release_builds_of_the_same_sources_carry_one_content_version()
    {
        var root = RepositoryRoot();
        using var temp = new TempDir();
        string Build(string configuration)
        {
            var artifacts = Path.Combine(temp.Path, configuration);
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = root,
            };
            foreach (var a in new[] { "build", "src/Marrowick.Content", "-c", configuration, "--artifacts-path", artifacts, "-nologo", "-v", "q", "-p:MarrowickReadyToRun=false" })
            {
                start.ArgumentList.Add(a);
            }

            using var process = Process.Start(start)!;
            // Both pipes are drained while the build runs. If one filled up unread, the child
            // would block on writing and the wait below would run out.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            Assert.True(process.WaitForExit(TimeSpan.FromMinutes(4)), $"the {configuration} build did not finish");
            // The message is composed even when the build succeeded, so both reads are finished
            // before the process is disposed.
            Assert.True(process.ExitCode == 0, $"{configuration} build failed:\n{output.GetAwaiter().GetResult()}\n{errors.GetAwaiter().GetResult()}");
            // The intermediate obj folder holds an assembly of the same name, so only paths
            // through bin count. Single throws if none or several remain.
            return Directory.GetFiles(artifacts, "Marrowick.Content.dll", SearchOption.AllDirectories).Single(f => f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"));
        }

        // Two configurations at once, each into its own artifacts folder, away from the tree other builds use.
        var built = await Task.WhenAll(Task.Run(() => Build("Debug")), Task.Run(() => Build("Release")));
        var versions = new[] { ContentInputs(built[0]), ContentInputs(built[1]), ContentInputs(typeof(ContentPackage).Assembly.Location) };

        Assert.Matches("^[0-9a-f]{16}$", versions[0]);
        Assert.All(versions, v => Assert.Equal(versions[0], v));
        // The running package's own Version is checked for its form only and is not compared with
        // the three above.
        Assert.Matches("^[0-9a-f]{16}$", ContentPackage.Version);
    }

    // The build's hash of the content's inputs, read from the assembly's metadata without loading it.
    private static string ContentInputs(string assemblyPath)
    {
        using var pe = new PEReader(File.OpenRead(assemblyPath));
        var reader = pe.GetMetadataReader();
        foreach (var handle in reader.GetAssemblyDefinition().GetCustomAttributes())
        {
            var attribute = reader.GetCustomAttribute(handle);
            var blob = reader.GetBlobReader(attribute.Value);
            // An attribute's value starts with the 16-bit number 1, and its constructor arguments
            // follow in order.
            if (blob.ReadUInt16() != 1)
            {
                continue;
            }

            // The key is read last because reading moves the blob forward: once it matches, the
            // next string is the value. A member reference is expected because the attribute type
            // is defined in another assembly.
            if (attribute.Constructor.Kind == HandleKind.MemberReference
                && reader.GetMemberReference((MemberReferenceHandle)attribute.Constructor).Parent is { Kind: HandleKind.TypeReference } parent
                && reader.GetString(reader.GetTypeReference((TypeReferenceHandle)parent).Name) == "AssemblyMetadataAttribute"
                && blob.ReadSerializedString() == "MarrowickContentVersion")
            {
                return blob.ReadSerializedString()!;
            }
        }

        throw new InvalidOperationException($"{assemblyPath} carries no content version");
    }
}
