using System.Numerics;
using Lumbra.Engine;
using Quorvel.Lumbra.Chara;
using Quorvel.Lumbra.Inputs;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;

namespace Quorvel.Lumbra.Tests.Chara;

/// <summary>
/// A small map on the headless host: walkable tiles of one block (1.6 units) with tops at height
/// 0, each also a box on the "Tile" layer, a save manager in status Playing, and helpers that
/// build characters the way their templates do.
/// </summary>
internal sealed class MapWorld : IDisposable
{
    public const float Block = 1.6f;

    public readonly HeadlessHost Host;
    public readonly SaveManager Save;
    public readonly LogCapture Log;
    public readonly NavMeshSurface Surface;

    public MapWorld(int halfWidth = 4, Action<GameObject>? obstacles = null)
    {
        EngineHost.Reset();
        GameLayers.EnsureRegistered();
        // The templates this world loads name game components; register them whatever ran before.
        ComponentTypes.RegisterAssembly(typeof(SaveManager).Assembly);
        Log = new LogCapture();
        Host = new HeadlessHost();
        Save = new GameObject("SaveManager(Clone)").AddComponent<SaveManager>();
        Save.CacheData.GameStatus = GameCacheEntity.MainGameStatus.Playing;

        var map = new GameObject("map_test");
        Surface = map.AddComponent<NavMeshSurface>();
        Surface.buildOnEnable = false;
        for (int x = -halfWidth; x <= halfWidth; x++)
        for (int z = -halfWidth; z <= halfWidth; z++)
        {
            var top = new Vector3(x * Block, 0f, z * Block);
            Surface.tiles.Add(top);
            var tile = new GameObject($"Tile_{x}_{z}") { layer = GameLayers.Tile };
            tile.transform.SetParent(map.transform, false);
            tile.transform.position = top - new Vector3(0, 0.1f, 0);
            var box = tile.AddComponent<BoxCollider>();
            box.size = new Vector3(Block, 0.2f, Block);
            tile.AddComponent<NavMeshModifier>().ignoreFromBuild = true;
        }
        obstacles?.Invoke(map);
        Surface.BuildNavMesh();

        // The player's input waits for a main scene and a main camera.
        SceneRegistry.Register("MainMapTemplate", static _ => { });
        SceneManager.LoadScene("MainMapTemplate", LoadSceneMode.Additive);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 10, -10);
        cam.transform.eulerAngles = new Vector3(45, 0, 0);
        Host.Step();
    }

    public GameCacheEntity.MainGameStatus Status
    {
        get => Save.CacheData.GameStatus;
        set => Save.CacheData.GameStatus = value;
    }

    /// <summary>A character root with an agent, a mover and a "Model" child with a box collider.</summary>
    public static GameObject Character<TMove>(string name, Vector3 at, float yaw = 0f, float speed = 3.5f)
        where TMove : CharaMove, new()
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.transform.eulerAngles = new Vector3(0, yaw, 0);
        var agent = go.AddComponent<NavMeshAgent>();
        agent.speed = speed;
        agent.acceleration = 8f;
        agent.angularSpeed = 360f;
        var model = new GameObject(CharaMove.MODEL_NAME);
        model.transform.SetParent(go.transform, false);
        model.AddComponent<BoxCollider>().size = new Vector3(0.6f, 1.4f, 0.6f);
        go.AddComponent<TMove>();
        return go;
    }

    public static GameObject Player(Vector3 at, float yaw = 0f)
    {
        var go = Character<PlayerMove>("player", at, yaw);
        var eye = new GameObject(PlayerInput.EYE_NAME);
        eye.transform.SetParent(go.transform, false);
        eye.AddComponent<CountingEye>();
        go.AddComponent<PlayerInput>();
        return go;
    }

    public void Step(int frames = 1) => Host.RunFrames(frames);

    public void RunSeconds(double s) => Host.RunSeconds(s);

    public bool RunUntil(Func<bool> condition, double maxSeconds = 30) => Host.RunUntil(condition, maxSeconds);

    public void Dispose()
    {
        Log.Dispose();
        EngineHost.Reset();
    }
}

/// <summary>An eye that counts the taps that reached it.</summary>
internal sealed class CountingEye : PlayerEye
{
    public int Fired;

    public override bool OnFire()
    {
        Fired++;
        return true;
    }
}
