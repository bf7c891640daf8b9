/*
 * Checks how pointer input becomes button and toggle clicks, which graphic takes a hit, and when a
 * press belongs to the interface. Tests build a small canvas with UITree inside a TestWorld, queue
 * input on its scripted pointer, step a frame so the input is handled, then read counters, Pointer
 * flags or logged errors. Tests about sequences of presses share the TwoButtons fixture, whose
 * Play method turns a short script into input and frames. Ordering tests skip the frames and ask
 * the UI directly which graphic lies at a pixel. Each test builds its own world and disposes it at
 * the end.
 */
using System.Numerics;
using Quorrel.Engine.Core;
using Quorrel.Engine.Input;
using Quorrel.Engine.Rendering;
using Quorrel.Engine.UI;

namespace Quorrel.Engine.Tests;

public sealed class UIPointerTests
{
    /// <summary>Two buttons, A and B, on an otherwise empty screen; both bound to a probe.</summary>
    private sealed class TwoButtons : IDisposable
    {
        public TwoButtons()
        {
            var canvas = UITree.Canvas(T.World);
            // Each button is 300 wide and sits 200 from the centre, so A spans x -350 to -50 and B
            // 50 to 350. The gap of 100 keeps a point on one from touching the other.
            A = UITree.Button(canvas, "A", new Vector2(-200f, 0f), new Vector2(300f, 150f));
            B = UITree.Button(canvas, "B", new Vector2(200f, 0f), new Vector2(300f, 150f));
            Probe = new SceneObject(T.World, "Probe").AddComponent<UIClickProbe>();
            // A is wired through a binding resolved by component and method name, B through a
            // plain delegate. Their counts therefore land in separate places, Probe.Clicks and
            // BClicks, and a click on the wrong button shows up.
            A.OnClick.Add(new ClickBinding { Target = Probe.SceneObject, Component = nameof(UIClickProbe), Method = nameof(UIClickProbe.Clicked) });
            B.AddListener(() => BClicks++);
        }

        /// <summary>
        /// The initializer runs before the constructor body, so the world already exists when the
        /// canvas is built.
        /// </summary>
        public TestWorld T { get; } = new();

        public Button A { get; }

        public Button B { get; }

        public UIClickProbe Probe { get; }

        public int BClicks { get; private set; }

        /// <summary>
        /// Reads the buttons' centres at the time of the call, so a test may move a button first:
        /// once B lies over A, 'A' and 'B' give the same point. Any other letter means empty
        /// screen.
        /// </summary>
        public Vector2 Where(char place) => place switch
        {
            'A' => UITree.Center(T.World, A),
            'B' => UITree.Center(T.World, B),
            _ => new Vector2(540f, 1800f), // empty screen
        };

        /// <summary>
        /// Runs one frame per step: "dX" press at X, "mX" move to X, "uX" release at X, "cX" a whole click
        /// at X between two frames (X is A, B or E); "w" waits, frame by frame, a little longer than
        /// <see cref="UISystem.TapThroughSeconds"/>; "sB" shows B now, without a frame.
        /// <paramref name="each"/> is called after every frame.
        /// </summary>
        public void Play(string script, Action? each = null)
        {
            // Steps are separated by exactly one space. A doubled space would yield an empty step,
            // and indexing its second character would throw.
            foreach (var step in script.Split(' '))
            {
                if (step == "w")
                {
                    // Rounds up to whole frames so that the wait ends at least 0.05 seconds past
                    // the limit. These frames do not call the callback, so a script that samples
                    // every frame should not use "w".
                    T.Step((int)Math.Ceiling((UISystem.TapThroughSeconds + 0.05) / TestWorld.FrameSeconds));
                    continue;
                }
                if (step == "sB")
                {
                    // No frame runs here, so B becomes active between the frame before and the
                    // frame after. In "dB sB uB" the press is handled while B is hidden and the
                    // release while it is shown.
                    B.SceneObject.SetActive(true);
                    continue;
                }
                // The input is only queued here; the step below handles it. Each input gets its
                // own frame, except "c", which puts a press and a release into the same one.
                var at = Where(step[1]);
                switch (step[0])
                {
                    case 'd': T.Input.Press(at); break;
                    case 'm': T.Input.MoveTo(at); break;
                    case 'c': T.Input.Click(at); break;
                    default: T.Input.Release(at); break;
                }
                T.Step();
                each?.Invoke();
            }
        }

        public void Dispose() => T.Dispose();
    }

