using System.Numerics;
using Quorrel.Engine.Core;

/// <summary>
/// Shakes the camera it sits on for a moment when an explosive or lightning arrow hits, or when
/// the archer is hit, unless the player turned effects off. The camera of the game stands still,
/// so the shake moves it about the place it stood when the shake began and puts it back there.
/// Runs on real time, so it ends even when a pause comes right after the hit; it draws no random
/// numbers, so the fight's random sequence is the same with or without it.
/// </summary>
public class CameraShake : Behaviour
{
    /// <summary>World units of the strongest offset for explosive and lightning hits.</summary>
    public float heavyStrength = 0.35f;

    /// <summary>World units of the strongest offset when the archer is hit by a normal or freezing arrow.</summary>
    public float lightStrength = 0.18f;

    /// <summary>Seconds a shake lasts.</summary>
    public float duration = 0.3f;

    /// <summary>Swings per second.</summary>
    public float frequency = 24f;

    private Vector3 _rest;
    private float _strength;
    private float _age = -1f;

    protected override void OnEnable() => HitSignal.OnHit += OnHit;

    protected override void OnDisable()
    {
        HitSignal.OnHit -= OnHit;
        Settle();
    }

    /// <summary>True while the camera shakes.</summary>
    public bool IsShaking => _age >= 0f;

    private void OnHit(HitReport hit)
    {
        var heavy = hit.ArrowTag is ArrowTags.Explosive or ArrowTags.Lightning;
        if (!(heavy || hit.OnArcher) || !PlayerOptions.EffectsWanted)
            return;
        var strength = heavy ? heavyStrength : lightStrength;
        if (IsShaking)
        {
            // A hit during a shake starts it again, at least as strong as what was left of it.
            strength = float.Max(strength, _strength * Falloff());
        }
        else
        {
            _rest = Transform.Position;
        }
        _strength = strength;
        _age = 0f;
    }

    protected override void OnLateFrame()
    {
        if (!IsShaking)
            return;
        _age += World.Time.UnscaledDeltaTime;
        if (_age >= duration || !PlayerOptions.EffectsWanted)
        {
            Settle();
            return;
        }
        var phase = _age * frequency * float.Tau;
        var swing = new Vector3(float.Sin(phase), float.Sin(phase * 1.3f + 1.7f) * 0.8f, 0f);
        Transform.Position = _rest + Vector3.Transform(swing, Transform.Rotation) * (_strength * Falloff());
    }

    // Strong at the hit, gone at the end.
    private float Falloff()
    {
        var left = 1f - _age / duration;
        return left * left;
    }

    private void Settle()
    {
        if (!IsShaking)
            return;
        _age = -1f;
        Transform.Position = _rest;
    }
}
