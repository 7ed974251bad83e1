using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Marrowick.Engine.Figures;
using Marrowick.Engine.Host;
using Marrowick.Engine.Testing;
using Xunit;

namespace Marrowick.Engine.Tests;

public class FigureTests
{
    // The documented example is the fixture, so the format page cannot drift from the reader.
    internal static string DocumentedExample([CallerFilePath] string here = "")
    {
        // The compiler fills in this source file's path, so the page is found from the source tree
        // and not from the output directory: two levels up from the test project, then docs.
        var doc = File.ReadAllText(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "docs", "figure-format.md"));
        // Takes the first json block on the page. The lazy match stops at its closing fence, and
        // Singleline lets the dot cross line breaks.
        return Regex.Match(doc, "```json\n(.*?)```", RegexOptions.Singleline).Groups[1].Value;
    }

    /// <summary>
    /// Gives a picture look-up in which the named pictures are not found. Each call that succeeds
    /// makes a new 20x20 texture with the next id, so asking twice for one name gives two sprites.
    /// </summary>
    private static Func<string, Sprite?> Pictures(params string[] missing)
    {
        int id = 0;
        return name => missing.Contains(name) ? null : new Sprite(new TextureHandle(++id, 20, 20, name), name);
    }

    [Fact]
    public void The_documented_figure_loads_draws_by_order_and_plays_its_layers()
    {
        // Steps of a tenth of a second let an event time such as 0.4 be compared as text with one
        // decimal.
        using var host = new HeadlessHost { FrameSeconds = 0.1 };
        var data = FigureJson.Parse(DocumentedExample(), "example");
        var figure = Figure.Instantiate(data, Pictures());
        host.Root.AddChild(figure.Root).Position = new(360, 900);
        Assert.Same(figure, Figure.Of(figure.Root));
        Assert.Same(figure.Part("body"), figure.Part("head")!.Parent);

        host.Frame();
        var drawn = host.LastFrame.Commands.ToArray().Select(c => c.Texture?.Name).ToList();
        // Commands come in drawing order, back to front: the wing lies behind the body, and the
        // eyes are on top of the head.
        Assert.Equal(["wing", "body", "head", "eyes_open"], drawn);

        var events = new List<string>();
        figure.Body!.EventRaised += e => events.Add($"{e}@{figure.Body.StateTime:0.0}");
        // Starts the state again before the trigger, so that the frame already run does not shift
        // the times measured below.
        figure.Body.Restart();
        figure.Body.SetTrigger("Body_Jump");
        host.Advance(0.5);
        Assert.Equal(["PlayEffect@0.4"], events);
        Assert.True(figure.Part("body")!.Y < 0);

        var eyes = figure.Part("eyes")!.Get<Image>()!;
        figure.Head!.Restart();
        figure.Head.SetTrigger("Face_Smile");
        // The picture changes with the trigger itself, before any time has passed.
        Assert.Equal("eyes_smile", eyes.Sprite!.Name);
        // Long enough for the smile to end and the head to return by itself to its waiting state,
        // which puts the open eyes back.
        host.Advance(1.3);
        Assert.Equal("Wait_Face", figure.Head.CurrentState);
        Assert.Equal("eyes_open", eyes.Sprite!.Name);

        Assert.False(figure.Slot("ball")!.Node.Active);
        figure.ShowInSlot("ball", new Sprite(new TextureHandle(99, 10, 10, "goods_anime_2003")));
        host.Frame();
        Assert.True(figure.Slot("ball")!.Node.ActiveInHierarchy);
        // The last command is the topmost picture, so the thing held is drawn in front of the
        // whole figure.
        Assert.Equal("goods_anime_2003", host.LastFrame.Commands.ToArray()[^1].Texture!.Name);

        // Writing it back gives a file that reads the same.
        var again = FigureJson.Serialize(FigureJson.Parse(FigureJson.Serialize(data)));
        // Compares text with text: one trip through the reader must lose or reorder nothing that
        // the writer puts out.
        Assert.Equal(FigureJson.Serialize(data), again);
    }

    [Fact]
    public void A_part_and_a_slot_placed_alike_are_built_alike_under_their_parent()
    {
        using var host = new HeadlessHost();
        // The hand and the slot get identical placement values, none of them a plain zero or one
        // except in the pivot, so a value dropped or swapped in either path shows up.
        var data = new FigureData
        {
            Name = "placed",
            Parts =
            [
                new PartData { Name = "body", Image = "body" },
                new PartData { Name = "hand", Parent = "body", Position = new(12, -30), Pivot = new(0, 1), Rotation = 15, Size = new(40, 20), Order = 7 },
                new PartData { Name = "tail", Position = new(5, 5) },
            ],
            Slots = [new SlotData { Name = "held", Parent = "body", Position = new(12, -30), Pivot = new(0, 1), Rotation = 15, Size = new(40, 20), Order = 7 }],
        };
        var figure = Figure.Create(data, Pictures());

        var hand = figure.Part("hand")!;
        var held = figure.Slot("held")!.Node;
        foreach (var node in new[] { hand, held })
        {
            Assert.Same(figure.Part("body"), node.Parent);
            Assert.Equal((new(12, -30), new(0, 1), 15f, new(40, 20), 7), (node.Position, node.Pivot, node.Rotation, node.Size, node.SortOrder));
        }

        // The part keeps its own look; the slot starts hidden and empty; an unparented part hangs on the root.
        Assert.Equal((true, Vector2.One, 1f), (hand.Active, hand.Scale, hand.Alpha));
        // A part without a picture is only a node for others to hang on; it gets no Image.
        Assert.Null(hand.Get<Image>());
        Assert.False(held.Active);
        // The body states no size and takes that of its 20x20 picture.
        Assert.Equal(new Vector2(20, 20), figure.Part("body")!.Size);
        Assert.Same(figure.Root, figure.Part("tail")!.Parent);
        // Parts are added before slots, which settles the child order although both have order 7.
        Assert.Equal(["hand", "held"], figure.Part("body")!.Children.Select(c => c.Name));
    }

    [Fact]
    public void A_missing_picture_is_logged_by_name_and_draws_nothing()
    {
        using var host = new HeadlessHost();
        var figure = Figure.Create(FigureJson.Parse(DocumentedExample()), Pictures("wing"));
        host.Root.AddChild(figure.Root);
        host.Frame();
        // The message joins the figure's name and the picture's, so the log tells which figure is
        // incomplete.
        Assert.Contains(host.LogsAt(LogLevel.Error), e => e.Message.Contains("chara_1001/wing"));
        Assert.DoesNotContain("wing", host.LastFrame.Commands.ToArray().Select(c => c.Texture?.Name));
    }

    [Fact]
    public void Built_in_figures_take_their_pictures_from_beside_the_figure_file()
    {
        using var host = new HeadlessHost();
        var data = FigureJson.Parse(DocumentedExample());
        host.Resources.Files["Prefabs/Guide"] = FigureJson.SerializeToUtf8(data);
        // One picture is held back on purpose: the figure must still load, with exactly one error
        // naming that picture.
        foreach (var name in data.ImageNames().Where(n => n != "eyes_smile"))
        {
            host.Resources.Files["Prefabs/Guide/" + name] = FakeTextureLoader.PngHeader(8, 8);
        }

        var guide = host.Engine.BuiltInFigure("Prefabs/Guide");
        Assert.NotNull(guide);
        Assert.Equal("Prefabs/Guide/body", guide.Part("body")!.Get<Image>()!.Sprite!.Name);
        Assert.Single(host.LogsAt(LogLevel.Error), e => e.Message.Contains("eyes_smile"));

        // A missing figure file, unlike a missing picture, gives null, and it is logged too.
        Assert.Null(host.Engine.BuiltInFigure("Prefabs/Nobody"));
        Assert.Contains(host.LogsAt(LogLevel.Error), e => e.Message.Contains("Prefabs/Nobody"));
    }

    [Fact]
    public void Broken_figures_are_refused_with_every_problem_named()
    {
        // Three separate mistakes: an unknown parent, a name used twice, and a trigger to a state
        // that does not exist. One exception must name them all, so the reader may not stop at the
        // first.
        const string json = """
        { "format": 1, "name": "bad",
          "parts": [ { "name": "a", "parent": "ghost" }, { "name": "a" } ],
          "animators": { "head": { "states": [ { "name": "Wait_Face" } ],
                                   "triggers": [ { "name": "Face_Smile", "to": "Face_Smile" } ] } } }
        """;
        var e = Assert.Throws<FigureFormatException>(() => FigureJson.Parse(json, "bad.json"));
        Assert.Contains("unknown parent 'ghost'", e.Message);
        Assert.Contains("'a' appears twice", e.Message);
        Assert.Contains("unknown state 'Face_Smile'", e.Message);

        using var host = new HeadlessHost();
        // TryParse turns the refusal into null and an error in the log; the host above is there to
        // catch that log.
        Assert.Null(FigureJson.TryParse("{ not json"u8.ToArray(), "broken.json"));
        Assert.Contains(host.LogsAt(LogLevel.Error), l => l.Message.Contains("broken.json"));
    }

    /// <summary>
    /// Every row is valid JSON with the wrong shape: a word for a number, a pair with one value,
    /// null where an object belongs, or an array as the root.
    /// </summary>
    [Theory]
    [InlineData("""{ "format": 1, "name": "x", "parts": [ { "name": "a", "position": ["left", 0] } ] }""")]
    [InlineData("""{ "format": 1, "name": "x", "parts": [ { "name": "a", "pivot": [0.5] } ] }""")]
    [InlineData("""{ "format": 1, "name": "x", "parts": [ null ] }""")]
    [InlineData("""{ "format": 1, "name": "x", "slots": [ null ] }""")]
    [InlineData("""{ "format": 1, "name": "x", "animators": { "head": null } }""")]
    [InlineData("""{ "format": 1, "name": "x", "animators": { "head": { "states": [ null ] } } }""")]
    [InlineData("""{ "format": 1, "name": "x", "animators": { "head": { "states": [ { "name": "s", "tracks": [ null ], "events": [ null ] } ] } } }""")]
    [InlineData("""{ "format": 1, "name": "x", "animators": { "head": { "states": [ { "name": "s", "tracks": [ { "property": "x", "keys": [ null ] } ] } ] } } }""")]
    [InlineData("""[]""")]
    public void A_figure_file_of_the_wrong_shape_is_refused_not_thrown_at_the_screen(string json)
    {
        // Assert.Throws wants this exact type, so a NullReferenceException or a JSON error that
        // escapes the reader fails the test.
        Assert.Throws<FigureFormatException>(() => FigureJson.Parse(json, "odd.json"));
    }

    [Fact]
    public void A_figure_file_saved_with_a_byte_order_mark_reads()
    {
        // GetBytes writes no byte order mark, so the three bytes are put in front by hand.
        var bytes = System.Text.Encoding.UTF8.GetPreamble().Concat(System.Text.Encoding.UTF8.GetBytes(DocumentedExample())).ToArray();
        Assert.NotEmpty(FigureJson.Parse(bytes, "bom.json").Parts);
    }
}
