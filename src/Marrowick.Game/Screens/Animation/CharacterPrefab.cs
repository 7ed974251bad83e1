using Marrowick.Engine.Figures;
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens;

/// <summary>The component on a fairy figure's root that hands out the figure's controller.</summary>
public sealed class CharacterPrefab : Component
{
    private CharacterPrefab(CharacterAnimationController controller)
    {
        AnimationController = controller;
    }

    public CharacterAnimationController AnimationController { get; }

    public Figure Figure => AnimationController.Figure;

    /// <summary>Makes the figure's nodes with its controller on the root.</summary>
    /// <param name="sprites">Finds downloaded pictures by path, for the goods the fairy holds.</param>
    public static CharacterPrefab Attach(Figure figure, Func<string, Sprite?> sprites)
    {
        var prefab = new CharacterPrefab(new CharacterAnimationController(figure, sprites));
        figure.Root.Add(prefab);
        return prefab;
    }

    /// <summary>The prefab on a figure's root, or null.</summary>
    public static CharacterPrefab? Of(Node root) => root.Get<CharacterPrefab>();
}
