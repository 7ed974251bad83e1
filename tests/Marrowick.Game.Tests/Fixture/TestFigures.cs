/*
 * Builds fairy, effect and goods figures from JSON strings, so tests need no content files or real
 * images. Private helpers write the repeated state and trigger entries as the strings are
 * initialised; the factory methods then parse a string and instantiate it with generated pictures.
 * ScreenFixture also uses the strings unparsed, as the contents of asset models and built-in
 * files.
 */
using Marrowick.Engine.Figures;
using Marrowick.Engine.Host;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Marrowick.Game.Tests.Kit;
using Marrowick.Game.Tests.Rules;
using Marrowick.Game.Tests.Screens;
using Marrowick.Game.Tests.Shell;

namespace Marrowick.Game.Tests.Fixture;

/// <summary>Small figures in the shape of the content's: a fairy with the held-goods slots, the effect figure and the animated-goods object.</summary>
public static class TestFigures
{
    /// <summary>
    /// Raised before use, so the first picture gets 1 and later ones get a handle of their own.
    /// </summary>
    private static int _texture;

    public static Sprite Picture(string name) => new(new TextureHandle(++_texture, 40, 30, name), name);

    public static Sprite? Pictures(string name) => Picture(name);

    /// <summary>
    /// The loop value is spelled out because an interpolated bool would read True or False, which
    /// JSON rejects. The events text goes in unescaped, so it must already be valid JSON.
    /// </summary>
    private static string State(string name, double length = 0, bool loop = true, string events = "") =>
        $$"""{ "name": "{{name}}", "length": {{length}}, "loop": {{(loop ? "true" : "false")}}, "events": [{{events}}] }""";

    /// <summary>
    /// A trigger leads to the state of its own name, so each name given here needs a matching state
    /// in the same animator.
    /// </summary>
    private static string Triggers(params string[] names) => string.Join(",", names.Select(n => $$"""{ "name": "{{n}}", "to": "{{n}}" }"""));

    /// <summary>
    /// The image names body and head match the pictures AddGardenAssets supplies, so rename them in
    /// both places.
    /// </summary>
    public static readonly string FairyJson = $$"""
    {
      "format": 1, "name": "chara_test", "size": [120, 200],
      "parts": [ { "name": "body", "image": "body", "order": 20 }, { "name": "head", "image": "head", "parent": "body", "order": 30 } ],
      "slots": [ { "name": "ball" }, { "name": "balloon" }, { "name": "water_gun" }, { "name": "head_accessory", "parent": "head" } ],
      "animators": {
        "head": { "root": "head", "default": "Wait_Face",
          "states": [ {{State("Wait_Face", 3)}}, {{State("Face_Smile", 1, false)}}, {{State("Face_Sleep", 1)}}, {{State("Face_Overlooking", 1)}}, {{State("tutorial", 1)}} ],
          "triggers": [ {{Triggers("Face_Smile", "Face_Sleep", "Face_Overlooking", "tutorial")}} ] },
        "body": { "default": "Wait_Body",
          "states": [ {{State("Wait_Body", 2)}}, {{State("Play_Ball", 1, true, """{ "t": 0.5, "name": "PlayEffect" }""")}}, {{State("Sleep_Bed", 1)}}, {{State("play_video", 1)}} ],
          "triggers": [ {{Triggers("Play_Ball", "Sleep_Bed", "play_video")}} ] }
      }
    }
    """;

    public static readonly string EffectJson = $$"""
    {
      "format": 1, "name": "effect_test", "size": [100, 100], "parts": [ { "name": "heart", "image": "heart" } ],
      "animators": { "effect": { "default": "Wait_Effect",
        "states": [ {{State("Wait_Effect")}}, {{State("Effect_Note", 2, false)}}, {{State("Effect_Zzz", 2, false)}}, {{State("Effect_PinkHeart_Few", 2, false)}} ],
        "triggers": [ {{Triggers("Effect_Note", "Effect_Zzz", "Effect_PinkHeart_Few")}} ] } }
    }
    """;

    /// <summary>
    /// Slots come from the game's own list, so a slot added there appears here too.
    /// </summary>
    public static readonly string AnimationItemJson = $$"""
    { "format": 1, "name": "animationitem", "size": [300, 220], "parts": [],
      "slots": [ {{string.Join(",", AnimationItem.SlotNames.Select(n => $$"""{ "name": "{{n}}" }"""))}} ] }
    """;

    public static Figure Fairy() => Figure.Instantiate(FigureJson.Parse(FairyJson, "fairy"), Pictures);

    public static Figure Effect() => Figure.Instantiate(FigureJson.Parse(EffectJson, "effect"), Pictures);

    public static Figure Item() => Figure.Instantiate(FigureJson.Parse(AnimationItemJson, "item"), Pictures);

    /// <summary>Art that has everything, counting the fairy figures made.</summary>
    public static VisitArt Art(List<string>? madeFigures = null) => new(
        Pictures,
        path =>
        {
            // The path is kept only in this list, since the same figure is returned for every
            // path.
            madeFigures?.Add(path);
            return Fairy();
        },
        Item,
        Effect);
}
