using R3;
using System.Diagnostics;
using Lumbra.Engine;

// One frame of a scene with N objects, each with one trivial Update: time per frame and bytes
// allocated per steady-state frame (the goal is 0 B).
int objects = args.Length > 0 ? int.Parse(args[0]) : 2000;
int frames = args.Length > 1 ? int.Parse(args[1]) : 5000;
// "plain": Update only; "routines": each object also runs a routine that yields null every frame and
// holds a per-frame R3 subscription (the allocation check of the routine and stream paths).
string mode = args.Length > 2 ? args[2] : "plain";

EngineHost.Reset();
Lumbra.Engine.Debug.echoToConsole = false;
var host = new HeadlessHost();
SceneRegistry.Register("Bench", _ =>
{
    for (int i = 0; i < objects; i++)
    {
        var t = new GameObject("O" + i).AddComponent<Trivial>();
        t.withRoutines = mode == "routines";
    }
});
SceneManager.LoadScene("Bench");
host.RunFrames(300); // load, Start calls, JIT warm-up

var sw = new Stopwatch();
long callsBefore = Trivial.Calls;
long before = GC.GetAllocatedBytesForCurrentThread();
int gen0 = GC.CollectionCount(0);
sw.Start();
host.RunFrames(frames);
sw.Stop();
long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

Console.WriteLine($"objects: {objects}, frames: {frames}, mode: {mode}");
Console.WriteLine($"time per frame: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} us");
Console.WriteLine($"allocated per frame: {(double)allocated / frames:F2} B (total {allocated} B, gen0 collections {GC.CollectionCount(0) - gen0})");
Console.WriteLine($"update calls in the timed frames: {Trivial.Calls - callsBefore} ({(Trivial.Calls - callsBefore) / frames} per frame)");

sealed class Trivial : MonoBehaviour
{
    public static long Calls;
    public bool withRoutines;
    private float _t;
    private int _ticks;

    protected override void Start()
    {
        if (!withRoutines) return;
        StartCoroutine(Loop());
        R3.Observable.EveryUpdate(EngineProviders.Frame).Subscribe(_ => _ticks++).AddTo(this);
    }

    private System.Collections.IEnumerator Loop()
    {
        while (true)
        {
            _t += 1f;
            yield return null;
        }
    }

    protected override void Update()
    {
        _t += Time.deltaTime;
        Calls++;
    }
}
