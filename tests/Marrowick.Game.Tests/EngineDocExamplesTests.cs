using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Marrowick.Engine;
using Marrowick.Engine.Testing;
using Xunit;

namespace Marrowick.Game.Tests.EngineDocExamples;

// docs/engine.md quotes its C# examples from the regions below, and the tests run them. They live here, outside the
// engine's own tests, because a screen author's assembly sees only the engine's public surface, as this one does.

// doc: screen
public sealed class AlbumScene : Screen
{
    private Text _count = null!;

    protected override void Build()
    {
        Root.AddImage("Background", Engine.BuiltInSprite("Background/bg_day"), 360, 640, 720, 1280);
        _count = Root.AddText("Count", "0 / 24", 360, 120, 600, 60, fontSize: 40, bold: true);
        Root.AddButton("CloseButton", "とじる", 360, 1180, 320, 96, () => Engine.Scenes.Load("OutsideScene"));
    }

    protected override void OnLoaded() => Run(async () =>
    {
        await Wait.Seconds(0.5);
        _count.Value = "3 / 24";
    });
}

// The garden the close button returns to.
public sealed class OutsideScene : Screen
{
    protected override void Build() => Root.Child("Garden", 360, 640, 720, 1280);
}
// doc: end

public class EngineDocExamplesTests
{
    [Fact]
    public void The_screen_example_registers_and_loads_both_screens()
    {
        using var host = new HeadlessHost();
        var engine = host.Engine;
        string? loaded = null;
        engine.Scenes.Loaded += name => loaded = name;
        // doc: register
        engine.Scenes.Register("AlbumScene", () => new AlbumScene());
        engine.Scenes.Register("OutsideScene", () => new OutsideScene());
        engine.Scenes.Load("AlbumScene");   // discards the current screen, builds this one, then raises Scenes.Loaded
        // doc: end
        Assert.Equal("AlbumScene", loaded);
        Assert.True(host.IsActive("Count"));
    }

    [Fact]
    public void The_headless_host_example_passes()
    {
        // doc: headless
        using var host = new HeadlessHost();            // fake measurer (Japanese = font size, Latin = half), fake textures
        host.Register("AlbumScene", () => new AlbumScene());
        host.Register("OutsideScene", () => new OutsideScene());
        host.Load("AlbumScene");
        host.Advance(0.5);                              // frames covering exactly 0.5 s of engine time (and device time)
        Assert.Equal("3 / 24", host.TextOf("Count"));
        host.Click("CloseButton");                      // real hit-testing at the node's centre; fails if hidden, covered,
                                                        // behind a modal or not interactable
        Assert.True(host.IsActive("Garden"));
        // doc: end
    }

    [Fact]
    public void Every_csharp_block_of_the_engine_doc_is_a_region_run_here()
    {
        var doc = File.ReadAllText(RepoFile("docs", "engine.md")).ReplaceLineEndings("\n");
        var blocks = Regex.Matches(doc, "```csharp\n(.*?)```", RegexOptions.Singleline).Select(m => m.Groups[1].Value).ToList();
        var regions = Regions(File.ReadAllText(RepoFile("tests", "Marrowick.Game.Tests", "EngineDocExamplesTests.cs")));

        Assert.NotEmpty(blocks);
        Assert.All(blocks, block => Assert.Contains(block, regions.Values));
        Assert.Equal(regions.Count, blocks.Count);
    }

    /// <summary>The text between "// doc: name" and "// doc: end", each line less the region's indent.</summary>
    private static Dictionary<string, string> Regions(string source)
    {
        var regions = new Dictionary<string, string>();
        foreach (Match m in Regex.Matches(source.ReplaceLineEndings("\n"), @"^( *)// doc: (\w+)\n(.*?)^ *// doc: end\n", RegexOptions.Singleline | RegexOptions.Multiline))
        {
            if (m.Groups[2].Value == "end")
            {
                continue;
            }

            var indent = m.Groups[1].Value.Length;
            var lines = m.Groups[3].Value.Split('\n').Select(l => l.Length >= indent && l[..indent].Trim().Length == 0 ? l[indent..] : l.TrimStart());
            regions[m.Groups[2].Value] = string.Join('\n', lines);
        }

        return regions;
    }

    private static string RepoFile(params string[] parts) =>
        Path.Combine([Path.GetDirectoryName(Here())!, "..", "..", .. parts]);

    private static string Here([CallerFilePath] string path = "") => path;
}
