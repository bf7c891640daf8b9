/*
 * Exercises the Animator through its public surface: states, transitions, clip curves, clip
 * events, blending, error reporting and being switched off. ArcherController builds a small state
 * machine and Archer hangs it on an object with a "Bow" child and a ShotRecorder, whose methods
 * the clip events call by name. A test creates its TestWorld first, sets parameters or calls Play,
 * advances time with Step, then reads the current state, the bow's pose, the recorded release
 * times or the errors. Expected values come from counting frames, so changing the frame length or
 * the controller's timings shifts many assertions at once.
 */
using System.Numerics;
using Quorrel.Engine.Animation;
using Quorrel.Engine.Core;
using Quorrel.Engine.Rendering;

namespace Quorrel.Engine.Tests;

public class AnimatorTests
{
    /// <summary>
    /// A sixteenth of a second is a power of two, so sums of frames are exact in binary floating
    /// point. That is what lets the tests compare times and positions with plain equality; a step
    /// such as 0.1 would accumulate rounding error and could miss an event by a frame.
    /// </summary>
    private const double Frame = 1.0 / 16.0;

    /// <summary>Receives the archer's animation events.</summary>
    public sealed class ShotRecorder : ReleaseRecorder
    {
        /// <summary>
        /// Records world time, not clip time: a shot begun after 0.25 s of idling is logged at
        /// 0.75, though the event sits at 0.5 in the clip.
        /// </summary>
        public void Release() => Releases.Add(World.Time.Time);

        /// <summary>
        /// Has a return value, so it covers event methods that are not void. It records through
        /// Release, which lets the same assertion check that the call took place.
        /// </summary>
        public int Counted()
        {
            Release();
            return Releases.Count;
        }

        /// <summary>
        /// The message is matched by the test that expects the exception to surface in
        /// World.Errors.
        /// </summary>
        public void Explode() => throw new InvalidOperationException("event failed");
    }

    /// <summary>Where the archer's releases are written, and an event method of a base class.</summary>
    public abstract class ReleaseRecorder : Behaviour
    {
        public List<double> Releases { get; } = [];

        /// <summary>
        /// Declared here rather than on ShotRecorder, so finding it by name requires a lookup that
        /// includes inherited methods.
        /// </summary>
        public void Inherited() => Releases.Add(World.Time.Time);
    }

    /// <summary>
    /// Idle (default) ⇄ Walk on the bool "isLeft"; Idle → Shoot on the trigger "isShootable", and
    /// back to Idle once the one-second Shoot clip has played. Shoot moves the child "Bow" forward
    /// and raises "Release" at half a second.
    /// </summary>
    private static AnimatorController ArcherController(string eventMethod = "Release") => new()
    {
        Name = "Archer",
        Parameters =
        [
            new AnimatorParameter { Name = "isLeft", Type = AnimatorParameterType.Bool },
            new AnimatorParameter { Name = "isShootable", Type = AnimatorParameterType.Trigger },
        ],
        DefaultState = "Idle",
        States =
        [
            new AnimatorState { Name = "Walk" },
            new AnimatorState { Name = "Idle", Clip = new AnimationClip { Name = "ArcherIdle", Loop = true, Length = 1f } },
            new AnimatorState
            {
                Name = "Shoot",
                Clip = new AnimationClip
                {
                    Name = "ArcherShoot",
                    Length = 1f,
                    Curves =
                    [
                        new AnimationCurve
                        {
                            // The keys are deliberately usable out of order: the one at 1 s comes
                            // before the one at 0 s, which leaves its value at zero. Interpolated
                            // between them, the bow's Z equals the clip time in seconds, so 0.5 s
                            // gives (0, 0, 0.5).
                            Path = "Bow",
                            Channel = AnimationChannel.Position,
                            Keys = [new AnimationKey { Time = 1f, Value = new Vector3(0f, 0f, 1f) }, new AnimationKey { Time = 0f }],
                        },
                    ],
                    Events = [new AnimationEvent { Time = 0.5f, Method = eventMethod }],
                },
            },
        ],
        Transitions =
        [
            Transition("Idle", "Shoot", ("isShootable", true)),
            Transition("Idle", "Walk", ("isLeft", true)),
            Transition("Walk", "Idle", ("isLeft", false)),
            new AnimatorTransition { From = "Shoot", To = "Idle", HasExitTime = true, ExitTime = 1f },
        ],
    };

