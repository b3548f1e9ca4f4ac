using Numbloom.Engine;
using Numbloom.Engine.Resources;

/// <summary>Registers the cash screens: the reward card, the free-cash tutorial, the flying coins and the HUD displays.</summary>
public static class CashTemplates
{
    public static void register()
    {
        add(ResourceLoader.getPathPopup<PopupCardReward>(), PopupCardRewardTemplate.build);
        add(ResourceLoader.getPathPopup<TutorialFreePP>(), TutorialFreePP.buildTemplate);
        add(CashHud.FLYING_ICON_PP, p => CashArt.buildFlyingIcon(p, Currency.PayPal));
        add(CashHud.FLYING_ICON_AM, p => CashArt.buildFlyingIcon(p, Currency.Amazon));
        Action<GameSceneContext> hud = CashHud.contribute;
        if (!GameScene.contributors.Contains(hud)) GameScene.contributors.Add(hud);
    }

    private static void add(string path, Func<Node, Node> build)
    {
        if (!Templates.Has(path)) Templates.Register(path, build);
    }
}
