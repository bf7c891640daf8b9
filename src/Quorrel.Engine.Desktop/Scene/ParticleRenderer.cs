using System.Numerics;
using Quorrel.Engine.Core;
using Quorrel.Engine.Rendering;
using Raylib_cs;

namespace Quorrel.Engine.Desktop;

/// <summary>Draws every live particle as a soft round quad facing the camera, all in one batch.</summary>
internal static class ParticleRenderer
{
    /// <summary>Draws the particles of the playing effects with the 3D matrices in place, into the library's batch; returns the number drawn.</summary>
    public static int Draw(World world, Camera camera, Texture2D texture, DrawCallCounter calls)
    {
        var effects = world.Rendering.ParticleEffects;
        if (effects.Count == 0)
            return 0;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var toCamera = -camera.Transform.Forward;
        var drawn = 0;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(toCamera.X, toCamera.Y, toCamera.Z);
        for (var e = 0; e < effects.Count; e++)
        {
            var particles = effects[e].Particles;
            for (var i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                var color = Colors.ToBytes(p.Color);
                if (color.A == 0 || p.Size <= 0f)
                    continue;
                calls.Reserve(4);
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                var r = right * (p.Size * 0.5f);
                var u = up * (p.Size * 0.5f);
                Corner(p.Position - r + u, 0f, 0f);
                Corner(p.Position - r - u, 0f, 1f);
                Corner(p.Position + r - u, 1f, 1f);
                Corner(p.Position + r + u, 1f, 0f);
                drawn++;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        return drawn;
    }

    private static void Corner(Vector3 position, float u, float v)
    {
        // Vertex3f records the current texture coordinate, so that is set first.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(position.X, position.Y, position.Z);
    }
}
