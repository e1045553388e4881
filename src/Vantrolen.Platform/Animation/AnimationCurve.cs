namespace Vantrolen.Platform;

/// <summary>One point of an <see cref="AnimationCurve"/>: a value at a time, with the slopes on
/// either side. Slopes of 0 give a smooth ease in and out of the point.</summary>
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }
}

/// <summary>
/// A value over time given by keyframes, evaluated with cubic Hermite segments between neighbouring
/// keys. Before the first key and after the last one the curve holds the end value. In content it is
/// an object of its public fields: <c>{"keys": [{"time": 0, "value": 0}, {"time": 1, "value": 1}]}</c>.
/// </summary>
public sealed class AnimationCurve
{
    /// <summary>The keys, in any order.</summary>
    public List<Keyframe> keys = new();

    public AnimationCurve()
    {
    }

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = keys.ToList();
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>An S-shaped ease from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static AnimationCurve Constant(float value) => new(new Keyframe(0f, value));

    public float Evaluate(float time)
    {
        if (keys.Count == 0 || float.IsNaN(time))
        {
            return 0f;
        }

        // Find the keys on either side of the time by a scan, so the list needs no sorting and
        // edits to it take effect at once; curves have a handful of keys.
        var hasBefore = false;
        var hasAfter = false;
        Keyframe before = default;
        Keyframe after = default;
        Keyframe first = keys[0];
        foreach (var k in keys)
        {
            if (k.time < first.time)
            {
                first = k;
            }

            if (k.time <= time && (!hasBefore || k.time >= before.time))
            {
                before = k;
                hasBefore = true;
            }
            else if (k.time > time && (!hasAfter || k.time < after.time))
            {
                after = k;
                hasAfter = true;
            }
        }

        if (!hasBefore)
        {
            return first.value;
        }

        if (!hasAfter)
        {
            return before.value;
        }

        var span = after.time - before.time;
        var s = (time - before.time) / span;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2 * s3 - 3 * s2 + 1;
        var h10 = s3 - 2 * s2 + s;
        var h01 = -2 * s3 + 3 * s2;
        var h11 = s3 - s2;
        return h00 * before.value + h10 * span * before.outTangent + h01 * after.value + h11 * span * after.inTangent;
    }
}
