using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.Map.Scene;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;

namespace Lumbra.Tests.Map;

/// <summary>A headless host with map scenes registered and a save manager bound in the project container.</summary>
internal sealed class MapWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly SaveManager Save = new();
    public readonly LogCapture Log;

    public MapWorld()
    {
        EngineHost.Reset();
        ContentPaths.Reset();
        AssetDatabase.Reset();
        Log = new LogCapture();
        MapScenes.Register();
        Host = new HeadlessHost();
        DiContainer.Project.BindInstance<ISaveManager>(Save);
        // The map's NPCs are made from the character table by the event-layer service.
        var constants = AssetDatabase.Load<Quorvel.Lumbra.Datas.Constant.ConstantManager>(Quorvel.Lumbra.Datas.DataAssets.ConstantPath);
        if (constants is not null) DiContainer.Project.BindInstance(constants);
        DiContainer.Project.Bind<IEventMapManager>().FromTemplate("templates/EventMapManager").AsSingle();
        DiContainer.Project.Bind<IEventLayerManager>().FromTemplate("templates/EventLayerManager").AsSingle();
    }

    public GameCacheEntity Cache => Save.CacheData;

    /// <summary>Loads a map scene as the game does (cache first) and runs a few frames.</summary>
    public void Load(string sceneName, int mapId, GameCacheEntity.MapZoneType zone, int frames = 3)
    {
        Cache.CurrentMapId = mapId;
        Cache.TimezoneId = zone;
        SceneManager.LoadScene(sceneName);
        Host.RunFrames(frames);
    }

    public List<string> Errors => Log.UnexpectedErrors().Select(e => e.message).ToList();

    public void Dispose()
    {
        Log.Dispose();
        EngineHost.Reset();
    }
}
