using Marrowick.Engine.Figures;
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens;

/// <summary>
/// Where the areas get their pictures and figures: downloaded pictures by path, a new fairy figure by prefab path,
/// and new copies of the animated-goods object and of the effect figure. Each gives null (after its own log line)
/// when it has nothing; the area then draws nothing for it.
/// </summary>
public sealed record VisitArt(
    Func<string, Sprite?> GetSprite,
    Func<string, Figure?> CreatePrefab,
    Func<Figure?> CreateAnimationItem,
    Func<Figure?> CreateEffect);
