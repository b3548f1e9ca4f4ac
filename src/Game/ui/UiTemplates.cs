/*
 * Fills the template registry with builder functions under string keys, so a dialog, popup or
 * flying gem can later be built by name. Popup names first go through ResourceLoader.getPathPopup,
 * while the gem keeps its plain constant. Registration has to come before the first lookup of a
 * name.
 */
using Numbloom.Engine;
using Numbloom.Engine.Resources;

/// <summary>Registers the interface's templates: the dialogs, the booster and diamond popups, the flying gem.</summary>
public static class UiTemplates
{
    public static void registerAll()
    {
        registerPopup(DialogTemplates.ONE_BUTTON, DialogTemplates.buildOneButton);
        registerPopup(DialogTemplates.TWO_BUTTON, DialogTemplates.buildTwoButton);
        // The registry's builder takes just a parent node, so each lambda fixes the booster type
        // that buildTemplate also needs.
        registerPopup(PopupBuyBooster.templateName(BoosterType.NumberUp), p => PopupBuyBooster.buildTemplate(p, BoosterType.NumberUp));
        registerPopup(PopupBuyBooster.templateName(BoosterType.Rearrange), p => PopupBuyBooster.buildTemplate(p, BoosterType.Rearrange));
        registerPopup(PopupBuyBooster.templateName(BoosterType.Hammer), p => PopupBuyBooster.buildTemplate(p, BoosterType.Hammer));
        registerPopup(nameof(PopupDiamondStore), PopupDiamondStore.buildTemplate);
        registerPopup(PopupDailyReward.TEMPLATE, PopupDailyRewardTemplate.build);
        Templates.Register(UIDiamondDirector.FLYING_ICON_TEMPLATE, UIDiamondDirector.buildFlyingIcon);
    }

    private static void registerPopup(string name, Func<Node, Node> build) =>
        Templates.Register(ResourceLoader.getPathPopup<Popup>(name), build);
}