    [Theory]
    [InlineData("dA uA", 1)]
    [InlineData("dA mA mA uA", 1)]
    [InlineData("dA mE uE", 0)] // dragged off: no click
    [InlineData("dA mE mA uA", 1)] // dragged off and back: released on the pressed button
    [InlineData("dE mA uA", 0)] // pressed elsewhere
    [InlineData("dA mB uB", 0)] // released on another button
    [InlineData("dA uA dA uA", 2)]
    [InlineData("cA", 1)] // down and up between two frames
    [InlineData("cA cA", 2)]
    [InlineData("dA uA cA", 2)]
    [InlineData("cE", 0)]
    public void A_click_needs_press_and_release_on_the_same_button(string script, int clicks)
    {
        using var s = new TwoButtons();
        s.Play(script);

        Assert.Equal(clicks, s.Probe.Clicks);
        // Catches a click that goes to the button under the release instead, as "dA mB uB" could.
        Assert.Equal(0, s.BClicks);
    }

    /// <summary>
    /// B is hidden until A is clicked, and comes on over A (or beside it). A second tap soon after the one
    /// that showed B, at its place, does not go to B, nor does a press B appeared under; once the moment
    /// passed B takes taps, a quick tap away from the first one reaches it, and A, on before the first
    /// tap, takes quick taps as always.
    /// </summary>
    [Theory]
    [InlineData(true, "cA cB", 1, 0)] // a double tap
    [InlineData(true, "cA dB uB", 1, 0)]
    [InlineData(true, "cA w cB", 1, 1)]
    [InlineData(true, "cA cB w cB", 1, 1)]
    [InlineData(false, "cA cB", 1, 1)] // a quick tap elsewhere
    [InlineData(false, "cA cA cA", 3, 0)]
    [InlineData(false, "dB sB uB", 0, 0)] // appeared under a held press
    [InlineData(true, "sB cB", 0, 1)] // shown before any tap
    public void A_control_that_came_on_since_the_last_tap_does_not_take_its_double_tap(bool overA, string script, int aClicks, int bClicks)
    {
        using var s = new TwoButtons();
        // B must be off before the first frame, otherwise it would count as a control that was
        // there before the first tap.
        s.B.SceneObject.SetActive(false);
        // B is the later sibling, so at the same position it covers A once shown and a second tap
        // there can no longer reach A.
        if (overA)
            s.B.Transform.LocalPosition = s.A.Transform.LocalPosition;
        // Runs while the first click is being handled, so B is already on when the second tap
        // arrives. In "cA cB" with B over A, the first tap gives A its one click and the second
        // counts for neither, hence (1, 0).
        s.A.AddListener(() => s.B.SceneObject.SetActive(true));
        // One frame passes with A shown and B hidden, so the script starts from a settled
        // interface.
        s.T.Step();
        s.Play(script);

        Assert.Equal((aClicks, bClicks), (s.Probe.Clicks, s.BClicks));
    }

    [Theory]
    [InlineData("dA mE mE uE mE", "TTTTF")] // dragged off the button: still the interface's press
    [InlineData("dE mA uA", "FFF")] // began on the arena: the game's, even over a button
    [InlineData("cA mE", "TF")]
    [InlineData("dA uA dE uE", "TTFF")]
    public void A_press_that_went_down_on_the_interface_belongs_to_it_until_it_ends(string script, string owned)
    {
        using var s = new TwoButtons();
        var seen = "";
        // Adds one letter per frame, read after the frame was handled. In "dA mE mE uE mE" the
        // frame of the release still reads T and only the next one F, so code running in the
        // release frame can still tell whose press it was.
        s.Play(script, () => seen += s.T.World.Pointer.PressStartedOverUI ? "T" : "F");

        Assert.Equal(owned, seen);
    }

    [Theory]
    [InlineData(false, true)] // not interactable at the press
    [InlineData(true, false)] // made non-interactable before the release
    public void A_button_that_is_not_interactable_at_press_or_release_does_not_click(bool atPress, bool atRelease)
    {
        using var s = new TwoButtons();
        // Set before any frame runs, so the press itself meets this state. The two cases switch
        // the flag in opposite directions, which shows that being interactable at only one end of
        // the click is not enough.
        s.A.Interactable = atPress;
        s.Play("dA");
        s.A.Interactable = atRelease;
        s.Play("uA");

        Assert.Equal(0, s.Probe.Clicks);
        Assert.True(s.T.World.Pointer.IsOverUI); // it still blocks the scene below
    }

