using System.Numerics;

namespace Quorrel.Engine.Core;

/// <summary>Which axes a translation is measured along.</summary>
public enum Space
{
    /// <summary>The transform's own axes (its world rotation), unscaled.</summary>
    Self,

    /// <summary>The world axes.</summary>
    World,
}

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. The world is
/// left-handed: x right, y up, z forward; Euler angles are degrees applied z, then x, then y.
/// World values are cached and recomputed only after a change above or at this transform.
/// </summary>
public class Transform : Component
{
    // Leaves, most transforms, share one empty list that is never added to; a first child brings a list
    // from the world, which takes back the lists of trees destroyed for good.
    private static readonly List<Transform> _noChildren = [];

    private List<Transform> _children = _noChildren;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private bool _dirty = true;
    private Matrix4x4 _localToWorld;
    private Quaternion _worldRotation;
    private Vector3 _lossyScale;

    /// <summary>
    /// The layout (a canvas) whose last pass placed this transform, or null: a change here tells it to lay
    /// out again. Cleared for a subtree that moves to another parent.
    /// </summary>
    internal ILayoutOwner? LayoutOwner;

    /// <summary>The last walk of the user-interface layout that reached this transform.</summary>
    internal int LayoutStamp;

    /// <summary>The parent, or null at the top of the scene.</summary>
    public Transform? Parent => _parent;

    /// <summary>Number of direct children.</summary>
    public int ChildCount => _children.Count;

    /// <summary>The child at <paramref name="index"/> in sibling order.</summary>
    public Transform GetChild(int index) => _children[index];

