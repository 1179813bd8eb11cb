using System.Text.Json.Serialization;

namespace Pebblewick.Platform;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time, with the slopes arriving and leaving.</summary>
public struct Keyframe
{
    [JsonInclude] public float time;
    [JsonInclude] public float value;
    /// <summary>Slope arriving at this key (value per unit of time). Infinite means the curve steps.</summary>
    [JsonInclude] public float inTangent;
    /// <summary>Slope leaving this key. Infinite means the curve holds this value until the next key.</summary>
    [JsonInclude] public float outTangent;

    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent;
    }

    public override readonly string ToString() => $"Key({time}, {value}, in {inTangent}, out {outTangent})";
}

/// <summary>What a curve gives before its first key or after its last.</summary>
public enum CurveWrapMode
{
    /// <summary>The first or last key's value.</summary>
    Clamp,
    /// <summary>The curve repeats.</summary>
    Loop,
    /// <summary>The curve repeats, every other time backwards.</summary>
    PingPong,
}

/// <summary>
/// A value over time made of keys joined by cubic Hermite segments (each key's tangents shape the segment
/// on either side), as engine curves are. Authored as JSON: {"keys":[{"time":0,"value":0,"inTangent":0,"outTangent":2}, ...]}.
/// Evaluating does not allocate.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys = Array.Empty<Keyframe>();

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys) => this.keys = keys;

    /// <summary>A copy of the keys, in time order. Setting sorts a copy of the given keys.</summary>
    public Keyframe[] keys
    {
        get => (Keyframe[])_keys.Clone();
        set
        {
            var copy = value == null ? Array.Empty<Keyframe>() : (Keyframe[])value.Clone();
            Array.Sort(copy, static (a, b) => a.time.CompareTo(b.time));
            _keys = copy;
        }
    }

    [JsonIgnore] public int length => _keys.Length;

    public Keyframe this[int index] => _keys[index];

    public CurveWrapMode preWrapMode { get; set; } = CurveWrapMode.Clamp;
    public CurveWrapMode postWrapMode { get; set; } = CurveWrapMode.Clamp;

    /// <summary>Adds a key in time order and returns its index, or -1 when a key already stands at that time.</summary>
    public int AddKey(Keyframe key)
    {
        int i = 0;
        while (i < _keys.Length && _keys[i].time < key.time) i++;
        if (i < _keys.Length && _keys[i].time == key.time) return -1;
        var next = new Keyframe[_keys.Length + 1];
        Array.Copy(_keys, 0, next, 0, i);
        next[i] = key;
        Array.Copy(_keys, i, next, i + 1, _keys.Length - i);
        _keys = next;
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Replaces the key at <paramref name="index"/> and returns where it lands in time order.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        RemoveKey(index);
        int i = AddKey(key);
        return i;
    }

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)_keys.Length) throw new ArgumentOutOfRangeException(nameof(index));
        var next = new Keyframe[_keys.Length - 1];
        Array.Copy(_keys, 0, next, 0, index);
        Array.Copy(_keys, index + 1, next, index, _keys.Length - index - 1);
        _keys = next;
    }

    /// <summary>The curve's value at <paramref name="time"/>; 0 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        var k = _keys;
        int n = k.Length;
        if (n == 0) return 0f;
        if (n == 1) return k[0].value;
        float t0 = k[0].time, t1 = k[n - 1].time, span = t1 - t0;
        if (time < t0)
        {
            if (preWrapMode == CurveWrapMode.Clamp || span <= 0f) return k[0].value;
            time = Wrap(time, t0, span, preWrapMode);
        }
        else if (time > t1)
        {
            if (postWrapMode == CurveWrapMode.Clamp || span <= 0f) return k[n - 1].value;
            time = Wrap(time, t0, span, postWrapMode);
        }

        // Last key at or before time (binary search; curves are short but popups evaluate every frame).
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= time) lo = mid; else hi = mid;
        }
        return Hermite(k[lo], k[hi], time);
    }

    private static float Wrap(float time, float t0, float span, CurveWrapMode mode)
    {
        float rel = (time - t0) % span;
        if (rel < 0) rel += span;
        if (mode == CurveWrapMode.PingPong)
        {
            int cycle = (int)MathF.Floor((time - t0) / span);
            if ((cycle & 1) != 0) rel = span - rel;
        }
        return t0 + rel;
    }

    private static float Hermite(in Keyframe a, in Keyframe b, float time)
    {
        float dt = b.time - a.time;
        if (dt <= 0f) return time < b.time ? a.value : b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        float s = (time - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S-curve from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart, 0f, 0f), new Keyframe(timeEnd, valueEnd, 0f, 0f));

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value, 0f, 0f), new Keyframe(timeEnd, value, 0f, 0f));
}
