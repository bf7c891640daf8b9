using System.Numerics;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.Rendering;
using Quorrel.Engine.UI;

namespace Quorrel.Engine.Animation;

/// <summary>
/// The objects one animator drives for one clip: a target per curve, found once by path. Holds the
/// pose at the start of a blend, so blending allocates nothing per frame. A curve whose keys all hold
/// one value (most of a pose stays put) has that value, a rotation turned into a quaternion, worked out
/// once instead of sampled every frame.
/// </summary>
internal sealed class ClipBinding
{
    private readonly AnimationClip _clip;
    private readonly Transform?[] _targets;
    private readonly Component?[] _colorTargets;
    private readonly Vector4[] _blendFrom;
    private readonly Held[] _held;

    public ClipBinding(Animator animator, AnimationClip clip)
    {
        _clip = clip;
        var curves = clip.Curves;
        _targets = new Transform?[curves.Count];
        _colorTargets = new Component?[curves.Count];
        _blendFrom = new Vector4[curves.Count];
        _held = new Held[curves.Count];
        for (var i = 0; i < curves.Count; i++)
        {
            if (curves[i].TryGetConstant(out var held))
                _held[i] = new Held(true, held, EulerMath.FromEuler(held.X, held.Y, held.Z));
            var path = curves[i].Path;
            var target = path.Length == 0 ? animator.Transform : animator.Transform.Find(path);
            if (target == null)
            {
                Log.Error($"{animator.Describe(clip)}: there is no object at the path '{path}'.");
                continue;
            }
            if (curves[i].Channel == AnimationChannel.Color)
            {
                var colored = (Component?)target.SceneObject.GetComponent<Graphic>() ?? target.SceneObject.GetComponent<MeshRenderer>();
                if (colored == null)
                {
                    Log.Error($"{animator.Describe(clip)}: the object at the path '{path}' has no graphic or mesh renderer to colour.");
                    continue;
                }
                _colorTargets[i] = colored;
            }
            _targets[i] = target;
        }
    }

    /// <summary>Remembers the current values of every driven channel, the start of a blend.</summary>
    public void CaptureBlendStart()
    {
        var curves = _clip.Curves;
        for (var i = 0; i < _targets.Length; i++)
        {
            var target = _targets[i];
            if (!target.IsAlive())
                continue;
            _blendFrom[i] = curves[i].Channel switch
            {
                AnimationChannel.Position => new Vector4(target!.LocalPosition, 0f),
                AnimationChannel.Rotation => QuaternionToVector(target!.LocalRotation),
                AnimationChannel.Scale => new Vector4(target!.LocalScale, 0f),
                _ => ColorToVector(ReadColor(_colorTargets[i])),
            };
        }
    }

    /// <summary>Sets every channel to the clip's value at <paramref name="time"/>, blended from the captured pose by <paramref name="weight"/> (1: the clip alone).</summary>
    public void Apply(float time, float weight)
    {
        var curves = _clip.Curves;
        for (var i = 0; i < _targets.Length; i++)
        {
            var target = _targets[i];
            if (!target.IsAlive())
                continue;
            var curve = curves[i];
            if (curve.Keys.Count == 0)
                continue;
            ref readonly var held = ref _held[i];
            var value = held.Holds ? held.Value : curve.Sample(time);
            var blend = weight < 1f;
            switch (curve.Channel)
            {
                case AnimationChannel.Position:
                    target!.LocalPosition = Blend(i, value, weight, blend);
                    break;
                case AnimationChannel.Scale:
                    target!.LocalScale = Blend(i, value, weight, blend);
                    break;
                case AnimationChannel.Rotation:
                    var rotation = held.Holds ? held.Rotation : EulerMath.FromEuler(value.X, value.Y, value.Z);
                    if (blend)
                        rotation = Quaternion.Slerp(VectorToQuaternion(_blendFrom[i]), rotation, weight);
                    target!.LocalRotation = rotation;
                    break;
                case AnimationChannel.Color:
                    if (blend)
                        value = Vector4.Lerp(_blendFrom[i], value, weight);
                    WriteColor(_colorTargets[i], new Color(value.X, value.Y, value.Z, value.W));
                    break;
            }
        }
    }

    /// <summary>The one value of a curve whose keys all hold it, and that value as a rotation.</summary>
    private readonly record struct Held(bool Holds, Vector4 Value, Quaternion Rotation);

    /// <summary>
    /// Linear per component: captured X 2, clip X 6 and weight 0.25 give 3. W is dropped.
    /// </summary>
    private Vector3 Blend(int index, Vector4 value, float weight, bool blend)
    {
        var v = blend ? Vector4.Lerp(_blendFrom[index], value, weight) : value;
        return new Vector3(v.X, v.Y, v.Z);
    }

    private static Color ReadColor(Component? target) => target switch
    {
        Graphic g => g.Color,
        MeshRenderer r => r.Color,
        _ => Color.White,
    };

    private static void WriteColor(Component? target, Color color)
    {
        if (target is Graphic g)
            g.Color = color;
        else if (target is MeshRenderer r)
            r.Color = color;
    }

    private static Vector4 ColorToVector(Color c) => new(c.R, c.G, c.B, c.A);

    private static Vector4 QuaternionToVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    private static Quaternion VectorToQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
