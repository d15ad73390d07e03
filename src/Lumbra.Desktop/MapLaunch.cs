using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel;
using Quorvel.Lumbra.Common;
using Quorvel.Lumbra.Datas;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.Datas.Variable;
using Quorvel.Lumbra.Inputs;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.Scenario.Event;
using Quorvel.Lumbra.Map.Scene;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;

namespace Lumbra.Desktop;

/// <summary>
/// Opening a map scene straight from the command line (--scene MainMap_101_Daytime): registers the
/// map scenes and gives them the services a map start reads (tables and a fresh save state at that
/// map and zone, the screen touch, the event executor and the map's event services), until the
/// game's start-up binds them.
/// </summary>
internal static class MapLaunch
{
    public static void Register() => MapScenes.Register();

    /// <summary>Prepares the services when the scene is a map scene; false for any other scene.</summary>
    public static bool Prepare(string sceneName)
    {
        if (!MapScenes.TryParseSceneName(sceneName, out int mapId, out var zone)) return false;
        var project = DiContainer.Project;
        if (project.HasBinding<ISaveManager>()) return true;

        var constants = AssetDatabase.Load<ConstantManager>(DataAssets.ConstantPath);
        var variables = AssetDatabase.Load<VariableManager>(DataAssets.VariablePath);
        var texts = EngineObject.Instantiate(ObjectTreeAssets.TemplateFromText(
            "name: LocalizeMessageManager\ncomponents:\n  - !LocalizeMessageManager { _localizeManager: " + DataAssets.LocalizePath + " }\n",
            "LocalizeMessageManager.yaml")).GetComponent<LocalizeMessageManager>()!;
        var notification = new GameObject("LocalNotification(Clone)").AddComponent<LocalNotification>();
        var save = new GameObject("SaveManager(Clone)").AddComponent<SaveManager>();
        save.Construct(variables, notification, texts, constants);
        foreach (var go in new[] { texts.gameObject, notification.gameObject, save.gameObject })
            EngineObject.DontDestroyOnLoad(go);

        if (constants is not null) project.BindInstance(constants);
        project.BindInstance(texts);
        project.BindInstance<ISaveManager>(save);
        project.Bind<IScreenTouch>().FromTemplate("templates/ScreenTouch").AsSingle();
        project.Resolve<IScreenTouch>();
        project.Bind<IEventMapManager>().FromTemplate("templates/EventMapManager").AsSingle();
        project.Bind<IEventLayerManager>().FromTemplate("templates/EventLayerManager").AsSingle();
        project.Bind<IEventExecutor>().FromTemplate("templates/EventExecutor").AsSingle();
        save.CacheData.CurrentMapId = mapId;
        save.CacheData.TimezoneId = zone;
        save.CacheData.GameStatus = GameCacheEntity.MainGameStatus.Playing;
        return true;
    }
}
