using System.Numerics;
using Lumbra.Engine;

namespace Quorvel.Lumbra.Chara;

/// <summary>
/// An NPC's locomotion. Each NPC claims a box of space (its spot, or its whole walk while it is on
/// its way) and refuses a walk whose end would overlap another NPC's claim, so NPCs never walk
/// into each other.
/// </summary>
public class NpcMove : CharaMove
{
    public const string SPEED_PARAMETER = "Speed";

    // Per engine: a fresh engine context starts with it cleared.
    private sealed class LocalOthers { public readonly List<NpcMove> value = new(); }

    internal static List<NpcMove> _others
    {
        get => EngineContext.Current.Local<LocalOthers>().value;
    }

    [NonSerialized] internal Vector3 _occupySize;
    [NonSerialized] internal Bounds _occupyPositions;
    [NonSerialized] private bool _registered;

    /// <summary>The space this NPC claims now.</summary>
    public Bounds Occupied => _occupyPositions;

    protected override void Init()
    {
        if (!_registered)
        {
            _others.Add(this);
            _registered = true;
        }
        var model = transform.Find(MODEL_NAME);
        var box = model != null ? model.GetComponent<BoxCollider>() : null;
        Vector3 size = box != null ? box.size : Vector3.Zero;
        float s = MathF.Sqrt(size.X * size.X + size.Z * size.Z);
        _occupySize = new Vector3(s, size.Y, s);
        _occupyPositions = new Bounds(transform.localPosition, _occupySize);
    }

    public override bool CanMove(Vector3 target)
    {
        var test = new Bounds(new Vector3(target.X, _occupyPositions.center.Y, target.Z), _occupyPositions.size);
        for (int i = 0; i < _others.Count; i++)
        {
            var other = _others[i];
            if (other == (object)this || other == null) continue;
            if (other.IsOccupied(test)) return false;
        }
        return true;
    }

    public bool IsOccupied(Bounds bounds) => _occupyPositions.Intersects(bounds);

    protected override void SetMoveAnimationSpeed(float speed)
    {
        if (_animator != null && _animator.runtimeAnimatorController != null) _animator.SetFloat(SPEED_PARAMETER, speed);
    }

    protected override void OnStartMove(Vector3 target)
    {
        _occupyPositions.Encapsulate(new Bounds(target, _occupySize));
    }

    protected override void OnMoving()
    {
    }

    protected override void OnPause()
    {
    }

    protected override void OnFinishMoved()
    {
        base.OnFinishMoved();
        _occupyPositions = new Bounds(transform.localPosition, _occupySize);
    }

    protected override void OnDestroy()
    {
        _others.Remove(this);
        _registered = false;
    }
}

/// <summary>
/// The random source of the NPC controllers. One shared generator for the run; tests seed it (or
/// give a controller its own) so wandering and looking around repeat exactly.
/// </summary>
public static class NpcRandom
{
    // Per engine: a fresh engine context starts with an unseeded generator.
    private sealed class LocalS_shared { public Random value = new(); }

    private static Random s_shared
    {
        get => EngineContext.Current.Local<LocalS_shared>().value;
        set => EngineContext.Current.Local<LocalS_shared>().value = value;
    }

    public static Random Shared => s_shared;

    public static void Seed(int seed) => s_shared = new Random(seed);

    /// <summary>A value in [min, max], both ends included.</summary>
    public static float Range(Random random, float min, float max) =>
        min + (float)(random.Next(0, int.MaxValue) / (double)(int.MaxValue - 1)) * (max - min);
}
