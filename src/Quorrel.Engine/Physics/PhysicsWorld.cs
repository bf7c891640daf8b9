using System.Numerics;
using System.Runtime.InteropServices;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Physics;

/// <summary>
/// The world's colliders. After each physics step it finds the pairs that began to overlap and calls
/// <see cref="Behaviour.OnContact"/> on both sides; it also answers raycasts.
/// <para>A pair counts when at least one side is a trigger, at least one side belongs to a <see cref="Body"/>,
/// and they do not belong to the same body. Its contact is reported once, when it begins to overlap, and
/// not again while it stays overlapped; the pair is forgotten when it separates or when a side is
/// disabled, deactivated or destroyed. Body colliders are swept from their pose at the previous step.
/// A collider takes part from its first physics step after OnStart.</para>
/// <para>Contact layers: each collider has a <see cref="Collider.Layer"/>, and pairs of layers can be told
/// never to touch (<see cref="SetLayersTouch"/>); such pairs are never tested, so colliders that can never
/// matter to each other (arrows and arrows) cost nothing. Every layer touches every layer by default.</para>
/// <para>Broad phase: a uniform grid of <see cref="CellSize"/>, rebuilt each step; colliders much larger
/// than a cell (the ground) are tested against all others by their bounds.</para>
/// </summary>
public sealed class PhysicsWorld : WorldSystem, IColliderHost
{
    /// <summary>The number of contact layers.</summary>
    public const int LayerCount = Collider.LayerCount;

    /// <summary>Colliders whose bounds span more cells than this along an axis skip the grid.</summary>
    private const int LargeSpan = 4;

    private readonly World _world;
    private readonly SpatialGrid _grid = new();
    private readonly List<Collider> _fresh = [];
    private readonly List<int> _large = [];
    private readonly Dictionary<ulong, int> _pairs = [];
    private readonly List<Contact> _began = [];
    private readonly uint[] _touchingLayers = CreateLayerMasks();
    private Proxy[] _proxies = new Proxy[64];
    private int _count;
    private int _nextId;
    private int _stamp;
    private int _bodyVersion;
    private float _cellSize = 2f;

    internal PhysicsWorld(World world)
    {
        _world = world;
        world.Colliders = this;
    }

    void IColliderHost.Register(Collider collider) => Register(collider);

    void IColliderHost.Unregister(Collider collider) => Unregister(collider);

    void IColliderHost.InvalidateBodies() => InvalidateBodies();

    protected internal override void BeginPhysicsStep() => BeginStep();

    protected internal override void EndPhysicsStep() => Step();