    /// <summary>The topmost ancestor (itself at the top of the scene).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null)
                t = t._parent;
            return t;
        }
    }

    /// <summary>Position relative to the parent (the world position at the top of the scene).</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            // Setting the value it has changes nothing: what is cached below stays valid (animators set
            // every channel every frame, most of them to the value they set before).
            if (value == _localPosition)
                return;
            _localPosition = value;
            MarkDirty();
            LayoutOwner?.TransformMoved(this);
        }
    }

    /// <summary>Rotation relative to the parent; a value set is normalised.</summary>
    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var rotation = Quaternion.Normalize(value);
            if (rotation == _localRotation)
                return;
            _localRotation = rotation;
            MarkDirty();
            LayoutOwner?.TransformMoved(this);
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (value == _localScale)
                return;
            _localScale = value;
            MarkDirty();
            LayoutOwner?.TransformMoved(this);
        }
    }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            Refresh();
            return _localToWorld.Translation;
        }
        set
        {
            if (_parent == null)
            {
                LocalPosition = value;
                return;
            }
            Matrix4x4.Invert(_parent.LocalToWorld, out var inverse);
            LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set
        {
            LocalRotation = _parent == null
                ? value
                : Quaternion.Concatenate(value, Quaternion.Inverse(_parent.Rotation));
        }
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    /// <summary>
    /// World scale along each local axis: the world length of the local unit axes (signed by the product of
    /// the scales up the chain). Exact unless a rotated child under a non-uniformly scaled parent is skewed.
    /// </summary>
    public Vector3 LossyScale
    {
        get
        {
            Refresh();
            return _lossyScale;
        }
    }

    /// <summary>Matrix from local to world space (row vectors, as System.Numerics uses).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    /// <summary>The own z axis in world space (unit length).</summary>
    public Vector3 Forward => Vector3.Transform(Directions.Forward, Rotation);

    /// <summary>The own x axis in world space (unit length).</summary>
    public Vector3 Right => Vector3.Transform(Directions.Right, Rotation);

    /// <summary>The own y axis in world space (unit length).</summary>
    public Vector3 Up => Vector3.Transform(Directions.Up, Rotation);

    /// <summary>Moves by <paramref name="delta"/>, along the own axes (unscaled) or the world axes.</summary>
    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        Position += space == Space.Self ? Vector3.Transform(delta, Rotation) : delta;
    }

    /// <summary>Turns a direction from local to world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    /// <summary>Turns a point from local to world space.</summary>
    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorld);

    /// <summary>Turns a world point into this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 point)
    {
        Matrix4x4.Invert(LocalToWorld, out var inverse);
        return Vector3.Transform(point, inverse);
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: the top of the scene), at the end of
    /// its children. With <paramref name="keepWorldPose"/> the world position, rotation and scale stay;
    /// otherwise the local values stay and the world pose follows the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == _parent)
            return;
        for (var p = parent; p != null; p = p._parent)
        {
            if (p == this)
                throw new InvalidOperationException($"Cannot parent '{SceneObject.Name}' under its own descendant.");
        }
        if (parent != null && parent.World != World)
            throw new InvalidOperationException("Cannot parent across worlds.");

        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;

        _parent?.LayoutChanged();
        ForgetLayout();
        if (_parent != null)
            _parent._children.Remove(this);
        else
            World.RemoveRoot(SceneObject);

        _parent = parent;
        if (parent != null)
            parent.AddChild(this);
        else
            World.AddRoot(SceneObject);

        if (keepWorldPose)
        {
            if (parent == null)
            {
                _localPosition = position;
                _localRotation = rotation;
                _localScale = scale;
            }
            else
            {
                Matrix4x4.Invert(parent.LocalToWorld, out var inverse);
                _localPosition = Vector3.Transform(position, inverse);
                _localRotation = Quaternion.Normalize(Quaternion.Concatenate(rotation, Quaternion.Inverse(parent.Rotation)));
                var ps = parent.LossyScale;
                _localScale = new Vector3(SafeDivide(scale.X, ps.X), SafeDivide(scale.Y, ps.Y), SafeDivide(scale.Z, ps.Z));
            }
        }
        MarkDirty();
        parent?.LayoutChanged();
        World.ParentChanged();
        SceneObject.OnParentChanged();
    }

    /// <summary>Position among the siblings (or among the scene's top objects).</summary>
    public int GetSiblingIndex() => _parent != null ? _parent._children.IndexOf(this) : World.RootIndex(SceneObject);

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings, clamped to the range.</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent == null)
        {
            World.MoveRoot(SceneObject, index);
            return;
        }
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        _parent.LayoutChanged();
    }

    /// <summary>Moves this transform before its siblings (drawn first, under them).</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves this transform after its siblings (drawn last, over them).</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Sets world position and rotation in one go.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Finds a descendant by a slash-separated path of names, or null.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            for (var i = 0; i < current._children.Count; i++)
            {
                if (current._children[i].SceneObject.Name == part)
                {
                    next = current._children[i];
                    break;
                }
            }
            if (next == null)
                return null;
            current = next;
        }
        return current;
    }

    private void AddChild(Transform child)
    {
        if (ReferenceEquals(_children, _noChildren))
            _children = World.Trees.RentChildList();
        _children.Add(child);
    }

    /// <summary>Gives the child lists of this subtree back to the world: the tree is destroyed for good, and lists no children from now on.</summary>
    internal void ReleaseChildLists()
    {
        if (ReferenceEquals(_children, _noChildren))
            return;
        for (var i = 0; i < _children.Count; i++)
            _children[i].ReleaseChildLists();
        World.Trees.ReturnChildList(_children);
        _children = _noChildren;
    }

    internal void DetachForDestroy()
    {
        _parent?.LayoutChanged();
        if (_parent != null)
            _parent._children.Remove(this);
        else
            World.RemoveRoot(SceneObject);
        _parent = null;
    }

    /// <summary>
    /// Something that decides the user-interface layout changed at this transform (its rectangle, its
    /// children, an active flag, a control): the canvas it belongs to lays out again. Outside any canvas
    /// this costs a walk up the tree.
    /// </summary>
    internal void LayoutChanged()
    {
        for (var t = this; t != null; t = t._parent)
        {
            if (t.LayoutOwner is { } canvas)
            {
                canvas.LayoutChangedAt(t);
                return;
            }
        }
    }

    /// <summary>
    /// Forgets the canvas of this subtree, which is moving: the canvases it belonged to lay out again, and
    /// the next layout of the canvas it lands in tells it anew.
    /// </summary>
    internal void ForgetLayout()
    {
        if (LayoutOwner is { } canvas)
        {
            canvas.MarkLayoutDirty();
            LayoutOwner = null;
        }
        for (var i = 0; i < _children.Count; i++)
            _children[i].ForgetLayout();
    }

    private static float SafeDivide(float a, float b) => float.Abs(b) < 1e-12f ? a : a / b;

    private void MarkDirty()
    {
        if (_dirty)
            return;
        _dirty = true;
        for (var i = 0; i < _children.Count; i++)
            _children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty)
            return;
        var local = Matrix4x4.CreateScale(_localScale)
                    * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(Quaternion.Concatenate(_localRotation, _parent.Rotation));
            var m = _localToWorld;
            var sign = _localScale * _parent.LossyScale;
            _lossyScale = new Vector3(
                float.CopySign(new Vector3(m.M11, m.M12, m.M13).Length(), sign.X),
                float.CopySign(new Vector3(m.M21, m.M22, m.M23).Length(), sign.Y),
                float.CopySign(new Vector3(m.M31, m.M32, m.M33).Length(), sign.Z));
        }
        _dirty = false;
    }
}

/// <summary>Conversions between quaternions and Euler angles in degrees (z, then x, then y).</summary>
public static class EulerMath
{
    private const float Deg = 180f / float.Pi;

    /// <summary>A rotation from Euler angles in degrees.</summary>
    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y / Deg, degrees.X / Deg, degrees.Z / Deg);

    /// <summary>A rotation from Euler angles in degrees.</summary>
    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of yaw (y) * pitch (x) * roll (z).
        var sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch, yaw, roll;
        if (float.Abs(sinPitch) >= 0.99999f)
        {
            pitch = float.CopySign(float.Pi / 2f, sinPitch);
            yaw = 2f * float.Atan2(q.Y, q.W);
            roll = 0f;
        }
        else
        {
            pitch = float.Asin(sinPitch);
            yaw = float.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            roll = float.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap(pitch * Deg), Wrap(yaw * Deg), Wrap(roll * Deg));
    }

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0f)
            d += 360f;
        return d >= 359.9995f ? 0f : d;
    }
}
