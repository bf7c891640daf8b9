using Quorrel.Engine.Core;
using Quorrel.Engine.Rendering;

/// <summary>
/// The sky, fog and light of an arena. While the arena stands, the scene's camera and lights take
/// its values; when the arena goes (the level is rebuilt or left), they get back what they had, so
/// an arena without one shows the scene's own light.
/// </summary>
public class ArenaAtmosphere : Behaviour
{
    /// <summary>The sky behind the arena; distant ground and props fade into it.</summary>
    public Color sky = new(0.5f, 0.7f, 0.9f);

    /// <summary>Distance from the camera, in world units, where the fade begins.</summary>
    public float fogStart = 35f;

    /// <summary>Distance where the fade is complete.</summary>
    public float fogEnd = 120f;

    /// <summary>Colour of the sunlight.</summary>
    public Color sunColor = Color.White;

    /// <summary>Brightness of the sunlight; 1 gives the colour as it is.</summary>
    public float sunIntensity = 1f;

    /// <summary>Colour of the light from everywhere that keeps shadows readable.</summary>
    public Color ambientColor = Color.White;

    /// <summary>Brightness of that light.</summary>
    public float ambientIntensity = 0.5f;

    private bool _started;
    private Camera? _camera;
    private Light? _sun;
    private Light? _ambient;
    private Color _keptSky, _keptSunColor, _keptAmbientColor;
    private float _keptFogStart, _keptFogEnd, _keptSunIntensity, _keptAmbientIntensity;

    // The scene's camera and lights may come to life after a level built at start-up, so the
    // first look is taken at the arena's first frame.
    protected override void OnStart()
    {
        _started = true;
        Apply();
    }

    protected override void OnEnable()
    {
        if (_started)
            Apply();
    }

    protected override void OnDisable()
    {
        // An arena that took over while this one was still going holds this one's look as its own
        // kept look; it gets the scene's look instead, to give back when it goes in turn.
        if (Successor() is { } next)
            next.TakeOver(this);
        else
            Restore();
        (_camera, _sun, _ambient) = (null, null, null);
    }

    private ArenaAtmosphere? Successor()
    {
        var all = new List<ArenaAtmosphere>();
        World.FindAllActive(all);
        foreach (var other in all)
        {
            if (other != this && other._started && other.IsActiveAndEnabled)
                return other;
        }
        return null;
    }

    private void TakeOver(ArenaAtmosphere leaving)
    {
        (_keptSky, _keptFogStart, _keptFogEnd) = (leaving._keptSky, leaving._keptFogStart, leaving._keptFogEnd);
        (_keptSunColor, _keptSunIntensity) = (leaving._keptSunColor, leaving._keptSunIntensity);
        (_keptAmbientColor, _keptAmbientIntensity) = (leaving._keptAmbientColor, leaving._keptAmbientIntensity);
    }

    private void Restore()
    {
        _camera?.Background = _keptSky;
        _camera?.FogStart = _keptFogStart;
        _camera?.FogEnd = _keptFogEnd;
        _sun?.Color = _keptSunColor;
        _sun?.Intensity = _keptSunIntensity;
        _ambient?.Color = _keptAmbientColor;
        _ambient?.Intensity = _keptAmbientIntensity;
    }

    private void Apply()
    {
        _camera = Camera.Main;
        FindLights();
        if (_camera is { } camera)
        {
            (_keptSky, _keptFogStart, _keptFogEnd) = (camera.Background, camera.FogStart, camera.FogEnd);
            (camera.Background, camera.FogStart, camera.FogEnd) = (sky, fogStart, fogEnd);
        }
        if (_sun is { } sun)
        {
            (_keptSunColor, _keptSunIntensity) = (sun.Color, sun.Intensity);
            (sun.Color, sun.Intensity) = (sunColor, sunIntensity);
        }
        if (_ambient is { } ambient)
        {
            (_keptAmbientColor, _keptAmbientIntensity) = (ambient.Color, ambient.Intensity);
            (ambient.Color, ambient.Intensity) = (ambientColor, ambientIntensity);
        }
    }

    /// <summary>The scene's first directional and first ambient light, as the renderer uses them.</summary>
    private void FindLights()
    {
        (_sun, _ambient) = (null, null);
        var lights = World.Rendering.Lights;
        for (var i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (light.Kind == LightKind.Ambient)
                _ambient ??= light;
            else
                _sun ??= light;
        }
    }
}