    [Fact]
    public void A_button_deactivated_while_held_does_not_click_when_shown_again()
    {
        using var s = new TwoButtons();
        s.Play("dA");
        s.A.SceneObject.SetActive(false);
        // This frame runs while A is inactive and the press is still held. Without it A would go
        // off and on between two frames, and no frame would ever see it gone.
        s.Play("mA");
        s.A.SceneObject.SetActive(true);
        s.Play("uA");

        Assert.Equal(0, s.Probe.Clicks);
    }

    [Theory]
    [InlineData("button", true)]
    [InlineData("label in button", true)]
    [InlineData("image", true)]
    [InlineData("image without raycast", false)]
    [InlineData("disabled image", false)]
    [InlineData("inactive image", false)]
    [InlineData("empty", false)]
    public void Pointer_is_over_ui_only_on_graphics_that_take_hits(string place, bool expected)
    {
        using var t = new TestWorld();
        var canvas = UITree.Canvas(t.World);
        // The shapes are stacked 300 apart and are 100 high, so they never overlap and each tested
        // point has a single candidate.
        var button = UITree.Button(canvas, "Button", new Vector2(0f, 600f), new Vector2(300f, 100f));
        // Covers x 75 to 125 within the button. The "button" case aims 100 to the left of the
        // centre, which is on the button but clear of the label.
        var label = UITree.Rect(button, "Label", new Vector2(100f, 0f), new Vector2(50f, 50f)).SceneObject.AddComponent<Label>();
        var image = UITree.Image(canvas, "Image", new Vector2(0f, 300f), new Vector2(100f, 100f));
        var noRaycast = UITree.Image(canvas, "NoRaycast", new Vector2(0f, 0f), new Vector2(100f, 100f));
        noRaycast.RaycastTarget = false;
        var disabled = UITree.Image(canvas, "Disabled", new Vector2(0f, -300f), new Vector2(100f, 100f));
        disabled.Enabled = false;
        var inactive = UITree.Image(canvas, "Inactive", new Vector2(0f, -600f), new Vector2(100f, 100f));
        // Measured while the image is still active; the pointer later goes to the place where it
        // was.
        var inactiveCenter = UITree.Center(t.World, inactive);
        inactive.SceneObject.SetActive(false);

        var at = place switch
        {
            "button" => UITree.Center(t.World, button) - new Vector2(100f, 0f),
            "label in button" => UITree.Center(t.World, label),
            "image" => UITree.Center(t.World, image),
            "image without raycast" => UITree.Center(t.World, noRaycast),
            "disabled image" => UITree.Center(t.World, disabled),
            "inactive image" => inactiveCenter,
            _ => new Vector2(100f, 100f),
        };
        t.Input.MoveTo(at);
        t.Step();

        Assert.Equal(expected, t.World.Pointer.IsOverUI);
    }