    /// <summary>
    /// Builds a transition without exit time or duration; the way back from Shoot needs an exit
    /// time and is therefore written out in full. Tests reach transitions by index, so the order of
    /// the controller's list matters.
    /// </summary>
    private static AnimatorTransition Transition(string from, string to, params (string Parameter, bool Value)[] conditions)
    {
        var t = new AnimatorTransition { From = from, To = to };
        foreach (var (parameter, value) in conditions)
            t.Conditions.Add(new AnimatorCondition { Parameter = parameter, Value = value });
        return t;
    }

    /// <summary>
    /// The bow is parented under the archer so that the curve path "Bow" can be resolved from the
    /// animator's object, and the recorder shares that object so that events reach it. Changes to a
    /// controller are made before it is passed in here.
    /// </summary>
    private static (Animator Animator, ShotRecorder Recorder, Transform Bow) Archer(AnimatorController controller)
    {
        var archer = new SceneObject("Archer");
        var bow = new SceneObject("Bow");
        bow.Transform.SetParent(archer.Transform, keepWorldPose: false);
        var recorder = archer.AddComponent<ShotRecorder>();
        var animator = archer.AddComponent<Animator>();
        animator.Controller = controller;
        return (animator, recorder, bow.Transform);
    }

    /// <summary>
    /// The trigger is set before the first step, so clip time and world time run together and the
    /// event falls on the eighth of the twelve frames, at 0.5 s.
    /// </summary>
    [Theory]
    [InlineData("Counted")]   // its result is dropped
    [InlineData("Inherited")] // declared on a base class
    public void An_event_calls_a_method_with_a_result_or_of_a_base_class_too(string method)
    {
        using var t = new TestWorld();
        var (animator, recorder, _) = Archer(ArcherController(method));
        animator.SetTrigger("isShootable");
        t.Step(12, Frame);

        Assert.Equal([0.5], recorder.Releases); // half a second into the clip
        Assert.Empty(t.World.Errors);
    }

    [Fact]
    public void A_trigger_moves_to_its_state_and_the_clips_event_calls_the_method_at_its_time()
    {
        using var t = new TestWorld();
        var (animator, recorder, bow) = Archer(ArcherController());
        t.Step(4, Frame);
        Assert.Equal("Idle", animator.CurrentState);

        animator.SetTrigger("isShootable");
        // One step both takes the transition and advances the new clip by a frame, so Shoot is now
        // at 0.0625 s.
        t.Step(1, Frame);
        Assert.Equal("Shoot", animator.CurrentState);
        Assert.False(animator.GetBool("isShootable")); // consumed by the transition

        // Seven frames into Shoot the clip is at 0.4375 s, just short of the event.
        t.Step(6, Frame);
        Assert.Empty(recorder.Releases);
        // Four idle frames plus eight in Shoot make twelve sixteenths, hence the world time of
        // 0.75.
        t.Step(1, Frame); // half a second into the clip
        Assert.Equal([0.75], recorder.Releases);
        Assert.Equal(new Vector3(0f, 0f, 0.5f), bow.LocalPosition);

        // Sixteen frames bring the clip to exactly 1 s. The last pose is applied while the state
        // is still Shoot, because the exit time is acted on in the following step.
        t.Step(8, Frame); // the clip ends
        Assert.Equal(new Vector3(0f, 0f, 1f), bow.LocalPosition);
        Assert.Equal("Shoot", animator.CurrentState);
        t.Step(1, Frame); // then the exit-time transition is taken
        Assert.Equal("Idle", animator.CurrentState);
        Assert.Single(recorder.Releases);
    }

    [Fact]
    public void A_trigger_stays_set_until_a_transition_consumes_it()
    {
        using var t = new TestWorld();
        var (animator, recorder, _) = Archer(ArcherController());
        animator.SetBool("isLeft", true);
        t.Step(1, Frame);
        Assert.Equal("Walk", animator.CurrentState);

        animator.SetTrigger("isShootable"); // Walk has no way to Shoot
        t.Step(10, Frame);
        Assert.Equal("Walk", animator.CurrentState);
        Assert.True(animator.GetBool("isShootable"));

        // The trigger is still pending, yet the first step goes no further than Idle; Shoot is
        // reached in the second. Code that expects a chain of transitions within one step would
        // fail here.
        animator.SetBool("isLeft", false);
        t.Step(1, Frame);
        Assert.Equal("Idle", animator.CurrentState);
        t.Step(1, Frame);
        Assert.Equal("Shoot", animator.CurrentState);
        Assert.False(animator.GetBool("isShootable"));

        animator.SetTrigger("isShootable");
        animator.ResetTrigger("isShootable");
        Assert.False(animator.GetBool("isShootable"));
        // Shoot has run for a single frame, so its event at 0.5 s has not been reached.
        Assert.Empty(recorder.Releases);
    }

