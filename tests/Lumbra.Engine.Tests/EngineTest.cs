using Lumbra.Engine;

namespace Lumbra.Engine.Tests;

/// <summary>Fresh engine state and a headless host per test; unexpected logged errors fail the test.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly LogCapture Log;

    protected EngineTest()
    {
        EngineHost.Reset();
        Log = new LogCapture();
        Host = new HeadlessHost();
    }

    public virtual void Dispose()
    {
        Log.Dispose();
        EngineHost.Reset();
    }
}

/// <summary>Records lifecycle calls into a shared journal as "name:Event".</summary>
public class Probe : MonoBehaviour
{
    public static readonly List<string> Journal = new();
    public string label = "";

    private void Note(string e) => Journal.Add($"{(label.Length > 0 ? label : name)}:{e}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}