    [Fact]
    public void A_press_on_a_label_inside_a_button_clicks_the_button()
    {
        using var t = new TestWorld();
        var canvas = UITree.Canvas(t.World);
        var button = UITree.Button(canvas, "Button", Vector2.Zero, new Vector2(300f, 100f));
        var label = UITree.Rect(button, "Text", Vector2.Zero, new Vector2(200f, 60f)).SceneObject.AddComponent<Label>();
        var clicks = 0;
        button.AddListener(() => clicks++);

        // The label is centred in the button and smaller than it, so this point lies on both, with
        // the label on top as the child.
        var at = UITree.Center(t.World, label);
        t.Input.Press(at);
        t.Step();
        t.Input.Release(at);
        t.Step();

        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The component may be named by its short type name or with its namespace. Both bool values
    /// are tried, so a fixed argument would fail one of the cases.
    /// </summary>
    [Theory]
    [InlineData(nameof(UIClickProbe), nameof(UIClickProbe.Restart), true)]
    [InlineData(nameof(UIClickProbe), nameof(UIClickProbe.Restart), false)]
    [InlineData("Quorrel.Engine.Tests.UIClickProbe", nameof(UIClickProbe.Restart), true)]
    public void A_binding_to_a_bool_method_receives_its_argument(string component, string method, bool argument)
    {
        using var s = new TwoButtons();
        // Removes the fixture's own binding to Clicked, leaving only the one under test.
        s.A.OnClick.Clear();
        s.A.OnClick.Add(new ClickBinding { Target = s.Probe.SceneObject, Component = component, Method = method, Argument = argument });
        // Two full clicks, so the second use of the same binding must deliver the argument again.
        s.Play("dA uA dA uA");

        Assert.Equal([argument, argument], s.Probe.Values);
        Assert.Empty(s.T.Capture.Messages(LogLevel.Error));
    }

    /// <summary>
    /// A null component stands for a missing target: the binding then gets no Target but still
    /// names UIClickProbe, so the message is expected to contain "UIClickProbe.Clicked".
    /// </summary>
    [Theory]
    [InlineData("NoSuchType", "Clicked", "has no component")]
    [InlineData(nameof(UIClickProbe), "NoSuchMethod", "has no public method")]
    [InlineData(nameof(UIClickProbe), nameof(UIClickProbe.Values), "has no public method")] // a field is not bindable
    [InlineData(null, "Clicked", "target object is missing")]
    public void An_unknown_binding_is_an_error_naming_the_button_type_and_method(string? component, string method, string reason)
    {
        using var s = new TwoButtons();
        s.A.OnClick.Clear();
        s.A.OnClick.Add(new ClickBinding
        {
            Target = component == null ? null : s.Probe.SceneObject,
            Component = component ?? nameof(UIClickProbe),
            Method = method,
        });
        s.Play("dA uA");

        // One click must log exactly one error; a repeated message would fail here as well.
        var error = Assert.Single(s.T.Capture.Messages(LogLevel.Error));
        Assert.Contains("'A'", error);
        Assert.Contains($"{component ?? nameof(UIClickProbe)}.{method}", error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_throwing_click_handler_is_reported_and_the_frame_goes_on()
    {
        using var s = new TwoButtons();
        var frames = new SceneObject(s.T.World, "Frames").AddComponent<UIFrameCounter>();
        // Inserted at the front so the throwing handler runs before the fixture's Clicked binding.
        // Added at the end, it could not show that later bindings survive the exception.
        s.A.OnClick.Insert(0, new ClickBinding { Target = s.Probe.SceneObject, Component = nameof(UIClickProbe), Method = nameof(UIClickProbe.Throw) });
        var listenerRan = false;
        s.A.AddListener(() => listenerRan = true);
        s.Play("dA");
        // Taken after the press frame, so only the frame of the release, in which the handler
        // throws, lies between the two counts.
        var framesBefore = frames.Frames;

        s.Play("uA");

        // The exception has to turn up both in the world's error list and in the log, so both are
        // checked.
        var error = Assert.Single(s.T.World.Errors);
        Assert.IsType<InvalidOperationException>(error);
        Assert.Contains(s.T.Capture.Messages(LogLevel.Error), m => m.Contains("handler failed"));
        Assert.Equal(1, s.Probe.Clicks); // the next binding still ran
        Assert.True(listenerRan);
        Assert.Equal(framesBefore + 1, frames.Frames); // the frame callbacks ran in the same frame
    }

    [Fact]
    public void A_toggle_click_flips_it_and_passes_the_new_state()
    {
        using var t = new TestWorld();
        var canvas = UITree.Canvas(t.World);
        var image = UITree.Image(canvas, "Sound", Vector2.Zero, new Vector2(200f, 200f));
        var toggle = image.SceneObject.AddComponent<Toggle>();
        var probe = new SceneObject(t.World, "Probe").AddComponent<UIClickProbe>();
        // The binding's own Argument is true, yet the first recorded value must be false. That
        // shows the toggle passes its new state in place of the fixed argument.
        toggle.OnValueChanged.Add(new ClickBinding { Target = probe.SceneObject, Component = nameof(UIClickProbe), Method = nameof(UIClickProbe.Restart), Argument = true });
        // Starting on, the first click gives false and the second true. The expected list holds
        // only those two values, so this assignment must not leave an entry of its own.
        toggle.IsOn = true;

        var at = UITree.Center(t.World, image);
        for (var i = 0; i < 2; i++)
        {
            t.Input.Press(at);
            t.Step();
            t.Input.Release(at);
            t.Step();
        }

        Assert.Equal([false, true], probe.Values);
        Assert.True(toggle.IsOn);
    }

    [Theory]
    [InlineData(0f, 1)] // inside the mask
    [InlineData(140f, 0)] // inside the button but outside the mask
    public void A_mask_clips_the_hits_of_its_children(float offsetX, int clicks)
    {
        using var t = new TestWorld();
        var canvas = UITree.Canvas(t.World);
        var viewport = UITree.Image(canvas, "Viewport", Vector2.Zero, new Vector2(200f, 200f));
        // With the viewport itself taking no hits, being over the interface can only come from the
        // button.
        viewport.RaycastTarget = false;
        viewport.SceneObject.AddComponent<Mask>();
        // The button reaches 200 to each side of the centre and the mask only 100, so an offset of
        // 140 is on the button but clipped away.
        var button = UITree.Button(viewport, "Wide", Vector2.Zero, new Vector2(400f, 100f));
        var count = 0;
        button.AddListener(() => count++);

        var at = UITree.Center(t.World, button) + new Vector2(offsetX, 0f);
        t.Input.Press(at);
        t.Step();
        // Checked while the press is held: a clipped point must count as not over the interface at
        // all, not merely fail to click.
        Assert.Equal(clicks == 1, t.World.Pointer.IsOverUI);
        t.Input.Release(at);
        t.Step();

        Assert.Equal(clicks, count);
    }

    [Theory]
    [InlineData(0, 5, "High")] // the higher sort order takes the hit
    [InlineData(5, 0, "Low")]
    [InlineData(0, 0, "High")] // equal orders: the later canvas is on top
    public void The_topmost_graphic_takes_the_hit(int lowOrder, int highOrder, string expected)
    {
        using var t = new TestWorld();
        // Created before the other canvas, which makes this the lower one when the sort orders are
        // equal.
        var low = UITree.Canvas(t.World, sortOrder: lowOrder, name: "LowCanvas");
        var high = UITree.Canvas(t.World, sortOrder: highOrder, name: "HighCanvas");
        // Both images cover the same area around the tested pixel, so only the order of the
        // canvases can decide.
        UITree.Image(low, "Low", Vector2.Zero, new Vector2(300f, 300f));
        UITree.Image(high, "High", Vector2.Zero, new Vector2(300f, 300f));

        Assert.Equal(expected, t.World.UI.GraphicAt(new Vector2(540f, 960f))?.Name);
    }

    [Fact]
    public void Later_siblings_and_children_lie_over_earlier_ones()
    {
        using var t = new TestWorld();
        var canvas = UITree.Canvas(t.World);
        // Around the centre at x 540, First covers 390 to 690, its child 490 to 590 and Second 490
        // to 790. Pixel 540 is therefore on all three, while 420 is on First alone.
        var first = UITree.Image(canvas, "First", Vector2.Zero, new Vector2(300f, 300f));
        UITree.Image(first, "FirstChild", Vector2.Zero, new Vector2(100f, 100f));
        UITree.Image(canvas, "Second", new Vector2(100f, 0f), new Vector2(300f, 300f));

        // Second wins even over First's child, so a later sibling lies above the whole subtree of
        // an earlier one.
        Assert.Equal("Second", t.World.UI.GraphicAt(new Vector2(540f, 960f))?.Name);
        Assert.Equal("First", t.World.UI.GraphicAt(new Vector2(420f, 960f))?.Name);

        // Moving First to the end takes its child along. The child now lies over both First and
        // Second at the same pixel.
        first.Transform.SetAsLastSibling();
        Assert.Equal("FirstChild", t.World.UI.GraphicAt(new Vector2(540f, 960f))?.Name);
    }

    [Theory]
    [InlineData(false, 540f, 960f, false)]
    [InlineData(true, 540f, 960f, true)]
    [InlineData(true, 100f, 960f, false)] // beside the canvas
    public void A_world_space_canvas_takes_hits_only_when_marked(bool takesHits, float x, float y, bool expected)
    {
        using var t = new TestWorld();
        new SceneObject(t.World, "Camera").AddComponent<Camera>();
        var canvas = UITree.Canvas(t.World, CanvasMode.WorldSpace);
        // The first two cases use the same point and differ only in this flag, so the flag alone
        // decides between them.
        canvas.TakesHits = takesHits;
        var root = canvas.SceneObject.RectTransform!;
        root.SizeDelta = new Vector2(200f, 100f);
        root.Position = new Vector3(0f, 0f, 5f); // 2 × 1 world units straight ahead of the camera
        // Gives the canvas object a graphic of its own, since the pointer counts as over the
        // interface only on graphics.
        canvas.SceneObject.AddComponent<Image>();
        t.Input.MoveTo(new Vector2(x, y));
        t.Step();

        Assert.Equal(expected, t.World.Pointer.IsOverUI);
    }
}
