using Stopwatch = System.Diagnostics.Stopwatch;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Cameras;
using Quorvel.Lumbra.Chara;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.Map.Scene;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;

// The harbour town on the headless host with the player standing behind a row of houses: times the
// frames with the map camera's per-frame work (the wall test's sphere cast, the area search's tick)
// on and off, and counts the bytes the camera work allocates per frame once warmed up.
int frames = args.Length > 0 ? int.Parse(args[0]) : 3000;

EngineHost.Reset();
Debug.echoToConsole = false;
MapScenes.Register();
var host = new HeadlessHost();
var save = new SaveManager();
DiContainer.Project.BindInstance<ISaveManager>(save);
save.CacheData.GameStatus = GameCacheEntity.MainGameStatus.Playing;
save.CacheData.CurrentMapId = 101;
save.CacheData.TimezoneId = GameCacheEntity.MapZoneType.Daytime;
SceneManager.LoadScene("MainMap_101_Daytime");
host.RunFrames(10);
var asset = MapScenes.LoadAsset(101)!;
var player = GameObject.Find("player")!;
player.GetComponent<NavMeshAgent>()!.Warp(MapSceneBuilder.BlockToWorld(asset, 8, 5, 0f));
var cam = Camera.main!;
var obstacle = cam.GetComponent<CameraObstacle>()!;
var search = player.transform.Find("AreaSearch")!.GetComponent<PlayerAreaSearch>()!;

var (onTime, onBytes) = Measure(true);
var (offTime, _) = Measure(false);
Console.WriteLine($"map 101, {frames} frames, player behind the houses");
Console.WriteLine($"frame with the camera's wall test and area search: {onTime:F1} µs, without: {offTime:F1} µs, their cost: {onTime - offTime:F1} µs");
Console.WriteLine($"bytes allocated per frame with them on: {onBytes:F1}");
return 0;

(double micros, double bytes) Measure(bool on)
{
    obstacle.enabled = on;
    search.enabled = on;
    host.RunFrames(300);
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();
    long before = GC.GetAllocatedBytesForCurrentThread();
    var clock = Stopwatch.StartNew();
    host.RunFrames(frames);
    clock.Stop();
    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    return (clock.Elapsed.TotalMilliseconds * 1000.0 / frames, allocated / (double)frames);
}
