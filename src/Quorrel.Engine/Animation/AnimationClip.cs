using System.Numerics;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Animation;

/// <summary>The property of a target object that an animation curve drives.</summary>
public enum AnimationChannel
{
    /// <summary>Local position (key <see cref="AnimationKey.Value"/>).</summary>
    Position,

    /// <summary>Local rotation as Euler angles in degrees (key <see cref="AnimationKey.Value"/>), interpolated per angle.</summary>
    Rotation,

    /// <summary>Local scale (key <see cref="AnimationKey.Value"/>).</summary>
    Scale,

    /// <summary>The colour of the object's UI graphic, or else of its mesh renderer (key <see cref="AnimationKey.Color"/>).</summary>
    Color,
}

/// <summary>One key frame of a curve.</summary>
public sealed class AnimationKey
{
    /// <summary>Seconds from the start of the clip.</summary>
    public float Time;

    /// <summary>The value of a position, rotation or scale curve.</summary>
    public Vector3 Value;

    /// <summary>The value of a colour curve.</summary>
    public Color Color = Color.White;
}

/// <summary>Key frames of one channel of one object, interpolated linearly.</summary>
public sealed class AnimationCurve
{
    /// <summary>Slash-separated names from the animator's object down to the target; "" is the animator's object itself.</summary>
    public string Path = "";

    public AnimationChannel Channel;

    /// <summary>The keys; they need not be sorted. Before the first key the first value holds, after the last the last.</summary>
    public List<AnimationKey> Keys = [];

    /// <summary>The curve's value at <paramref name="time"/>: xyz for vectors, rgba for colours.</summary>
    public Vector4 Sample(float time)
    {
        var keys = Keys;
        if (keys.Count == 0)
            return Vector4.Zero;
        if (time <= keys[0].Time)
            return ValueOf(keys[0]);
        for (var i = 1; i < keys.Count; i++)
        {
            var next = keys[i];
            if (time < next.Time)
            {
                var previous = keys[i - 1];
                var span = next.Time - previous.Time;
                var t = span > 0f ? (time - previous.Time) / span : 1f;
                return Vector4.Lerp(ValueOf(previous), ValueOf(next), t);
            }
        }
        return ValueOf(keys[^1]);
    }

    /// <summary>Whether every key holds one value, <paramref name="value"/>, which the curve then has at every time.</summary>
    public bool TryGetConstant(out Vector4 value)
    {
        value = Vector4.Zero;
        if (Keys.Count == 0)
            return false;
        value = ValueOf(Keys[0]);
        for (var i = 1; i < Keys.Count; i++)
        {
            if (ValueOf(Keys[i]) != value)
                return false;
        }
        return true;
    }

    private Vector4 ValueOf(AnimationKey key) => Channel == AnimationChannel.Color
        ? new Vector4(key.Color.R, key.Color.G, key.Color.B, key.Color.A)
        : new Vector4(key.Value, 0f);
}

/// <summary>A call raised by a clip at a time: a public method without arguments on the behaviours of the animator's object.</summary>
public sealed class AnimationEvent
{
    /// <summary>Seconds from the start of the clip.</summary>
    public float Time;

    /// <summary>The name of the method to call.</summary>
    public string Method = "";
}

/// <summary>
/// Key frames of a few channels of child objects, and events (a designer asset, or given inline in
/// a controller's state).
/// </summary>
public sealed class AnimationClip : Asset
{
    /// <summary>Seconds; 0 means up to the last key or event.</summary>
    public float Length;

    /// <summary>Whether the clip starts over at its end (events fire on every lap).</summary>
    public bool Loop;

    public List<AnimationCurve> Curves = [];

    public List<AnimationEvent> Events = [];

    private bool _prepared;
    private float _duration;

    /// <summary>The length actually played: <see cref="Length"/>, or the time of the last key or event.</summary>
    public float Duration
    {
        get
        {
            Prepare();
            return _duration;
        }
    }

    /// <summary>
    /// Sorts keys and events by time and fixes the duration; done once, at first play. Edits to the
    /// lists after that are not seen.
    /// </summary>
    internal void Prepare()
    {
        if (_prepared)
            return;
        _prepared = true;
        var last = 0f;
        foreach (var curve in Curves)
        {
            curve.Keys.Sort(static (a, b) => a.Time.CompareTo(b.Time));
            if (curve.Keys.Count > 0)
                last = float.Max(last, curve.Keys[^1].Time);
        }
        Events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        if (Events.Count > 0)
            last = float.Max(last, Events[^1].Time);
        _duration = Length > 0f ? Length : last;
    }
}