    [Fact]
    public void Bools_and_play_switch_states()
    {
        using var t = new TestWorld();
        var (animator, recorder, bow) = Archer(ArcherController());
        // The default state is current before any step has run. Walk is listed first in the
        // controller, so this also shows that DefaultState decides, not list order.
        Assert.Equal("Idle", animator.CurrentState);
        Assert.False(animator.GetBool("isLeft"));

        animator.SetBool("isLeft", true);
        Assert.True(animator.GetBool("isLeft"));
        t.Step(1, Frame);
        Assert.Equal("Walk", animator.CurrentState);

        // Play switches at once, without a step and without a transition from Walk to Shoot
        // existing.
        animator.Play("Shoot");
        Assert.Equal("Shoot", animator.CurrentState);
        t.Step(8, Frame);
        Assert.Single(recorder.Releases);

        // Restarting the state already playing rewinds it: one frame later Z is 0.0625 rather than
        // 0.5625, and the event is raised a second time after eight frames.
        animator.Play("Shoot"); // from its start again
        t.Step(1, Frame);
        Assert.Equal(new Vector3(0f, 0f, 0.0625f), bow.LocalPosition);
        t.Step(7, Frame);
        Assert.Equal(2, recorder.Releases.Count);
        Assert.Empty(t.World.Errors);
    }

    [Fact]
    public void An_unknown_event_method_logs_one_error_naming_controller_clip_and_method()
    {
        using var t = new TestWorld();
        var (animator, _, _) = Archer(ArcherController("Relase"));

        // Ten frames carry each shot past the event at 0.5 s, so the missing method is met three
        // times while the log must hold one error.
        for (var shot = 0; shot < 3; shot++)
        {
            animator.Play("Shoot");
            t.Step(10, Frame);
        }

        var error = Assert.Single(t.Capture.Messages(LogLevel.Error));
        Assert.Contains("'Archer'", error);
        Assert.Contains("'ArcherShoot'", error);
        Assert.Contains("'Relase'", error);
    }

    [Fact]
    public void An_event_method_that_throws_is_reported_and_the_animator_goes_on()
    {
        using var t = new TestWorld();
        var (animator, _, bow) = Archer(ArcherController("Explode"));
        animator.Play("Shoot");

        t.Step(12, Frame);

        // An exception thrown by an event method arrives in World.Errors, whereas a method that
        // cannot be found goes to the log.
        Assert.Equal("event failed", Assert.Single(t.World.Errors).Message);
        // Twelve frames give 0.75, so the clip kept advancing after the failure at 0.5 s.
        Assert.Equal(0.75f, bow.LocalPosition.Z, 4);
    }

    [Fact]
    public void Broken_controller_names_are_logged_and_an_unknown_state_is_reported_once()
    {
        using var t = new TestWorld();
        var controller = ArcherController();
        // One transition names a missing state and the other a missing parameter. With the
        // repeated Play of "Dance" counted once, that makes three errors, all logged without a
        // single step.
        controller.Transitions.Add(Transition("Idle", "Jump", ("isLeft", true)));
        controller.Transitions.Add(Transition("Idle", "Walk", ("isRunning", true)));
        var (animator, _, _) = Archer(controller);

        animator.Play("Dance");
        animator.Play("Dance");

        var errors = t.Capture.Messages(LogLevel.Error);
        Assert.Equal(3, errors.Count);
        Assert.Contains(errors, e => e.Contains("'Jump'") && e.Contains("'Archer'"));
        Assert.Contains(errors, e => e.Contains("'isRunning'"));
        Assert.Contains(errors, e => e.Contains("'Dance'"));
        Assert.Equal("Idle", animator.CurrentState);
    }

