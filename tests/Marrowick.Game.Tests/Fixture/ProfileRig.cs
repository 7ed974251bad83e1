using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;
using Marrowick.Game.Tests.Fixture;
using Marrowick.Game.Tests.Kit;
using Marrowick.Game.Tests.Rules;
using Marrowick.Game.Tests.Screens;
using Marrowick.Game.Tests.Shell;

namespace Marrowick.Game.Tests.Fixture;

/// <summary>
/// A screen carrying the profile window with its quantity dialog, fairy notice dialog and the screen's message
/// dialog, a stand-in for the shared food list that records how it was opened, and one area stage with a fairy
/// figure for the eating reaction. Fairy 1001 visits garden area 2.
/// </summary>
public sealed class ProfileRig : IDisposable
{
    public const string SceneName = "ProfileTestScene";

    public ProfileRig(Action<UserDataEntity>? edit = null)
    {
        F = new ScreenFixture();
        Data = F.PrepareFairies(d =>
        {
            d.UserFoodsData.Add(new UserFoodEntity(FairyCatalogue.Liked, 20));
            d.UserFoodsData.Add(new UserFoodEntity(FairyCatalogue.Hated, 20));
            d.UserFoodsData.Add(new UserFoodEntity(FairyCatalogue.Ordinary, 20));
            d.UserOutsideAreasData.Single(a => a.AreaNumber == 2).UpdateCharacter(FairyCatalogue.Fairy, "2026/12/22 02:00:00");
            edit?.Invoke(d);
        });
        F.RegisterScene(SceneName, scene =>
        {
            GiveFood = new GiveFoodWindow(scene.Root);
            Confirm = ItemConfirmWindow.Create(scene.Root);
            Profile = new CharacterDetailWindow(scene, scene.Root, new FoodList(OpenFoods, () => FoodListCloses++), GiveFood, Confirm, scene.MessageWindow);
            Stage = new AreaStage(scene.Root, "Area2", new System.Numerics.Vector2(530, 800), TestFigures.Art());
        });
        F.Open(SceneName);
    }

    public ScreenFixture F { get; }

    public UserDataEntity Data { get; }

    public CharacterDetailWindow Profile { get; private set; } = null!;

    public GiveFoodWindow GiveFood { get; private set; } = null!;

    public ItemConfirmWindow Confirm { get; private set; } = null!;

    public AreaStage Stage { get; private set; } = null!;

    public MessageWindow Dialog => F.Dialog;

    /// <summary>What the food list was last opened with: the select callback and the marked ids.</summary>
    public (Action<FoodEntity> Select, string Favorite, string Hated)? FoodListOpened { get; private set; }

    public int FoodListCloses { get; private set; }

    public int CloseCallbacks { get; private set; }

    /// <summary>Whether area 2 still held its visitor each time the close callback ran.</summary>
    public List<bool> AreaHeldVisitorAtCallback { get; } = [];

    public UserAlbumCharacterEntity Album(string id = FairyCatalogue.Fairy) => UserAlbumCharacters.GetInstance().GetEntity(id)!;

    /// <summary>Shows fairy 1001 at area 2 and opens its garden profile, as a tap on it does.</summary>
    public void OpenGarden(int satiety = 0)
    {
        UserOutsideAreas.GetInstance().GetEntity(2)!.UpdateCharacterSatiety(satiety);
        Stage.SetCharacter(FairyCatalogue.Fairy, "");
        Profile.OpenOutsideCharacter(FairyCatalogue.Fairy, 2, Stage.CharacterAnimationController, OnClosed);
        F.SettleWindows();
    }

    public void OpenHome(int satiety = 0)
    {
        var status = UserStatus.GetInstance().GetEntity();
        status.UpdateHomeCharacter(FairyCatalogue.Fairy);
        status.UpdateHomeCharacterSatiety(satiety);
        Stage.SetCharacter(FairyCatalogue.Fairy, "");
        Profile.OpenHomeCharacter(FairyCatalogue.Fairy, Stage.CharacterAnimationController, OnClosed);
        F.SettleWindows();
    }

    /// <summary>Food button, the food chosen from the list, and the quantity dialog open.</summary>
    public void ChooseFood(string foodId)
    {
        F.Host.Click("CharacterDetailWindow/Panel/FoodButton");
        FoodListOpened!.Value.Select(Foods.GetInstance().GetEntity(foodId)!);
        F.SettleWindows();
    }

    /// <summary>Presses "あげる" and lets the feeding and the closings finish.</summary>
    public void PressOk()
    {
        F.Host.Click("GiveFoodWindow/Panel/OkButton");
        F.Host.Frames(3);
        F.SettleWindows();
    }

    public void Dispose() => F.Dispose();

    private void OpenFoods(Action<FoodEntity> select, string favorite, string hated) => FoodListOpened = (select, favorite, hated);

    private void OnClosed()
    {
        CloseCallbacks++;
        AreaHeldVisitorAtCallback.Add(UserOutsideAreas.GetInstance().GetEntity(2)!.CharacterId.Length > 0);
    }
}
