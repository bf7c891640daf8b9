using System.Numerics;
using Quorrel.Engine.Core;
using Quorrel.Engine.Physics;
using Quorrel.Engine.Rendering;
using Raylib_cs;
using Ray = Quorrel.Engine.Physics.Ray;

namespace Quorrel.Engine.Desktop;

/// <summary>
/// Soft round shadows: a blurred dark disc on the ground under each renderer that casts one, all in
/// one batch. Discs of the parts of one character overlap and are merged into one, so a body and its
/// head do not darken the ground twice; a shape high above the ground casts a larger, fainter disc.
/// The ground is the highest of: the first solid collider below, the top of a box or plane below
/// (floors often have no collider), and the plane y = 0.
/// </summary>
internal sealed class ShadowRenderer
{
    private const float Opacity = 0.5f;
    private const float GroundLift = 0.03f;
    private const float MaxGroundDistance = 50f;

    private readonly MeshCache _meshes;
    private readonly List<Disc> _discs = new(64);
    private readonly List<Floor> _floors = new(64);

    public ShadowRenderer(MeshCache meshes) => _meshes = meshes;

    /// <summary>Discs drawn in the last frame.</summary>
    public int Count => _discs.Count;

    /// <summary>
    /// Finds and draws the shadows, each pushed a little away from the light that travels along
    /// <paramref name="lightDirection"/>; the 3D matrices are in place. The discs go into the library's batch.
    /// </summary>
    public void Draw(World world, Texture2D disc, Vector3 lightDirection, DrawCallCounter calls)
    {
        Collect(world, lightDirection);
        if (_discs.Count == 0)
            return;
        Rlgl.SetTexture(disc.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0f, 1f, 0f);
        for (var i = 0; i < _discs.Count; i++)
        {
            var d = _discs[i];
            calls.Reserve(4);
            Rlgl.Color4ub(0, 0, 0, (byte)(Math.Clamp(d.Alpha, 0f, 1f) * 255f));
            var y = d.GroundY + GroundLift;
            Rlgl.TexCoord2f(0f, 0f);
            Rlgl.Vertex3f(d.Center.X - d.Radius, y, d.Center.Y - d.Radius);
            Rlgl.TexCoord2f(0f, 1f);
            Rlgl.Vertex3f(d.Center.X - d.Radius, y, d.Center.Y + d.Radius);
            Rlgl.TexCoord2f(1f, 1f);
            Rlgl.Vertex3f(d.Center.X + d.Radius, y, d.Center.Y + d.Radius);
            Rlgl.TexCoord2f(1f, 0f);
            Rlgl.Vertex3f(d.Center.X + d.Radius, y, d.Center.Y - d.Radius);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Collect(World world, Vector3 lightDirection)
    {
        // How far a shadow moves along the ground per unit of height of what casts it.
        var lean = new Vector2(lightDirection.X, lightDirection.Z) / float.Max(-lightDirection.Y, 0.5f) * 0.35f;
        _discs.Clear();
        var renderers = world.Rendering.MeshRenderers;
        CollectFloors(renderers);
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (!renderer.CastsShadow)
                continue;
            var half = _meshes.Get(MeshCache.KeyOf(renderer)).HalfExtent;
            var scale = Vector3.Abs(renderer.Transform.LossyScale);
            var centre = renderer.Transform.Position;
            var bottom = centre.Y - half.Y * scale.Y;
            if (!GroundBelow(world, renderer, new Vector3(centre.X, bottom, centre.Z), out var ground))
                continue;
            var height = float.Max(0f, bottom - ground);
            var footprint = float.Max(half.X * scale.X, half.Z * scale.Z);
            if (footprint <= 0f)
                continue;
            var fade = Math.Clamp(1f - height / 4f, 0.25f, 1f);
            var shift = lean * (centre.Y - ground);
            if (shift.Length() > footprint)
                shift = Vector2.Normalize(shift) * footprint;
            Add(new Disc(new Vector2(centre.X, centre.Z) + shift, footprint * (1.5f + height * 0.1f), ground, Opacity * fade));
        }
    }

    /// <summary>The top faces of boxes and planes, as boxes in x and z with a height.</summary>
    private void CollectFloors(IReadOnlyList<MeshRenderer> renderers)
    {
        _floors.Clear();
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (renderer.Shape is not (PrimitiveShape.Box or PrimitiveShape.Plane))
                continue;
            var half = _meshes.Get(MeshCache.KeyOf(renderer)).HalfExtent;
            var m = renderer.Transform.LocalToWorld;
            // Bounds of the transformed box: the centre plus the absolute projection of each half axis.
            var centre = m.Translation;
            var reach = Vector3.Abs(new Vector3(m.M11, m.M12, m.M13) * half.X)
                + Vector3.Abs(new Vector3(m.M21, m.M22, m.M23) * half.Y)
                + Vector3.Abs(new Vector3(m.M31, m.M32, m.M33) * half.Z);
            _floors.Add(new Floor(renderer, centre.X - reach.X, centre.X + reach.X, centre.Z - reach.Z, centre.Z + reach.Z, centre.Y + reach.Y));
        }
    }

    /// <summary>The height of the ground under a point, or false over a void.</summary>
    private bool GroundBelow(World world, MeshRenderer caster, Vector3 point, out float ground)
    {
        var found = point.Y >= -0.05f;
        ground = 0f;
        if (world.Physics.Raycast(new Ray(point - new Vector3(0f, 0.02f, 0f), -Directions.Up), MaxGroundDistance, out var hit))
        {
            ground = found ? float.Max(ground, hit.Point.Y) : hit.Point.Y;
            found = true;
        }
        for (var i = 0; i < _floors.Count; i++)
        {
            var f = _floors[i];
            if (f.Renderer == caster || point.X < f.MinX || point.X > f.MaxX || point.Z < f.MinZ || point.Z > f.MaxZ || f.Top > point.Y + 0.05f)
                continue;
            ground = found ? float.Max(ground, f.Top) : f.Top;
            found = true;
        }
        return found;
    }

    /// <summary>Adds a disc, merging it into one it mostly overlaps (parts of the same character).</summary>
    private void Add(Disc disc)
    {
        for (var i = 0; i < _discs.Count; i++)
        {
            var other = _discs[i];
            var distance = Vector2.Distance(other.Center, disc.Center);
            if (distance > float.Max(other.Radius, disc.Radius) * 0.6f || float.Abs(other.GroundY - disc.GroundY) > 0.25f)
                continue;
            // The smallest circle around both.
            var radius = float.Max(float.Max(other.Radius, disc.Radius), (distance + other.Radius + disc.Radius) * 0.5f);
            var centre = distance < 1e-5f ? other.Center
                : other.Center + (disc.Center - other.Center) / distance * (radius - other.Radius);
            _discs[i] = new Disc(centre, radius, float.Max(other.GroundY, disc.GroundY), float.Max(other.Alpha, disc.Alpha));
            return;
        }
        _discs.Add(disc);
    }

    private readonly record struct Floor(MeshRenderer Renderer, float MinX, float MaxX, float MinZ, float MaxZ, float Top);

    /// <summary>A shadow: centre on the ground (x, z), radius, ground height and opacity.</summary>
    private readonly record struct Disc(Vector2 Center, float Radius, float GroundY, float Alpha);
}
