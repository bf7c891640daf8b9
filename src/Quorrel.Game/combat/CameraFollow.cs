using System.Numerics;
using Quorrel.Core.States;
using Quorrel.Engine.Core;

/// <summary>Keeps this object at a fixed world offset from a target during gameplay, after the frame's other work.</summary>
public class CameraFollow : Behaviour
{
    /// <summary>The object to follow.</summary>
    public Transform? target;

    /// <summary>World-space offset from the target's position to this object's position.</summary>
    public Vector3 offset;

    protected override void OnCreate()
    {
        if (target == null)
            throw new InvalidOperationException($"[CameraFollow] '{Name}' has no target to follow.");
        GamePlayState.Instance.Gameplay_OnLateExecuted += GameLateUpdate;
    }

    protected override void OnDestroy() => GamePlayState.Instance.Gameplay_OnLateExecuted -= GameLateUpdate;

    private void GameLateUpdate() => Transform.Position = target!.Position + offset;
}
