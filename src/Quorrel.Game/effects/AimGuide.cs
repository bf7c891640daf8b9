using System.Numerics;
using Quorrel.Core.States;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.Input;

/// <summary>
/// While the finger is held in a fight, a dotted line on the ground shows where the archer's arrow
/// will fly from where the archer stands now: straight ahead along the lane. It follows the archer
/// every frame after the steering, and hides when the finger lifts, when the press is on a control
/// (or began on one), while the archer is frozen and when the fight is left.
/// </summary>
public class AimGuide : Behaviour
{
    /// <summary>The dots; the object this component sits on carries the world-space canvas they lie in.</summary>
    public SceneObject? dots;

    /// <summary>Height of the line above the ground.</summary>
    public float lift = 0.08f;

    /// <summary>World units in front of the archer where the line begins.</summary>
    public float start = 1.5f;

    private PlayerController? _player;

    protected override void OnCreate()
    {
        if (!dots.IsAlive())
            throw new InvalidOperationException($"[AimGuide] '{Name}' has no dots to show.");
    }

    // Switched off, it follows nothing.
    protected override void OnEnable()
    {
        GamePlayState.Instance.Gameplay_OnLateExecuted += Follow;
        GamePlayState.Instance.Gameplay_OnExited += Hide;
        Hide();
    }

    protected override void OnDisable()
    {
        GamePlayState.Instance.Gameplay_OnLateExecuted -= Follow;
        GamePlayState.Instance.Gameplay_OnExited -= Hide;
        Hide();
    }

    /// <summary>True while the line is shown.</summary>
    public bool IsShown => dots!.ActiveSelf;

    private void Follow()
    {
        var pointer = World.Pointer;
        // Each level brings its own archer; look it up again only once the last one is gone.
        if (!_player.IsAlive())
            _player = World.FindFirstActive<PlayerController>();
        // A press that began on a control belongs to it: it neither steers nor shoots, so it aims nothing.
        var show = pointer.Held && !pointer.IsOverUI && !pointer.PressStartedOverUI && _player != null && !_player.isFrozen;
        if (show)
        {
            var at = _player!.Transform.Position;
            Transform.Position = new Vector3(at.X, lift, at.Z + start);
        }
        if (dots!.ActiveSelf != show)
            dots.SetActive(show);
    }

    private void Hide() => dots!.SetActive(false);
}
