using System.Numerics;
using Quorrel.Engine.Core;
using Quorrel.Engine.Rendering;

namespace Quorrel.Engine.Desktop;

/// <summary>The light of one frame as the lit shader takes it, gathered from the scene's lights.</summary>
internal struct SceneLighting
{
    private static readonly Vector3 _defaultDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));
    private static readonly Vector3 _defaultAmbient = new(0.3f, 0.31f, 0.34f);

    public Vector3 Direction;
    public Vector3 Color;
    public Vector3 AmbientSky;
    public Vector3 AmbientGround;
    public Vector3 FogColor;
    public Vector2 FogRange;

    /// <summary>
    /// The first directional light gives direction and colour, the ambient lights add up to the ambient
    /// colour (brighter from the sky than from the ground); a scene without lights gets a soft default.
    /// </summary>
    public static SceneLighting From(World world, Camera camera)
    {
        var lights = world.Rendering.Lights;
        var direction = _defaultDirection;
        var color = new Vector3(0.8f);
        var hasDirectional = false;
        var ambient = Vector3.Zero;
        var hasAmbient = false;
        for (var i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            var c = new Vector3(light.Color.R, light.Color.G, light.Color.B) * float.Max(light.Intensity, 0f);
            if (light.Kind == LightKind.Ambient)
            {
                ambient += c;
                hasAmbient = true;
            }
            else if (!hasDirectional)
            {
                var d = light.Direction;
                direction = d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : _defaultDirection;
                color = c;
                hasDirectional = true;
            }
        }
        if (!hasAmbient)
            ambient = _defaultAmbient;
        var background = camera.Background;
        return new SceneLighting
        {
            Direction = direction,
            Color = color,
            AmbientSky = ambient * 1.15f,
            AmbientGround = ambient * 0.7f,
            FogColor = new Vector3(background.R, background.G, background.B),
            FogRange = new Vector2(camera.FogStart, float.Max(camera.FogEnd, camera.FogStart + 0.01f)),
        };
    }
}
