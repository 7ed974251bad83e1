// Figures of the game's local files, each printing medians and ratios.
//
//   dotnet run -c Release --project bench/Marrowick.Bench.Save [-- [save] [iterations [folder]]]
//   dotnet run -c Release --project bench/Marrowick.Bench.Save -- feeding [iterations [folder]]   (FeedingBench.cs)
//
// A mode is a static class with a Run(iterations, folder) method, listed in Modes below.

using System.Globalization;
using Marrowick.Bench.Save;

// The feeding mode reads its own arguments and runs on the engine's headless host.
if (args.Length > 0 && args[0] == "feeding")
{
    await FeedingBench.Run(args[1..]);
    return 0;
}

var modes = new Dictionary<string, Action<int, string>>(StringComparer.Ordinal)
{
    ["save"] = SaveBench.Run,
};

var rest = args.AsSpan();
var mode = "save";
if (rest.Length > 0 && !int.TryParse(rest[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
{
    mode = rest[0];
    rest = rest[1..];
}

if (!modes.TryGetValue(mode, out var run))
{
    Console.Error.WriteLine($"unknown mode {mode}; modes: {string.Join(", ", modes.Keys)}");
    return 2;
}

var iterations = rest.Length > 0 ? int.Parse(rest[0], CultureInfo.InvariantCulture) : 300;
var folder = rest.Length > 1 ? rest[1] : Path.Combine(Path.GetTempPath(), $"marrowick-bench-{mode}-{Environment.ProcessId}");
Directory.CreateDirectory(folder);
try
{
    run(iterations, folder);
}
finally
{
    try
    {
        Directory.Delete(folder, recursive: true);
    }
    catch (IOException)
    {
    }
}

return 0;
