/*
 * Maps a time to a value through a list of keys that Evaluate reads as sorted by ascending time.
 * AddKey keeps that order, while the params constructor and direct writes to the list take the
 * keys as given. The factory methods differ in the tangents they give the two end keys, which
 * shape the segment between them.
 */
namespace Lumbra.Engine;

[Serializable]
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent;
    }
}

/// <summary>A value over time through keys joined by cubic Hermite segments; constant before
/// the first and after the last key.</summary>
[Serializable]
public sealed class AnimationCurve
{
    public List<Keyframe> keys = new();

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys) => this.keys.AddRange(keys);

    public int length => keys.Count;

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd != timeStart ? (valueEnd - valueStart) / (timeEnd - timeStart) : 0f;
        // With both inner tangents equal to the slope the cubic becomes a straight line: from (0,
        // 0) to (2, 10) the slope is 5 and Evaluate(1) gives 5.
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    public void AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void AddKey(Keyframe key)
    {
        // Stops at the first key that is not earlier, so a key with the time of an existing one
        // goes in front of it.
        int i = 0;
        while (i < keys.Count && keys[i].time < key.time) i++;
        keys.Insert(i, key);
    }

    public float Evaluate(float time)
    {
        int n = keys.Count;
        if (n == 0) return 0f;
        if (time <= keys[0].time || n == 1) return keys[0].value;
        if (time >= keys[n - 1].time) return keys[n - 1].value;
        int k = 0;
        while (k < n - 2 && time >= keys[k + 1].time) k++;
        Keyframe a = keys[k], b = keys[k + 1];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        float t = (time - a.time) / dt;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2 * t3 - 3 * t2 + 1, h10 = t3 - 2 * t2 + t, h01 = -2 * t3 + 3 * t2, h11 = t3 - t2;
        // Tangents are slopes per unit of time, so dt scales them to the 0..1 segment.
        // EaseInOut(0, 0, 1, 10) at 0.25 has zero tangents and h01 = 0.15625, which gives 1.5625.
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