    /// <summary>Edge of a broad-phase cell in world units; about the size of the typical moving collider works best.</summary>
    public float CellSize
    {
        get => _cellSize;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The cell size must be a positive number.");
            _cellSize = value;
        }
    }

    /// <summary>Colliders enabled on active objects.</summary>
    public int ColliderCount => _count;

    /// <summary>Pairs that are overlapping now and have had their contact.</summary>
    public int OverlappingPairCount => _pairs.Count;

    /// <summary>
    /// Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> are tested for contact (both
    /// ways). A pair that overlaps when its layers stop touching is forgotten at the next step; if they touch
    /// again while it still overlaps, its contact is reported anew.
    /// </summary>
    public void SetLayersTouch(int a, int b, bool touch)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        if (touch)
        {
            _touchingLayers[a] |= 1u << b;
            _touchingLayers[b] |= 1u << a;
        }
        else
        {
            _touchingLayers[a] &= ~(1u << b);
            _touchingLayers[b] &= ~(1u << a);
        }
    }

    /// <summary>True when colliders on layers <paramref name="a"/> and <paramref name="b"/> are tested for contact.</summary>
    public bool LayersTouch(int a, int b)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        return (_touchingLayers[a] & (1u << b)) != 0;
    }

    /// <summary>
    /// The nearest enabled non-trigger collider on an active object that <paramref name="ray"/> enters within
    /// <paramref name="maxDistance"/>, measured in the colliders' current poses. A collider that contains the
    /// ray's origin is not hit. The ray's direction need not be unit length; a zero direction hits nothing.
    /// </summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var length = ray.Direction.Length();
        if (!(length > 0f) || float.IsInfinity(length) || !(maxDistance >= 0f))
            return false;
        var direction = ray.Direction / length;
        var best = maxDistance;
        Collider? found = null;
        var normal = Vector3.Zero;
        for (var i = 0; i < _count; i++)
        {
            var collider = _proxies[i].Collider;
            if (collider.IsTrigger)
                continue;
            collider.GetWorldShape(out var shape);
            if (shape.Raycast(ray.Origin, direction, best, out var distance, out var n) && (found == null || distance < best))
            {
                best = distance;
                found = collider;
                normal = n;
            }
        }
        if (found == null)
            return false;
        hit = new RaycastHit(found, ray.Origin + direction * best, normal, best);
        return true;
    }

    internal void Register(Collider collider)
    {
        if (collider.PhysicsIndex >= 0)
            return;
        if (_count == _proxies.Length)
            Array.Resize(ref _proxies, _count * 2);
        _proxies[_count] = new Proxy { Collider = collider, Id = ++_nextId, BodyVersion = -1, Fresh = true };
        collider.PhysicsIndex = _count;
        collider.PhysicsId = _nextId;
        _count++;
        if (!collider.FreshListed)
        {
            // Listed once however often it is toggled before the next step (a paused game takes none).
            collider.FreshListed = true;
            _fresh.Add(collider);
        }
    }

    internal void Unregister(Collider collider)
    {
        var index = collider.PhysicsIndex;
        if (index < 0)
            return;
        var last = _count - 1;
        if (index != last)
        {
            _proxies[index] = _proxies[last];
            _proxies[index].Collider.PhysicsIndex = index;
        }
        _proxies[last] = default;
        _count--;
        collider.PhysicsIndex = -1;
    }

    /// <summary>A body was added or the hierarchy changed: every collider looks up its body again.</summary>
    internal void InvalidateBodies() => _bodyVersion++;

    /// <summary>
    /// Called before each physics step's callbacks: colliders that joined since the last step start their
    /// sweep from here, so a pooled object placed after activation does not sweep from where it was stored.
    /// </summary>
    internal void BeginStep()
    {
        var kept = 0;
        for (var i = 0; i < _fresh.Count; i++)
        {
            var collider = _fresh[i];
            var index = collider.PhysicsIndex;
            if (index >= 0 && _proxies[index].Fresh && !collider.Started)
            {
                _fresh[kept++] = collider;
                continue;
            }
            collider.FreshListed = false;
            if (index < 0 || !_proxies[index].Fresh)
                continue;
            ref var p = ref _proxies[index];
            collider.GetWorldShape(out p.Shape);
            p.Previous = p.Shape.Center;
            p.Fresh = false;
        }
        _fresh.RemoveRange(kept, _fresh.Count - kept);
    }

    /// <summary>Called after each physics step's callbacks: finds the pairs that began to overlap and reports them.</summary>
    internal void Step()
    {
        _stamp++;
        var entries = UpdateProxies();
        FillGrid(entries);
        FindGridPairs();
        FindLargePairs();
        ForgetSeparated();
        if (_began.Count > 0)
            Dispatch();
    }

    /// <summary>Shapes, sweeps and bounds of every live collider; returns the number of grid entries needed.</summary>
    private int UpdateProxies()
    {
        var inverse = 1f / _cellSize;
        var entries = 0;
        _large.Clear();
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _proxies[i];
            var collider = p.Collider;
            p.Live = collider.Started;
            if (!p.Live)
                continue;
            if (p.BodyVersion != _bodyVersion)
            {
                p.Body = collider.AttachedBody;
                p.BodyVersion = _bodyVersion;
            }
            collider.GetWorldShape(out p.Shape);
            var center = p.Shape.Center;
            if (p.Fresh)
            {
                p.Previous = center;
                p.Fresh = false;
            }
            p.Sweep = p.Body != null ? center - p.Previous : Vector3.Zero;
            p.Previous = center;
            p.Trigger = collider.IsTrigger;
            p.Layer = collider.Layer;
            p.Shape.Bounds(out var min, out var max);
            min = Vector3.Min(min, min - p.Sweep);
            max = Vector3.Max(max, max - p.Sweep);
            if (!float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z))
            {
                p.Live = false; // a broken pose (NaN) or an endless shape takes no part
                continue;
            }
            p.Min = min;
            p.Max = max;
            p.X0 = SpatialGrid.Cell(min.X, inverse);
            p.Y0 = SpatialGrid.Cell(min.Y, inverse);
            p.Z0 = SpatialGrid.Cell(min.Z, inverse);
            p.X1 = SpatialGrid.Cell(max.X, inverse);
            p.Y1 = SpatialGrid.Cell(max.Y, inverse);
            p.Z1 = SpatialGrid.Cell(max.Z, inverse);
            p.Large = p.X1 - p.X0 >= LargeSpan || p.Y1 - p.Y0 >= LargeSpan || p.Z1 - p.Z0 >= LargeSpan;
            if (p.Large)
                _large.Add(i);
            else
                entries += (p.X1 - p.X0 + 1) * (p.Y1 - p.Y0 + 1) * (p.Z1 - p.Z0 + 1);
        }
        return entries;
    }

    private void FillGrid(int entries)
    {
        _grid.Begin(entries);
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _proxies[i];
            if (!p.Live || p.Large)
                continue;
            for (var x = p.X0; x <= p.X1; x++)
            {
                for (var y = p.Y0; y <= p.Y1; y++)
                {
                    for (var z = p.Z0; z <= p.Z1; z++)
                        _grid.Insert(i, p.Layer, x, y, z);
                }
            }
        }
    }

    private void FindGridPairs()
    {
        var inverse = 1f / _cellSize;
        for (var cell = 0; cell < _grid.CellCount; cell++)
        {
            for (var e1 = _grid.FirstEntry(cell, out var cx, out var cy, out var cz); e1 >= 0; e1 = _grid.NextEntry(e1))
            {
                var i = _grid.Proxy(e1);
                var touching = _touchingLayers[_proxies[i].Layer];
                // Crowds of one layer (arrows flying together) share cells; they are passed over at once.
                for (var e2 = _grid.NextEntry(e1); e2 >= 0 && (touching & _grid.LayersOnward(e2)) != 0; e2 = _grid.NextEntry(e2))
                {
                    if ((touching & _grid.LayerBit(e2)) == 0)
                        continue;
                    var j = _grid.Proxy(e2);
                    ref var a = ref _proxies[i];
                    ref var b = ref _proxies[j];
                    if (!MayTouch(a, b) || !BoundsOverlap(a, b))
                        continue;
                    // A pair shares every cell where both are listed; only the cell holding the lower corner
                    // of their common bounds tests it.
                    if (SpatialGrid.Cell(float.Max(a.Min.X, b.Min.X), inverse) != cx
                        || SpatialGrid.Cell(float.Max(a.Min.Y, b.Min.Y), inverse) != cy
                        || SpatialGrid.Cell(float.Max(a.Min.Z, b.Min.Z), inverse) != cz)
                        continue;
                    TestPair(ref a, ref b);
                }
            }
        }
    }

    private void FindLargePairs()
    {
        for (var k = 0; k < _large.Count; k++)
        {
            var i = _large[k];
            for (var j = 0; j < _count; j++)
            {
                ref var b = ref _proxies[j];
                if (j == i || !b.Live || (b.Large && j < i))
                    continue; // two large ones are tested once, from the lower slot
                ref var a = ref _proxies[i];
                if (MayTouch(a, b) && BoundsOverlap(a, b))
                    TestPair(ref a, ref b);
            }
        }
    }

    private bool MayTouch(in Proxy a, in Proxy b) =>
        (_touchingLayers[a.Layer] & (1u << b.Layer)) != 0
        && (a.Trigger || b.Trigger) && (a.Body != null || b.Body != null) && a.Body != b.Body;

    private static uint[] CreateLayerMasks()
    {
        var masks = new uint[LayerCount];
        Array.Fill(masks, uint.MaxValue);
        return masks;
    }

    internal static void CheckLayer(int layer, string name) => Collider.CheckLayer(layer, name);

    private static bool BoundsOverlap(in Proxy a, in Proxy b) =>
        a.Min.X <= b.Max.X && b.Min.X <= a.Max.X
        && a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y
        && a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z;

    private void TestPair(ref Proxy a, ref Proxy b)
    {
        if (!Gjk.Overlap(a.Shape, a.Sweep - b.Sweep, b.Shape))
            return;
        var aFirst = a.Id < b.Id;
        ref var low = ref aFirst ? ref a : ref b;
        ref var high = ref aFirst ? ref b : ref a;
        var key = ((ulong)(uint)low.Id << 32) | (uint)high.Id;
        ref var stamp = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out var known);
        stamp = _stamp;
        if (!known)
            _began.Add(new Contact(key, low.Collider, low.Id, low.Body, high.Collider, high.Id, high.Body));
    }

    private void ForgetSeparated()
    {
        foreach (var pair in _pairs)
        {
            if (pair.Value != _stamp)
                _pairs.Remove(pair.Key); // removing during enumeration is allowed for Dictionary
        }
    }

    /// <summary>Reports the new contacts in a fixed order (by registration), skipping pairs a side of which left meanwhile.</summary>
    private void Dispatch()
    {
        CollectionsMarshal.AsSpan(_began).Sort();
        for (var k = 0; k < _began.Count; k++)
        {
            var contact = _began[k];
            if (!IsCurrent(contact.A, contact.IdA) || !IsCurrent(contact.B, contact.IdB))
                continue;
            Deliver(contact.A, contact.BodyA, contact.B);
            Deliver(contact.B, contact.BodyB, contact.A);
        }
        _began.Clear();
    }

    private static bool IsCurrent(Collider collider, int id) => collider.PhysicsIndex >= 0 && collider.PhysicsId == id;

    /// <summary>OnContact on the collider's object and, when the body sits on an ancestor, on the body's object too.</summary>
    private void Deliver(Collider self, Body? body, Collider other)
    {
        var obj = self.SceneObject;
        DeliverTo(obj, other);
        if (body != null && body.SceneObject != obj && body.IsAlive())
            DeliverTo(body.SceneObject, other);
    }

    private void DeliverTo(SceneObject obj, Collider other)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour b && b.TypeInfo.Contact && b.EnableCalled && !b.Destroyed)
                _world.InvokeContact(b, other);
        }
    }

    private struct Proxy
    {
        public Collider Collider;
        public int Id;
        public Body? Body;
        public int BodyVersion;
        public WorldShape Shape;
        public Vector3 Previous;
        public Vector3 Sweep;
        public Vector3 Min;
        public Vector3 Max;
        public int X0, Y0, Z0, X1, Y1, Z1;
        public bool Fresh;
        public bool Live;
        public bool Trigger;
        public bool Large;
        public int Layer;
    }

    private readonly record struct Contact(ulong Key, Collider A, int IdA, Body? BodyA, Collider B, int IdB, Body? BodyB)
        : IComparable<Contact>
    {
        public int CompareTo(Contact other) => Key.CompareTo(other.Key);
    }
}
