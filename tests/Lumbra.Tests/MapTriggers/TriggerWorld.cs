using System.Numerics;
using Lumbra.Engine;
using Quorvel.Lumbra.Chara;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.Datas.Event;
using Quorvel.Lumbra.Datas.Scenario;
using Quorvel.Lumbra.Inputs;
using Quorvel.Lumbra.Map;
using Quorvel.Lumbra.Map.Event;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Scenario.Event;
using Quorvel.Lumbra.Tests.Scenario;
using CharaWorld = Quorvel.Lumbra.Tests.Chara.MapWorld;

namespace Quorvel.Lumbra.Tests.MapTriggers;

/// <summary>
/// A walkable map with a real executor ("EventExecutor(Clone)"), a player whose "Model" is the
/// tagged body with a kinematic rigid body and whose "Eye" is a real player eye, and helpers that
/// place triggers the way event placement and the layer manager do.
/// </summary>
internal sealed class TriggerWorld : IDisposable
{
    public readonly CharaWorld World;
    public readonly EventExecutor Exec;
    public readonly EventManager Events = new();
    public readonly ScenarioManager Store = new();
    public readonly ConstantManager Constants = new();
    public readonly RecordingSound Sound = new();
    public readonly RecordingSceneFlow Scenes = new();
    public readonly GameObject Player;
    public readonly PlayerEye Eye;

    public TriggerWorld(Vector3? playerAt = null, float playerYaw = 0f)
    {
        World = new CharaWorld();
        EventExecutor.ResetStatics();
        var go = new GameObject("EventExecutor(Clone)");
        Exec = go.AddComponent<EventExecutor>();
        Exec._saveManager = World.Save;
        Exec._soundManager = Sound;
        Exec._eventMapManager = new NullEventMapManager();
        Exec._eventManager = Events;
        Exec._scenarioManager = Store;
        Exec._constantManager = Constants;
        Exec._sceneFlow = Scenes;

        Player = CharaWorld.Character<PlayerMove>("player", playerAt ?? Vector3.Zero, playerYaw);
        var model = Player.transform.Find(CharaMove.MODEL_NAME)!.gameObject;
        model.tag = "Player";
        model.AddComponent<Rigidbody>().isKinematic = true;
        var eye = new GameObject(PlayerInput.EYE_NAME);
        eye.transform.SetParent(Player.transform, false);
        Eye = eye.AddComponent<PlayerEye>();
        Eye._saveManager = World.Save;
        Eye._soundManager = Sound;
        Player.AddComponent<PlayerInput>()._saveManager = World.Save;
        Step();
    }

    public SaveManager Save => World.Save;

    public GameCacheEntity.MainGameStatus Status
    {
        get => World.Status;
        set => World.Status = value;
    }

    public LogCapture Log => World.Log;

    /// <summary>An event row and its scenario (same id); the probe tells when the scenario started.</summary>
    public EventData AddEvent(int id, QuorvelInitializeEffectType effect, ProbeCommand probe)
    {
        var row = Build.Event(id);
        row._effectType = effect;
        Events._eventList.Add(row);
        Store._scenarioList.Add(Build.Scenario(id, probe));
        return row;
    }

    /// <summary>A placed event object with its trigger, its services filled as the container would.</summary>
    public T Place<T>(string tag, int eventId, Vector3 at) where T : EventConfig, new()
    {
        var go = new GameObject($"Event_{eventId:000000} (test)") { tag = tag, layer = 21 };
        go.transform.position = at;
        var config = go.AddComponent<T>();
        config._saveManager = Save;
        config._executor = Exec;
        config.EventID = eventId;
        config.PlayerMoveType = EventConfig.PlayerType.Transport;
        return config;
    }

    /// <summary>A point of kind TPoint with its tap target ("EventTrigger") of the given type.</summary>
    public EventPopupTrigger Target<TPoint>(Vector3 at, EventPopupTrigger.PopupType type, int no)
        where TPoint : PointBase, new()
    {
        var point = new GameObject("Point_" + no);
        point.transform.position = at;
        point.AddComponent<TPoint>().No = no;
        var target = new GameObject("EventTrigger") { tag = "EventPopupTrigger", layer = 21 };
        target.transform.SetParent(point.transform, false);
        var trigger = target.AddComponent<EventPopupTrigger>();
        trigger._saveManager = Save;
        trigger._soundManager = Sound;
        trigger.Init(type);
        trigger.PointId = no;
        return trigger;
    }

    public void Step(int frames = 1) => World.Step(frames);

    public void RunSeconds(double s) => World.RunSeconds(s);

    public bool RunUntil(Func<bool> condition, double maxSeconds = 10) => World.RunUntil(condition, maxSeconds);

    public double Now => World.Host.ElapsedSeconds;

    public void Dispose()
    {
        EventExecutor.ResetStatics();
        World.Dispose();
    }
}
