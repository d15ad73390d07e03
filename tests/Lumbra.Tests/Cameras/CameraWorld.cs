using System.Numerics;
using Lumbra.Engine;
using Quorvel.Lumbra.Cameras;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;

namespace Quorvel.Lumbra.Tests.Cameras;

/// <summary>
/// A headless frame clock with the player's root "player" (its child "Model" tagged "Player") and the main
/// camera carrying the rig, authored like the map template: at (-10, 0, -10), turned (6.14, 45, 0).
/// </summary>
internal sealed class CameraWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly LogCapture Log;
    public readonly SaveManager Save = new();
    public readonly GameObject Player;
    public readonly GameObject CameraObject;
    public readonly Camera Camera;
    public readonly CameraPosition Rig;

    public CameraWorld(Vector3? playerAt = null, float playerYaw = 0f)
    {
        EngineHost.Reset();
        Log = new LogCapture();
        Host = new HeadlessHost();
        Save.CacheData.GameStatus = GameCacheEntity.MainGameStatus.Playing;

        Player = new GameObject("player");
        Player.transform.position = playerAt ?? new Vector3(4.5f, 0.225f, 0.5f);
        Player.transform.eulerAngles = new Vector3(0f, playerYaw, 0f);
        var model = new GameObject("Model") { tag = "Player" };
        model.transform.SetParent(Player.transform, false);

        CameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        Camera = CameraObject.AddComponent<Camera>();
        Camera.fieldOfView = 61f;
        CameraObject.transform.position = new Vector3(-10f, 0f, -10f);
        CameraObject.transform.eulerAngles = new Vector3(6.14f, 45f, 0f);
        Rig = CameraObject.AddComponent<CameraPosition>();
        Rig._saveManager = Save;
    }

    /// <summary>Runs the rig's first frame (its start-up).</summary>
    public CameraWorld Started()
    {
        Host.Step();
        return this;
    }

    public Vector3 CameraAt => CameraObject.transform.position;

    public float Dt => (float)Host.FrameStep.TotalSeconds;

    /// <summary>Steps until the condition holds; the number of frames it took.</summary>
    public int FramesUntil(Func<bool> condition, int max = 2000)
    {
        for (int i = 1; i <= max; i++)
        {
            Host.Step();
            if (condition()) return i;
        }
        throw new Xunit.Sdk.XunitException("condition not reached");
    }

    public void Dispose()
    {
        Log.Dispose();
        EngineHost.Reset();
    }
}
