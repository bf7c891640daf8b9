using Quorrel.Engine.Core;

namespace Quorrel.Engine.Tests;

/// <summary>A behaviour that writes every callback it receives, as "name.Callback", to a shared list.</summary>
internal class Recorder : Behaviour
{
    public List<string> Calls { get; set; } = [];

    /// <summary>Written before each call instead of the object's name, when set.</summary>
    public string? Label { get; set; }

    /// <summary>Runs inside OnFrame, after the call is recorded.</summary>
    public Action<Recorder>? OnFrameAction { get; set; }

    /// <summary>Runs inside OnPhysicsStep, after the call is recorded.</summary>
    public Action<Recorder>? OnPhysicsStepAction { get; set; }

    /// <summary>Callback names that throw after being recorded.</summary>
    public HashSet<string> Throws { get; } = [];

    private void Record(string callback)
    {
        Calls.Add($"{Label ?? Name}.{callback}");
        if (Throws.Contains(callback))
            throw new InvalidOperationException($"{Label ?? Name} fails in {callback}");
    }

    protected internal override void OnCreate() => Record("Create");

    protected internal override void OnEnable() => Record("Enable");

    protected internal override void OnStart() => Record("Start");

    protected internal override void OnPhysicsStep()
    {
        Record("PhysicsStep");
        OnPhysicsStepAction?.Invoke(this);
    }

    protected internal override void OnFrame()
    {
        Record("Frame");
        OnFrameAction?.Invoke(this);
    }

    protected internal override void OnLateFrame() => Record("LateFrame");

    protected internal override void OnContact(Collider other) => Record($"Contact({other.Name})");

    protected internal override void OnDisable() => Record("Disable");

    protected internal override void OnDestroy() => Record("Destroy");
}
