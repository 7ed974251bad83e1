/*
 * Leads the player through placing the prepared goods in eight steps. Steps 2 to 6 each turn the
 * catcher off and point at one control, whose handler reports the press only when its own step is
 * current. The remodeling overlay is switched on for choosing the area, off while the goods list
 * and detail are open, and off again at step 7. The goods found by LookUpEntities feed the list,
 * the detail and finally the garden area.
 */
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens.Tutorial;

/// <summary>The first lesson: open the furnishing overlay, choose the area and place the prepared goods.</summary>
public sealed class SetGoodsTutorial(TutorialScene scene) : TutorialScript(scene, 1, 7, 8)
{
    /// <summary>
    /// Null until LookUpEntities runs; the list and detail are handed it unchecked, while
    /// ClickSetButton tests it.
    /// </summary>
    private GoodsEntity? goods;

    protected override int LastStep => 8;

    protected override void LookUpEntities() => goods = Scene.RequireGoods(GameConst.TUTORIAL_GOODS_ID);

    protected override bool ShowStep(int step)
    {
        switch (step)
        {
            case 1:
                SetLine("まずは、アイテムを設置してみましょうか");
                SetCatcher(true);
                return true;
            case 2:
                SetLine("模様替えボタンをタップしてみて");
                SetCatcher(false);
                Scene.ShowPointer(Scene.RemodelingButton.Node, PointerFrom.Left);
                return true;
            case 3:
                SetLine("左下のアイテムを設置する場所を選んで");
                SetCatcher(false);
                // The overlay must be on before the pointer is aimed, since the target is one of
                // its buttons.
                Scene.SetRemodelingOverlay(true);
                Scene.ShowPointer(Scene.OverlayAreaButton.Node, PointerFrom.Inside);
                return true;
            case 4:
                SetLine("私が用意しておいたアイテムがあるから、これを設置してみましょう");
                SetCatcher(false);
                Scene.SetRemodelingOverlay(false);
                Scene.OpenGoodsList(goods, ClickGoodsIcon);
                Scene.ShowPointer(Scene.GoodsListIconNode);
                return true;
            case 5:
                SetCatcher(false);
                // The detail opens over the goods list, which stays open until ClickSetButton
                // closes it.
                Scene.OpenGoodsDetail(goods, ClickSetButton);
                Scene.ShowPointer(Scene.GoodsDetailOkNode, PointerFrom.Right);
                return true;
            case 6:
                SetCatcher(false);
                // This step does not switch the overlay on itself; it relies on the overlay being
                // back once the detail has closed.
                Scene.ShowPointer(Scene.OverlayBackButton.Node, PointerFrom.Right);
                return true;
            case 7:
                SetLine("これでアイテムを設置できたわ");
                SetCatcher(true);
                Scene.SetRemodelingOverlay(false);
                return true;
            case 8:
                SetLine("アイテムはガチャやショップで手に入れられるから覚えておいてね");
                SetCatcher(true);
                return true;
            default:
                return false;
        }
    }

    public void ClickRemodelingButton()
    {
        if (IsAt(2))
        {
            PressedAt();
        }
    }

    public void ClickSetGoodsArea()
    {
        if (IsAt(3))
        {
            PressedAt();
        }
    }

    public void ClickGoodsIcon()
    {
        if (IsAt(4))
        {
            PressedAt();
        }
    }

    /// <summary>"設置": the goods stands in the area, the list closes; closing the detail brings the overlay back.</summary>
    public void ClickSetButton()
    {
        if (!IsAt(5))
        {
            return;
        }

        // Without a goods entity the area stays as it was, but the list still closes and the press
        // still counts, so the lesson does not stall here.
        if (goods is not null)
        {
            Scene.Area.SetGoods(goods, tutorialAssetData);
        }

        // Closes the list only; this method does not close the detail.
        Scene.CloseGoodsList();
        PressedAt();
    }

    public void ClickBackButton()
    {
        // Only step 6 accepts the back button, although the overlay is also showing at step 3.
        if (IsAt(6))
        {
            PressedAt();
        }
    }
}
