/*
 * Checks the fairy album: how known and unseen fairies are drawn, how the pages turn and what the
 * detail window shows and saves. The constructor registers the screens, fills the catalogue with
 * twenty fairies and gives the player album entries for just three of them. Each test then opens
 * the scene through Open and works on it by node path, as a player would by tapping. The last test
 * also loads the scene a second time to show that a cleared mark lasts.
 */
using System.Globalization;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Marrowick.Game.Tests.Fixture;
using Xunit;
using Marrowick.Game.Tests.Kit;
using Marrowick.Game.Tests.Rules;
using Marrowick.Game.Tests.Shell;

namespace Marrowick.Game.Tests.Screens;

public sealed class AlbumScreenTests : IDisposable
{
    private readonly ScreenFixture _f = new();

    public AlbumScreenTests()
    {
        _f.PrepareFairies();
        GameScreens.Register(_f.Shell);
        // Twenty fairies; "999" sorts after "1019" because ids compare as text.
        Characters.GetInstance().SetEntities(Enumerable.Range(1001, 19).Select(i => i.ToString(CultureInfo.InvariantCulture)).Append("999")
            .Select(id => new CharacterEntity(id, "ようせい" + id, "やさしい")).Reverse());
        // Only 1001, 1002 and 999 are known, and only 1002 is marked new. The catalogue itself is
        // set in reverse order, so the page order must come from the screen's sorting.
        FairyCatalogue.AddAlbum("1002", friendship: 450, visits: 4).UpdateIsNew(true);
        FairyCatalogue.AddAlbum("1001", friendship: 205);
        FairyCatalogue.AddAlbum("999");
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void An_unseen_fairy_shows_her_silhouette_in_one_flat_colour_and_no_picture()
    {
        var unseen = Characters.GetInstance().GetEntity("1003")!;
        // The picture must be registered before the scene opens, since the silhouette takes its
        // sprite from the same path. The other unseen fairies get none.
        _f.AddAssetPicture(unseen.GetImagePath());
        Open();

        var tile = _f.Host.Get("AlbumIcon3");
        Assert.Equal("???", _f.Host.TextOf("AlbumIcon3/NameText"));
        // The normal picture must have no sprite at all; a merely hidden one would pass a looser
        // check.
        Assert.Null(tile.Find("CharacterImage")!.Get<Marrowick.Engine.Image>()!.Sprite);
        var silhouette = tile.Find("Silhouette")!.Get<Marrowick.Engine.Image>()!;
        Assert.True(silhouette.Node.ActiveInHierarchy);
        Assert.Equal(unseen.GetImagePath(), silhouette.Sprite?.Name);
        Assert.Equal((0f, 0f, 0f), (AlbumIcon.SilhouetteColor.R, AlbumIcon.SilhouetteColor.G, AlbumIcon.SilhouetteColor.B));
        // Without her picture the tile is the grey box and "???" alone; a known fairy has no silhouette.
        Assert.False(_f.Host.IsActive("AlbumIcon4/Silhouette"));
        Assert.False(_f.Host.IsActive("AlbumIcon1/Silhouette"));
    }

    [Fact]
    public void Pages_of_eight_in_id_order_as_text_with_unseen_fairies_greyed_and_untappable()
    {
        Open();

        // Twenty fairies at eight to a page give pages of 8, 8 and 4.
        Assert.Equal("1 / 3", _f.Host.TextOf("PageText"));
        Assert.Equal("ようせい1001", _f.Host.TextOf("AlbumIcon1/NameText"));
        Assert.Equal("???", _f.Host.TextOf("AlbumIcon3/NameText"));
        Assert.False(_f.Host.Get("AlbumIcon3").Get<Marrowick.Engine.Button>()!.Interactable);
        Assert.True(_f.Host.IsActive("AlbumIcon3/Mask"));
        Assert.True(_f.Host.IsActive("AlbumIcon2/NewLabel"));
        Assert.False(_f.Host.IsActive("AlbumIcon1/NewLabel"));

        // Going left from the first page wraps round to the last, which holds 1017, 1018, 1019 and
        // 999. That is why 999 is on the fourth tile and the other four tiles are hidden.
        _f.Host.Click("MoveLeftButton");
        Assert.Equal("3 / 3", _f.Host.TextOf("PageText"));
        Assert.Equal("ようせい999", _f.Host.TextOf("AlbumIcon4/NameText"));
        Assert.Equal([true, true, true, true, false, false, false, false], Enumerable.Range(1, 8).Select(i => _f.Host.IsActive("AlbumIcon" + i)));

        _f.Host.Click("MoveRightButton");
        Assert.Equal("1 / 3", _f.Host.TextOf("PageText"));
    }

    [Fact]
    public void Opening_a_new_fairy_clears_its_mark_for_good_and_shows_what_is_known()
    {
        Open();
        // Counted after the scene has opened, so the comparison below covers only the tap itself.
        var sounds = _f.Audio.PlayedEffects.Count;

        _f.Host.Click("AlbumIcon2");
        _f.SettleWindows();

        Assert.False(_f.Host.IsActive("AlbumIcon2/NewLabel"));
        Assert.Equal(sounds + 1, _f.Audio.PlayedEffects.Count);
        Assert.Equal("ようせい1002", _f.Host.TextOf("AlbumDetailWindow/Panel/TitleRibbon/TitleText"));
        Assert.Equal("4回", _f.Host.TextOf("AlbumDetailWindow/Panel/Info/VisitCountText"));
        // Friendship is kept in tenths of a percent, so the stored 450 reads as 45.0%.
        Assert.Equal("45.0%", _f.Host.TextOf("AlbumDetailWindow/Panel/Info/FriendshipText"));
        Assert.Equal("???", _f.Host.TextOf("AlbumDetailWindow/Panel/PreferenceBox/FavoriteFoodText"));
        // Read from the saved player, because hiding the label alone would bring the mark back on
        // the next start.
        Assert.False(_f.SavedPlayer().UserAlbumCharactersData.Single(a => a.CharacterId == "1002").IsNew);

        // A second close during the close is ignored without a sound.
        var album = (AlbumScene)_f.Screen!;
        _f.Host.Click("AlbumDetailWindow/Panel/CloseButton");
        // Taken after the first click, so that click's own sound is included and only the repeated
        // close could raise the count.
        var afterClose = _f.Audio.PlayedEffects.Count;
        // Called directly on the window before it has settled, while the closing started by the
        // click is still running.
        album.AlbumDetailWindow.ClickCloseButton();
        Assert.Equal(afterClose, _f.Audio.PlayedEffects.Count);
        _f.SettleWindows();
        Assert.False(_f.Host.IsActive("AlbumDetailWindow"));

        // Loading the scene again rebuilds the tiles from the player's data, so the label cannot
        // stay hidden merely through old screen state.
        _f.Load(SceneNames.AlbumScene);
        _f.Host.RunUntil(() => !_f.Overlay.IsShown, 5, "the album opening");
        Assert.False(_f.Host.IsActive("AlbumIcon2/NewLabel"));
        Assert.Empty(_f.Log.Errors);
    }

    /// <summary>
    /// Waits until the overlay is gone before the test goes on, and fails if that takes longer than
    /// the limit of 5.
    /// </summary>
    private void Open()
    {
        _f.Open(SceneNames.AlbumScene);
        _f.Host.RunUntil(() => !_f.Overlay.IsShown, 5, "the album opening");
    }
}