    [Fact]
    public void Looping_inline_clips_repeat_their_events_and_colour_channels_drive_renderers()
    {
        using var t = new TestWorld();
        var on = new AnimatorState
        {
            Name = "On",
            Loop = true,
            Length = 0.5f,
            Curves =
            [
                new AnimationCurve
                {
                    // No Path is given, so the curve acts on the animator's own object, where the
                    // MeshRenderer sits.
                    Channel = AnimationChannel.Color,
                    Keys = [new AnimationKey { Time = 0f, Color = Color.Black }, new AnimationKey { Time = 0.5f, Color = Color.White }],
                },
            ],
            Events = [new AnimationEvent { Time = 0.25f, Method = "Release" }, new AnimationEvent { Time = 0.3f, Method = "Flicker" }],
        };
        var controller = new AnimatorController { Name = "Lamp", States = [on] };
        var lamp = new SceneObject("Lamp");
        var renderer = lamp.AddComponent<MeshRenderer>();
        var recorder = lamp.AddComponent<ShotRecorder>();
        lamp.AddComponent<Animator>().Controller = controller;

        // Two frames are 0.125 s, a quarter of the half-second clip, so black to white stands at
        // 0.25.
        t.Step(2, Frame);
        Assert.Equal(new Color(0.25f, 0.25f, 0.25f), renderer.Color);
        // With the first two frames this totals 32, or 2 s. Release fires at 0.25, 0.75, 1.25 and
        // 1.75 s, while the missing "Flicker" is passed in every lap and logged once.
        t.Step(30, Frame); // two seconds: four laps

        Assert.Equal(4, recorder.Releases.Count);
        var error = Assert.Single(t.Capture.Messages(LogLevel.Error));
        Assert.Contains("clip 'On'", error); // an inline clip is named after its state
    }

    [Fact]
    public void A_transition_with_a_duration_blends_from_the_pose_at_the_switch()
    {
        using var t = new TestWorld();
        var controller = ArcherController();
        // Index 0 is the transition from Idle to Shoot.
        controller.Transitions[0].Duration = 0.5f;
        var (animator, _, bow) = Archer(controller);
        bow.LocalPosition = new Vector3(0f, 2f, 0f);

        animator.SetTrigger("isShootable");
        t.Step(4, Frame); // half the blend: halfway between (0, 2, 0) and the clip's (0, 0, 0.25)

        Assert.Equal(1f, bow.LocalPosition.Y, 4);
        Assert.Equal(0.125f, bow.LocalPosition.Z, 4);
        // After eight frames the half-second blend is complete, so the starting Y of 2 has no
        // influence left and the pose is the clip's own at 0.5 s.
        t.Step(4, Frame);
        Assert.Equal(new Vector3(0f, 0f, 0.5f), bow.LocalPosition);
    }

    [Fact]
    public void A_channel_that_holds_one_value_blends_to_it_and_keeps_setting_it()
    {
        using var t = new TestWorld();
        var controller = ArcherController();
        controller.Transitions[0].Duration = 0.5f;
        var turned = new Vector3(0f, 90f, 0f);
        // Index 2 is the Shoot state. Both keys hold the same turn, so an animator that skipped
        // unchanging channels would fail this test.
        controller.States[2].Clip!.Curves.Add(new AnimationCurve
        {
            Path = "Bow",
            Channel = AnimationChannel.Rotation,
            Keys = [new AnimationKey { Time = 0f, Value = turned }, new AnimationKey { Time = 1f, Value = turned }],
        });
        var (animator, _, bow) = Archer(controller);

        animator.SetTrigger("isShootable");
        t.Step(4, Frame); // half the blend from no turn
        Assert.Equal(45f, bow.LocalEulerAngles.Y, 2);
        t.Step(4, Frame);
        Assert.Equal(90f, bow.LocalEulerAngles.Y, 2);

        bow.LocalEulerAngles = Vector3.Zero; // something else turns it: the clip turns it back
        t.Step(1, Frame);
        Assert.Equal(90f, bow.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void A_disabled_or_inactive_animator_stands_still()
    {
        using var t = new TestWorld();
        var (animator, recorder, _) = Archer(ArcherController());
        animator.Play("Shoot");
        animator.Enabled = false;
        // Ten frames would be enough to pass the event at 0.5 s if the clip were running.
        t.Step(10, Frame);
        Assert.Empty(recorder.Releases);
        Assert.Equal(0, t.World.Animators.Count);

        animator.Enabled = true;
        animator.SceneObject.SetActive(false);
        t.Step(10, Frame);
        Assert.Empty(recorder.Releases);

        animator.SceneObject.SetActive(true);
        // Exactly eight frames reach the event, which shows that Shoot was kept at its start
        // through both pauses: neither reset to Idle nor advanced.
        t.Step(8, Frame);
        Assert.Single(recorder.Releases);
    }
}
