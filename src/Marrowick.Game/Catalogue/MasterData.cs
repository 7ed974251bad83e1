using Marrowick.Game.Core;

namespace Marrowick.Game.Catalogue;

/// <summary>The full catalogue load the title runs before play.</summary>
public static class MasterData
{
    /// <summary>
    /// Loads the ten play tables one after another, each from the server when its table changed, then records
    /// the load time. Any failing table fails the load and leaves the recorded time as it was, so the next start
    /// reads the changed tables from the server again.
    /// </summary>
    public static async Task LoadMasterData()
    {
        var world = GameWorld.Current;
        var updates = UpdateManagements.GetInstance();

        // Each flag is read when its table's turn comes.
        await Characters.GetInstance().Init(updates.IsUpdateCharacters);
        await Foods.GetInstance().Init(updates.IsUpdateFoods);
        await Goods.GetInstance().Init(updates.IsUpdateGoods);
        await GoodsCategories.GetInstance().Init(updates.IsUpdateGoodsCategories);
        await Biscuits.GetInstance().Init(updates.IsUpdateBiscuits);
        await MonthlyWeathers.GetInstance().Init(updates.IsUpdateMonthlyWeathers);
        await Gachas.GetInstance().Init(updates.IsUpdateGachas);
        await Products.GetInstance().Init(updates.IsUpdateProducts);
        await Presents.GetInstance().Init(updates.IsUpdatePresents);
        await HowToPlays.GetInstance().Init(updates.IsUpdateHowToPlays);

        world.Host.Preferences.SetString(
            GameConst.PLAYER_UPDATED_AT_KEY,
            Converter.ToTickDateString(world.TimeService.GetServerTime()));
    }

    /// <summary>The news, as the title loads it before the terms.</summary>
    public static Task LoadNews() => News.GetInstance().Init(UpdateManagements.GetInstance().IsUpdateNews);

    /// <summary>The terms, as the title loads them after the news, then the operator's settings its windows show.</summary>
    public static async Task LoadTerms()
    {
        await Terms.GetInstance().Init(UpdateManagements.GetInstance().IsUpdateTerms);
        await GameSettingsEntity.Load(GameWorld.Current);
    }
}
