#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float _Amount;
uniform float _Rotation;
uniform float _MovingAmount;
uniform float _InsideNoiseScale;
uniform float _InsideNoiseIntensity;
uniform float _InsideNoiseRoundFactor;
uniform float _BorderNoiseScale;
uniform float _BorderDistortionAmount;
uniform float _Spherize;
uniform float _DissolveTransition;
uniform float _DissolveAmount;
uniform vec4 _PixelSize;
uniform vec4 _Ratio;
uniform vec4 _Color;
uniform vec4 _BackgroundColor;
uniform float hostTime;
uniform vec2 hostSize;
uniform float hostRadius;
out vec4 finalColor;

float hash(vec2 p)
{
    p = fract(p * vec2(123.34, 456.21));
    p += dot(p, p + 45.32);
    return fract(p.x * p.y);
}

float noise(vec2 p)
{
    vec2 i = floor(p);
    vec2 f = fract(p);
    vec2 u = f * f * (3.0 - 2.0 * f);
    return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), u.x),
               mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), u.x), u.y);
}

float fbm(vec2 p)
{
    float sum = 0.0;
    float amplitude = 0.5;
    for (int i = 0; i < 3; i++)
    {
        sum += noise(p) * amplitude;
        p = p * 2.03 + vec2(17.1, 9.7);
        amplitude *= 0.5;
    }
    return sum / 0.875;
}

// Coverage of the drawn rectangle with its rounded corners, anti-aliased.
float shapeCoverage(vec2 uv)
{
    vec2 halfSize = hostSize * 0.5;
    vec2 p = (uv - 0.5) * hostSize;
    float radius = min(hostRadius, min(halfSize.x, halfSize.y));
    vec2 q = abs(p) - halfSize + vec2(radius);
    float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius;
    return clamp(0.5 - d / max(fwidth(d), 1e-6), 0.0, 1.0);
}

void main()
{
    vec2 uv = fragTexCoord;
    float coverage = shapeCoverage(uv) * texture(texture0, vec2(uv.x, 1.0 - uv.y)).a;
    if (_Spherize > 0.5)
    {
        float edge = length(uv * 2.0 - 1.0);
        coverage *= clamp((1.0 - edge) / max(fwidth(edge), 1e-6), 0.0, 1.0);
    }

    // Pixel grid: the bar's size in pixels times its resolution.
    if (_PixelSize.x >= 1.0 && _PixelSize.y >= 1.0)
        uv = (floor(uv * _PixelSize.xy) + 0.5) / _PixelSize.xy;

    // Spherize: the liquid sits in a glass ball; the lens bulges it and shades the rim.
    vec3 glass = vec3(0.0);
    float ballShade = 1.0;
    if (_Spherize > 0.5)
    {
        vec2 c = uv * 2.0 - 1.0;
        float r = length(c);
        float rr = min(r, 1.0);
        float bulged = asin(rr) / 1.5707963;
        c = r > 1e-5 ? c * (bulged / r) : c;
        float z = sqrt(max(1.0 - rr * rr, 0.0));
        ballShade = 0.72 + 0.28 * z;
        vec2 spot = (uv * 2.0 - 1.0) - vec2(-0.38, 0.42);
        glass = vec3(1.0) * (exp(-dot(spot, spot) * 18.0) * 0.55 + pow(1.0 - z, 4.0) * 0.25);
        uv = c * 0.5 + 0.5;
    }

    // Aspect: noise cells stay square whatever the bar's proportions.
    vec2 ratio = (_Ratio.x > 1e-5 && _Ratio.y > 1e-5) ? _Ratio.xy : vec2(1.0);
    vec2 domain = uv * ratio / min(ratio.x, ratio.y);

    // Fill direction: 0 right, 90 up, 180 left, 270 down.
    float angle = radians(_Rotation);
    vec2 along = vec2(cos(angle), sin(angle));
    vec2 across = vec2(-along.y, along.x);
    float t = dot(uv - 0.5, along) + 0.5;
    float lengthAlong = abs(dot(ratio, abs(along)));
    float lengthAcross = abs(dot(ratio, abs(across)));
    float acrossPerAlong = lengthAcross / max(lengthAlong, 1e-5);

    bool transition = _DissolveTransition > 0.0;
    float amount = transition ? 1.0 : clamp(_Amount, 0.0, 1.0);
    float moving = clamp(_MovingAmount, 0.0, 4.0);

    // The surface: border noise always, a slosh that grows with the moving amount; both fade at empty and full.
    float s = dot(domain, across);
    float border = fbm(vec2(s * _BorderNoiseScale, hostTime * 0.6)) - 0.5;
    float slosh = sin(s * 7.5 + hostTime * 6.0) * 0.6 + sin(s * 15.0 - hostTime * 9.0) * 0.4;
    float envelope = clamp(min(amount, 1.0 - amount) * 10.0, 0.0, 1.0);
    float wobble = (border * 1.6 + slosh * moving * 0.55) * _BorderDistortionAmount;
    float edge = amount + wobble * acrossPerAlong * envelope;
    float width = max(fwidth(t), 1e-5);
    float liquid = amount >= 1.0 ? 1.0 : amount <= 0.0 ? 0.0 : smoothstep(-width, width, edge - t);

    // Inside: drifting noise, rounded to steps, varies the colour.
    vec2 drift = vec2(hostTime * 0.12, -hostTime * 0.05) + along * moving * hostTime * 0.05;
    float n = fbm(domain * (_InsideNoiseScale * 0.12) + drift);
    if (_InsideNoiseRoundFactor >= 1.0)
        n = floor(n * _InsideNoiseRoundFactor + 0.5) / _InsideNoiseRoundFactor;
    vec3 inside = _Color.rgb * (1.0 + (n - 0.5) * 2.0 * _InsideNoiseIntensity);
    inside *= mix(0.86, 1.12, uv.y);

    // A bright meniscus just inside the surface, livelier while the level moves.
    float depth = (edge - t) / max(acrossPerAlong, 1e-5);
    float meniscus = amount > 0.0 && amount < 1.0 ? exp(-max(depth, 0.0) * 14.0) * (0.22 + 0.45 * min(moving, 1.0)) : 0.0;
    inside += vec3(meniscus);

    // Full-bar transition: phase one charges the liquid with light, phase two dissolves it.
    float charge = clamp(_DissolveTransition, 0.0, 1.0);
    float dissolve = clamp(_DissolveAmount, 0.0, 1.0);
    if (transition)
    {
        float pulse = 0.5 + 0.5 * sin(hostTime * 18.0);
        inside = mix(inside, vec3(1.0), charge * (0.35 + 0.15 * pulse));
        float grain = fbm(domain * 3.5 + vec2(0.0, hostTime * 0.4));
        float threshold = dissolve * 1.15 - 0.05;
        float keep = smoothstep(threshold, threshold + 0.04, grain);
        float rim = dissolve > 0.0 ? smoothstep(threshold - 0.02, threshold + 0.02, grain) - keep : 0.0;
        inside += rim * mix(_Color.rgb, vec3(1.0), 0.6) * 2.0;
        liquid *= max(keep, rim);
    }

    vec4 background = _BackgroundColor;
    vec4 liquidColor = vec4(clamp(inside, 0.0, 1.0), _Color.a);
    vec4 color = mix(background, liquidColor, liquid);
    color.rgb = color.rgb * ballShade + glass;
    finalColor = vec4(color.rgb, color.a * coverage) * fragColor;
}
