using Lumbra.Engine;

namespace Quorvel.Lumbra.Scenario.Event;

// What the progress commands refresh on the heads-up display. Its controller and badge manager on
// the scene object "CanvasUIManager" implement these; without them the records change all the same.

/// <summary>The footer badges a refresh recomputes.</summary>
public enum NewBadgeType
{
    Chara = 0,
    Mystery = 1,
    Collection = 2,
    All = 3,
}

/// <summary>The heads-up display's coin sum, hint icon and chapter number.</summary>
public interface IHudProgressDisplay
{
    void ShowCoinSum();

    void ShowHintIcon();

    void ShowCurrentChapterNo();
}

/// <summary>The NEW badges on the heads-up display's footer buttons.</summary>
public interface INewBadgeDisplay
{
    void UpdateNewBadge(NewBadgeType type);
}

/// <summary>Finds the display components on "CanvasUIManager"; a missing display skips the refresh.</summary>
public static class ProgressHud
{
    public const string HUD_NAME = "CanvasUIManager";

    private static T? Find<T>() where T : class
    {
        var hud = GameObject.Find(HUD_NAME);
        return hud != null ? hud.GetComponent<T>() : null;
    }

    public static void ShowCoinSum() => Find<IHudProgressDisplay>()?.ShowCoinSum();

    public static void ShowHintIcon() => Find<IHudProgressDisplay>()?.ShowHintIcon();

    public static void ShowCurrentChapterNo() => Find<IHudProgressDisplay>()?.ShowCurrentChapterNo();

    public static void UpdateNewBadge(NewBadgeType type) => Find<INewBadgeDisplay>()?.UpdateNewBadge(type);
}
