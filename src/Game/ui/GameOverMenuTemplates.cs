using Numbloom.Engine.Resources;

/// <summary>Registers the game-over, menu and rating templates under the popup folder.</summary>
public static class GameOverMenuTemplates
{
    public static void register(TemplateRegistry registry)
    {
        registry.Register(ResourceLoader.getPathPopup<PopupGameOver>(), PopupGameOverTemplate.build);
        registry.Register(ResourceLoader.getPathPopup<PopupMenu>(), PopupMenuTemplate.build);
        registry.Register(ResourceLoader.getPathPopup<PopupRating>(), PopupRatingTemplate.build);
    }

    public static void register() => register(Templates.Current);
}
