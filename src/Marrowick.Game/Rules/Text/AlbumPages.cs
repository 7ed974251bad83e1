using Marrowick.Game.Catalogue;

namespace Marrowick.Game.Rules;

/// <summary>The album's order: every fairy of the catalogue by id compared as text, eight to a page.</summary>
public static class AlbumPages
{
    public const int MAX_ICON_NUM = 8;

    public static PagedList<CharacterEntity> Build(IEnumerable<CharacterEntity> characters) =>
        new(characters.OrderBy(c => c.id, StringComparer.Ordinal).ToList(), MAX_ICON_NUM);
}
