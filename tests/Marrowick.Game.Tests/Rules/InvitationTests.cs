/*
 * Checks what inviting a fairy home does to the player's data, from the garden (InviteVisitor) and
 * from home (InviteFromHome). The constructor gives both paths the same start: Fairy sits in
 * garden area 3 and PlainFairy lives at home. The tests mostly read the state back from the
 * world's saved file, so a change that is made but not saved shows up.
 */
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Marrowick.Game.Tests.Player;
using Xunit;
using Marrowick.Game.Tests.Fixture;
using Marrowick.Game.Tests.Kit;
using Marrowick.Game.Tests.Screens;
using Marrowick.Game.Tests.Shell;
using static Marrowick.Game.Tests.Fixture.FairyCatalogue;

namespace Marrowick.Game.Tests.Rules;

public sealed class InvitationTests : IDisposable
{
    private readonly PlayerWorld _world = new();

    public InvitationTests()
    {
        Install();
        UserOutsideAreas.GetInstance().GetEntity(3)!.UpdateCharacter(Fairy, "2021/03/01 03:00:00");
        UserOutsideAreas.GetInstance().GetEntity(3)!.UpdateCharacterSatiety(2);
        var status = UserStatus.GetInstance().GetEntity();
        status.UpdateHomeCharacter(PlainFairy);
        // A satiety other than 0 lets the tests see that an invited fairy starts at 0, and keeps
        // neither this 7 nor the 2 it had in the garden.
        status.UpdateHomeCharacterSatiety(7);
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public async Task An_invited_visitor_replaces_the_resident_leaves_its_present_and_its_area_in_one_save()
    {
        _world.Link();
        var writes = _world.Files.Writes;

        // The result is the number of the area the fairy left; the next test gets 0 when no area
        // holds it.
        Assert.Equal(3, await HomeInvitation.InviteVisitor(Fairy));

        Assert.Equal(writes + 1, _world.Files.Writes);
        Assert.Single(_world.Tree.Writes);
        var saved = _world.SavedState()!;
        Assert.Equal((Fairy, 0), (saved.UserStatusData.HomeCharacterId, saved.UserStatusData.HomeCharacterSatiety));
        Assert.Equal("", saved.UserOutsideAreasData.Single(a => a.AreaNumber == 3).CharacterId);
        var present = Assert.Single(saved.UserPresentsData);
        Assert.Equal((ItemType.FairyCoin, PlayerWorld.Start), (present.ItemType, present.CreatedAt));
        Assert.Equal("ミルクからのお礼です。", present.Message);
    }

    [Fact]
    public async Task A_fairy_no_longer_visiting_is_not_invited_from_the_garden()
    {
        Assert.Equal(0, await HomeInvitation.InviteVisitor(SameFoodFairy));

        Assert.Equal(PlainFairy, UserStatus.GetInstance().GetEntity().HomeCharacterId);
        Assert.Empty(UserPresents.GetInstance().GetEntities());
    }

    [Theory]
    [InlineData(Fairy, true)]
    [InlineData(SameFoodFairy, false)]
    public async Task Inviting_from_home_empties_the_garden_area_only_of_a_fairy_visiting_now(string fairyId, bool visiting)
    {
        // Home changes for both rows. SameFoodFairy sits in no area, so area 3 keeps Fairy and no
        // present is left.
        await HomeInvitation.InviteFromHome(fairyId);

        var saved = _world.SavedState()!;
        Assert.Equal((fairyId, 0), (saved.UserStatusData.HomeCharacterId, saved.UserStatusData.HomeCharacterSatiety));
        Assert.Equal(visiting ? "" : Fairy, saved.UserOutsideAreasData.Single(a => a.AreaNumber == 3).CharacterId);
        Assert.Equal(visiting ? 1 : 0, saved.UserPresentsData.Count);
    }
}
