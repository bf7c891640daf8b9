/*
 * Compares what the interface draws and hits after a change with what it gives once every canvas
 * has been made to start over. Scene builds the shared world, and its Frame steps that world
 * before collecting the items, so the tests see a change's effect on the draw list through Frame.
 * The named changes in _changeList run on one scene, which is drawn, made to forget and drawn
 * again. The random run drives two scenes side by side through Apply, with Parts pairing their
 * objects by index. The other tests pin expected values directly, which a comparison cannot do: it
 * would also pass if both layouts were wrong in the same way.
 */
using System.Numerics;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.Input;
using Quorrel.Engine.Rendering;
using Quorrel.Engine.UI;

namespace Quorrel.Engine.Tests;


/// <summary>
/// The interface is laid out again only where something changed: after each kind of change the draw
/// list and the hits kept from earlier passes must be what a layout of everything from scratch gives.
/// </summary>
public sealed class UIKeptLayoutTests
{
    /// <summary>A screen canvas with a list, a mask, a slider, a toggle and a button; a second canvas; a health bar over a character.</summary>
    public sealed class Scene : IDisposable
    {
        /// <summary>
        /// Objects are made in a fixed order with fixed numbers, so two scenes hold matching
        /// objects at matching places; the random test depends on that. Changing a position or size
        /// here also changes the numbers that the named changes and the direct tests count on.
        /// </summary>
        public Scene()
        {
            Canvas = UITree.Canvas(T.World);
            Other = UITree.Canvas(T.World, sortOrder: 5, name: "Other");
            Other.SceneObject.RectTransform!.Pivot = Vector2.Zero; // its root stays put when the screen changes
            List = UITree.Rect(Canvas, "List", new Vector2(0f, 300f), new Vector2(600f, 600f));
            // The layout places the rows at its pitch, so the zero positions given to the rows
            // below are only starting values. A pitch of 120 over rows 100 high leaves 20 units
            // between them.
            List.SceneObject.AddComponent<VerticalLayout>().Pitch = 120f;
            for (var i = 0; i < 3; i++)
            {
                var row = UITree.Image(List, $"Row{i}", Vector2.Zero, new Vector2(500f, 100f));
                Rows.Add(row);
                // Anchors from zero to one with no extra size make the label fill its row, so
                // resizing the row also changes the box that the best fit works in.
                var label = UITree.Rect(row, $"Text{i}", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One).SceneObject.AddComponent<Label>();
                label.Text = $"Row {i}";
                label.BestFit = true;
                label.MinFontSize = 10f;
                Labels.Add(label);
            }
            Spacer = UITree.Rect(List, "Spacer", Vector2.Zero, new Vector2(500f, 40f));
            Last = UITree.Image(List, "Last", Vector2.Zero, new Vector2(500f, 100f));
            Mask = UITree.Image(Canvas, "Mask", new Vector2(0f, -300f), new Vector2(300f, 100f));
            Mask.SceneObject.AddComponent<Mask>();
            // Reaches from -50 to 250 across, measured from the mask's centre, while the mask
            // reaches from -150 to 150. The image therefore starts out partly clipped, with 200 of
            // its 300 units inside.
            Clipped = UITree.Image(Mask, "Clipped", new Vector2(100f, 0f), new Vector2(300f, 80f));
            var bar = UITree.Rect(Canvas, "Bar", new Vector2(0f, -500f), new Vector2(400f, 40f));
            // The fill stretches over the whole bar and starts unfilled, so the slider shows its
            // value by changing this rectangle; once Filled is set it uses FillAmount instead.
            Fill = UITree.Rect(bar, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One).SceneObject.AddComponent<Image>();
            Slider = bar.SceneObject.AddComponent<Slider>();
            Slider.Fill = Fill;
            Slider.Value = 0.5f;
            Toggle = UITree.Image(Canvas, "Toggle", new Vector2(-300f, -700f), new Vector2(100f, 100f)).SceneObject.AddComponent<Toggle>();
            // As a child of the toggle, the checkmark comes after it in the tree. The case with a
            // late toggle covers the opposite order.
            Checkmark = UITree.Image(Toggle, "Check", Vector2.Zero, new Vector2(60f, 60f));
            Toggle.Checkmark = Checkmark;
            Button = UITree.Button(Canvas, "Button", new Vector2(300f, -700f), new Vector2(200f, 100f));
            Button.NormalColor = Toggle.NormalColor = new Color(0.9f, 0.8f, 0.7f); // a tint applied twice shows
            Corner = UITree.Image(Other, "Corner", new Vector2(400f, 800f), new Vector2(100f, 100f));

            Character = new SceneObject(T.World, "Character");
            var health = UITree.Canvas(T.World, CanvasMode.WorldSpace, name: "Health");
            // Without the world pose the bar takes its place relative to the character, so moving
            // the character must move the bar although nothing on the canvas itself was written.
            health.Transform.SetParent(Character.Transform, keepWorldPose: false);
            health.SceneObject.RectTransform!.SizeDelta = new Vector2(200f, 30f);
            HealthFill = UITree.Image(health, "HealthFill", Vector2.Zero, new Vector2(200f, 30f));
            HealthText = UITree.Rect(health, "HealthText", Vector2.Zero, new Vector2(200f, 30f)).SceneObject.AddComponent<Label>();
            HealthText.Text = "100";
            new SceneObject(T.World, "Camera").AddComponent<Camera>().Transform.Position = new Vector3(0f, 0f, -10f);
        }

        public TestWorld T { get; } = new();

        public Canvas Canvas { get; }

        public Canvas Other { get; }

        public RectTransform List { get; }

        public List<Image> Rows { get; } = [];

        public List<Label> Labels { get; } = [];

        public Image Last { get; }

        /// <summary>A rectangle of the list with nothing drawn on it.</summary>
        public RectTransform Spacer { get; }

        public Image Mask { get; }

        public Image Clipped { get; }

        public Image Fill { get; }

        public Slider Slider { get; }

        public Toggle Toggle { get; }

        public Image Checkmark { get; }

        public Button Button { get; }

        public Image Corner { get; }

        public SceneObject Character { get; }

        public Image HealthFill { get; }

        public Label HealthText { get; }

        /// <summary>One frame, then the draw list as the backend would take it.</summary>
        public List<UIDrawItem> Frame()
        {
            // The step has to come first: the list is then collected from a world that has already
            // run its frame with the latest changes. A new list is returned each time, so a caller
            // can hold an earlier frame's items while drawing the next.
            T.Step();
            var items = new List<UIDrawItem>();
            T.World.UI.CollectDrawList(items);
            return items;
        }

        /// <summary>The graphic hit at the centre of every screen-space item.</summary>
        public List<string?> Hits(List<UIDrawItem> items) =>
            items.Where(i => !i.WorldSpace).Select(i => T.World.UI.GraphicAt(i.ScreenRect.Center)?.Name).ToList();

        /// <summary>Makes every canvas lay out from scratch in the next pass: each is turned off and on again.</summary>
        public void ForgetLayouts()
        {
            // ToList takes a snapshot, so switching canvases cannot disturb the loop even if it
            // alters the collection. Whatever the collection lists ends up enabled, so the cases
            // that turn a canvas off rely on it no longer being listed; otherwise the fresh frame
            // would draw it again.
            foreach (var canvas in T.World.UI.Canvases.ToList())
            {
                canvas.Enabled = false;
                canvas.Enabled = true;
            }
        }

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// Gives text a width that depends only on its length and font size, so the result after the
    /// swap is easy to foresee: five characters at size 10 measure 5 × 10 × 4 = 200 units. Bold
    /// makes no difference.
    /// </summary>
    private sealed class WideMeasure : ITextMeasure
    {
        public float Width(string text, float fontSize, bool bold) => text.Length * fontSize * 4f;
    }

    /// <summary>
    /// Passes only the names to the theory, which looks the action up again by its key. A new entry
    /// in the dictionary thus becomes a test case by itself. The property is evaluated when read,
    /// after the static field below it has been set.
    /// </summary>
    public static TheoryData<string> Changes => new(_changeList.Keys);

    /// <summary>
    /// Each action gets a scene that has been drawn once and leaves its last change undrawn, as the
    /// test draws the next frame itself. Actions that call Frame midway do so to have an in-between
    /// state laid out and kept; without that call the steps would merge into a single change.
    /// </summary>
    private static readonly Dictionary<string, Action<Scene>> _changeList = new()
    {
        ["a label's text grows past its box"] = s => s.Labels[1].Text = "A much longer row text than before",
        ["a label's margins"] = s => s.Labels[0].MarginLeft = 120f,
        ["an image's colour and fill"] = s => (s.Rows[2].Color, s.Rows[2].Filled, s.Rows[2].FillAmount) = (new Color(1f, 0f, 0f), true, 0.3f),
        ["a rectangle's size"] = s => s.Rows[0].SceneObject.RectTransform!.SizeDelta = new Vector2(300f, 200f),
        ["a rectangle's anchored position"] = s => s.Button.SceneObject.RectTransform!.AnchoredPosition = new Vector2(100f, -600f),
        ["a rectangle's anchors and pivot"] = s => (s.List.AnchorMin, s.List.AnchorMax, s.List.Pivot) = (Vector2.Zero, new Vector2(1f, 0.5f), Vector2.Zero),
        ["a parent moved as a tween moves it"] = s => s.List.LocalPosition += new Vector3(0f, -50f, 0f),
        ["a parent scaled and turned"] = s => (s.List.LocalScale, s.List.LocalEulerAngles) = (new Vector3(0.5f, 0.5f, 1f), new Vector3(0f, 0f, 30f)),
        ["a row moved by hand, which its list puts back"] = s => s.Rows[1].Transform.LocalPosition += new Vector3(30f, 40f, 0f),
        ["a clipped image moved out of its mask"] = s => s.Clipped.Transform.LocalPosition += new Vector3(-700f, 0f, 0f),
        ["a clipped image moved out of its mask and back in"] = s =>
        {
            // Moves the image's centre from 100 to -600, well clear of the mask's left edge at
            // -150. The frame then keeps a layout with the image fully clipped, and the move by
            // 650 brings the centre to 50, where part of it must show again.
            s.Clipped.Transform.LocalPosition += new Vector3(-700f, 0f, 0f);
            s.Frame();
            s.Clipped.Transform.LocalPosition += new Vector3(650f, 0f, 0f);
        },
        ["the mask moved"] = s => s.Mask.Transform.LocalPosition += new Vector3(0f, 30f, 0f),
        ["a button turned and scaled as an animation does"] = s => (s.Button.Transform.LocalScale, s.Button.Transform.LocalEulerAngles) = (new Vector3(1.2f, 0.8f, 1f), new Vector3(0f, 0f, 10f)),
        ["an image moved, then the screen resized"] = s =>
        {
            // The move is drawn before the resize, so the new size has to be applied to a
            // rectangle whose position was written through its transform and not through its
            // anchors.
            s.Corner.Transform.LocalPosition += new Vector3(-40f, 25f, 0f);
            s.Frame();
            s.T.World.Screen.Resize(1440, 1920);
        },
        ["a row hidden"] = s => s.Rows[0].SceneObject.SetActive(false),
        ["a row hidden, moved while hidden, shown again"] = s =>
        {
            // The size is written while the row is inactive and no frame runs before it is shown,
            // so the change must not be lost just because the row was hidden when it happened.
            s.Rows[1].SceneObject.SetActive(false);
            s.Frame();
            s.Rows[1].SceneObject.RectTransform!.SizeDelta = new Vector2(250f, 60f);
            s.Rows[1].SceneObject.SetActive(true);
        },
        ["a row hidden, then a later image recoloured"] = s =>
        {
            // Hiding the first row takes its image and label out of the draw list, so the items of
            // later graphics move to earlier places. The recolouring must reach them at their new
            // places, not at the ones from the first frame.
            s.Rows[0].SceneObject.SetActive(false);
            s.Frame();
            s.Last.Color = new Color(0f, 1f, 0f);
            s.Mask.Color = new Color(0f, 0f, 1f);
        },
        ["a row hidden, then the button after it animated"] = s =>
        {
            // The hidden row also lets the rest of the list close up by one pitch. The button lies
            // outside the list but comes after it, so its scaled corners must be written to its
            // own item in the shortened draw list.
            s.Rows[1].SceneObject.SetActive(false);
            s.Frame();
            s.Button.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        },
        ["an image added beside a row's label, then the list moved"] = s =>
        {
            // Puts a second graphic on the object that already carries the label. Both share one
            // rectangle, so moving the list must carry both of their items along.
            s.Labels[2].SceneObject.AddComponent<Image>().Color = new Color(1f, 1f, 0f, 0.5f);
            s.Frame();
            s.List.LocalPosition += new Vector3(20f, 0f, 0f);
        },
        ["a row shown again, then pressed"] = s =>
        {
            // A frame runs after hiding and another after showing, so the press arrives when the
            // items have shifted twice. Any tint that follows from it must land on the button's
            // own item.
            s.Rows[0].SceneObject.SetActive(false);
            s.Frame();
            s.Rows[0].SceneObject.SetActive(true);
            s.Frame();
            s.T.Input.Press(s.T.World.UI.ScreenCenter(s.Button.SceneObject.RectTransform!));
        },
        ["a graphic turned off and on"] = s =>
        {
            // In the last pass the row's image returns while the label inside it goes. The number
            // of items can stay equal from one frame to the next although their sources differ, so
            // a matching count does not prove that nothing changed.
            s.Rows[2].Enabled = false;
            s.Frame();
            s.Rows[2].Enabled = true;
            s.Labels[2].Enabled = false;
        },
        ["an empty spacer of the list hidden"] = s => s.Spacer.SceneObject.SetActive(false),
        ["a hidden row moved to another canvas, then shown there"] = s =>
        {
            // The middle frame runs with the row hidden under its new canvas, so the change of
            // owner is met while there is nothing to draw. Showing the row must then add it to the
            // other canvas.
            s.Rows[0].SceneObject.SetActive(false);
            s.Frame();
            s.Rows[0].Transform.SetParent(s.Other.Transform, keepWorldPose: false);
            s.Frame();
            s.Rows[0].SceneObject.SetActive(true);
        },
        ["an empty spacer of the list destroyed"] = s => SceneObject.DestroyNow(s.Spacer.SceneObject),
        ["a toggle added after its checkmark, which it hides"] = s =>
        {
            // The checkmark is an earlier sibling of the toggle, so it may already have been
            // handled in a pass by the time the toggle switches it off.
            var check = UITree.Image(s.Canvas, "LateCheck", new Vector2(0f, -850f), new Vector2(60f, 60f));
            var toggle = UITree.Image(s.Canvas, "LateToggle", new Vector2(0f, -850f), new Vector2(100f, 100f)).SceneObject.AddComponent<Toggle>();
            toggle.Checkmark = check;
        },
        ["a canvas nested in another, then the outer one turned off"] = s =>
        {
            // The inner canvas is first drawn on its own and then moved into the list, with a
            // frame after each step. Only then is the canvas around it turned off, so what was
            // kept for it as an independent canvas must not survive.
            var inner = UITree.Canvas(s.T.World, name: "Inner");
            UITree.Image(inner, "InnerImage", new Vector2(-200f, 0f), new Vector2(80f, 80f));
            s.Frame();
            inner.Transform.SetParent(s.List, keepWorldPose: false);
            s.Frame();
            s.Canvas.Enabled = false;
        },
        ["a canvas added above another, a change inside, the outer one removed"] = s =>
        {
            // The holder starts as a plain rectangle and gets its canvas only after the other
            // canvas has been drawn beneath it. Each step has its own frame, so the corner image
            // is resized while nested and drawn again once the outer canvas is off.
            var holder = new SceneObject(s.T.World, "Holder", rect: true);
            s.Other.Transform.SetParent(holder.Transform, keepWorldPose: false);
            s.Frame();
            var outer = holder.AddComponent<Canvas>();
            s.Frame();
            s.Corner.SceneObject.RectTransform!.SizeDelta = new Vector2(30f, 30f);
            s.Frame();
            outer.Enabled = false;
        },
        ["rows reordered"] = s => s.Rows[2].Transform.SetAsFirstSibling(),
        ["a row moved under the mask"] = s => s.Rows[1].Transform.SetParent(s.Mask.Transform, keepWorldPose: false),
        ["a row moved to another canvas, then resized there"] = s =>
        {
            // The frame between the two steps lets the row settle under its new canvas, so the
            // resize is a change to that canvas and not to the one it left.
            s.Rows[1].Transform.SetParent(s.Other.Transform, keepWorldPose: false);
            s.Frame();
            s.Rows[1].SceneObject.RectTransform!.SizeDelta = new Vector2(50f, 50f);
        },
        ["a row added after the first layout"] = s => UITree.Image(s.List, "Row3", Vector2.Zero, new Vector2(400f, 80f)),
        ["a row destroyed"] = s => SceneObject.DestroyNow(s.Rows[0].SceneObject),
        ["a row destroyed at the end of the frame"] = s => SceneObject.Destroy(s.Rows[1].SceneObject),
        ["the list's pitch"] = s => s.List.SceneObject.GetComponent<VerticalLayout>()!.Pitch = 200f,
        ["the mask narrowed and its graphic hidden"] = s =>
        {
            // At 100 units wide the mask reaches from -50 to 50, which cuts the visible part of
            // the clipped image from 200 units to 100. Its own graphic is hidden in the same pass,
            // yet it must go on clipping.
            s.Mask.SceneObject.RectTransform!.SizeDelta = new Vector2(100f, 100f);
            s.Mask.SceneObject.GetComponent<Mask>()!.ShowGraphic = false;
        },
        ["a slider's value"] = s => s.Slider.Value = 0.9f,
        ["a slider's fill turned filled"] = s => s.Fill.Filled = true,
        ["a toggle flipped in code"] = s => s.Toggle.IsOn = true,
        ["a toggle's checkmark shown by hand"] = s => s.Checkmark.Enabled = true,
        ["a button made not interactable"] = s => s.Button.Interactable = false,
        ["a button's target graphic changed"] = s => s.Button.TargetGraphic = s.Rows[0],
        ["a canvas's alpha, order and resolution"] = s => (s.Canvas.Alpha, s.Other.SortOrder, s.Canvas.ReferenceResolution) = (0.5f, -5, new Vector2(720f, 1280f)),
        ["a canvas turned off"] = s => s.Other.Enabled = false,
        ["the screen resized"] = s => s.T.World.Screen.Resize(720, 1600),
        ["another text measure"] = s => s.T.World.UI.TextMeasure = new WideMeasure(),
        ["the character walks"] = s => s.Character.Transform.Position = new Vector3(2f, 1f, 3f),
        ["the health bar's text changes and its fill shrinks"] = s =>
        {
            s.HealthText.Text = "35";
            s.HealthFill.SceneObject.RectTransform!.LocalScale = new Vector3(0.35f, 1f, 1f);
        },
    };

    /// <summary>
    /// Both frames come from the same scene, so the items can be compared whole, references to
    /// their sources included. It also means that a step passes between them: a change must be
    /// fully settled in the kept frame, or the fresh one would differ merely for being later.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void After_a_change_the_kept_layout_is_the_layout_from_scratch(string change)
    {
        using var s = new Scene();
        // This frame builds the layout that is to be kept. Without it the frame after the change
        // would be the first one, laid out from scratch, and the comparison would prove nothing.
        s.Frame();

        _changeList[change](s);
        var kept = s.Frame();
        // Taken before the layouts are forgotten, since hits are asked of the interface as it
        // stands at that moment and not of the list passed in.
        var keptHits = s.Hits(kept);
        s.ForgetLayouts();
        var fresh = s.Frame();

        Assert.Equal(fresh, kept);
        Assert.Equal(s.Hits(fresh), keptHits);
    }

    /// <summary>
    /// The text goes from 5 characters to 34 in an unchanged box, so the best fit has to pick a
    /// smaller size. Only the direction is checked, which leaves the test independent of the exact
    /// text measure.
    /// </summary>
    [Fact]
    public void A_label_whose_text_grows_shrinks_to_fit_in_the_next_frame()
    {
        using var s = new Scene();
        var before = s.Frame().Single(i => i.Source == s.Labels[1]).FontSize;

        s.Labels[1].Text = "A much longer row text than before";
        var after = s.Frame().Single(i => i.Source == s.Labels[1]);

        Assert.Equal("A much longer row text than before", after.Text);
        Assert.True(after.FontSize < before, $"{after.FontSize} should be below {before}");
    }

    /// <summary>
    /// The button is moved while hidden and no frame runs between showing it and asking for its
    /// centre. The click then has to count exactly once at the new place, and the hit test must
    /// name the button there.
    /// </summary>
    [Fact]
    public void A_control_shown_again_takes_clicks_where_it_now_is()
    {
        using var s = new Scene();
        var clicks = 0;
        s.Button.AddListener(() => clicks++);
        s.Frame();
        s.Button.SceneObject.SetActive(false);
        s.Frame();
        s.Button.SceneObject.RectTransform!.AnchoredPosition = new Vector2(-100f, 600f);
        s.Button.SceneObject.SetActive(true);

        var at = UITree.Center(s.T.World, s.Button);
        s.T.Input.Click(at);
        s.T.Step();

        Assert.Equal(1, clicks);
        Assert.Equal("Button", s.T.World.UI.GraphicAt(at)?.Name);
    }

    [Fact]
    public void A_moved_image_keeps_its_offset_from_its_anchors_when_the_screen_changes()
    {
        using var s = new Scene();
        s.Frame();
        s.Corner.Transform.LocalPosition += new Vector3(-40f, 25f, 0f);
        s.Frame();

        s.T.World.Screen.Resize(1440, 1920);
        var item = s.Frame().Single(i => i.Source == s.Corner);

        var rect = s.Corner.SceneObject.RectTransform!;
        // The image started at (400, 800) and was moved by (-40, 25). At 1440 × 1920 the canvas
        // scale stays 1 and its centre lies at (720, 960), so the offset must be added to that new
        // centre.
        UITree.AssertNear(new Vector2(360f, 825f), rect.AnchoredPosition);
        UITree.AssertNear(new Vector2(720f + 360f, 960f + 825f), item.ScreenRect.Center);
    }

    /// <summary>
    /// Each corner is compared with the starting one and not with the previous frame's, so a small
    /// error that adds up from frame to frame would show as well.
    /// </summary>
    [Fact]
    public void A_health_bar_follows_its_character_every_frame()
    {
        using var s = new Scene();
        var start = s.Frame().Single(i => i.Source == s.HealthFill).Corner0;

        for (var frame = 1; frame <= 3; frame++)
        {
            s.Character.Transform.Position = new Vector3(frame, 0f, 0f);
            var corner = s.Frame().Single(i => i.Source == s.HealthFill).Corner0;
            UITree.AssertNear(start + new Vector3(frame, 0f, 0f), corner);
        }
    }

    /// <summary>
    /// The badge starts inactive and is anchored to the row's upper right corner, so its place is
    /// only right if it is worked out from the row it hangs under.
    /// </summary>
    private const string Row = """
        {
          '$type': 'Template',
          'rect': { 'sizeDelta': [300, 80] },
          'components': [ { '$type': 'Image', 'Color': '#C2A889', 'FillAmount': 0.5, 'Filled': true } ],
          'children': [
            { 'name': 'Badge', 'active': false, 'rect': { 'anchorMin': [1, 1], 'anchorMax': [1, 1], 'sizeDelta': [60, 40] },
              'components': [ { '$type': 'Label', 'Text': 'New', 'BestFit': true, 'FontSize': 30, 'MarginLeft': 4 } ] }
          ]
        }
        """;

    [Fact]
    public void A_template_row_set_from_a_file_and_reused_under_another_canvas_lays_out_there()
    {
        using var content = new ContentFixture(("Templates/Row.json", Row));
        var template = Assets.Load<Template>("Templates/Row")!;
        var t = content.Test;
        var first = UITree.Canvas(t.World, name: "First");
        var second = UITree.Canvas(t.World, sortOrder: 1, name: "Second");
        var items = new List<UIDrawItem>();
        var row = TemplatePool.Take(template, first.Transform);
        var image = row.GetComponent<Image>()!;
        Assert.Equal((0.5f, true, Color.FromHex("#C2A889")), (image.FillAmount, image.Filled, image.Color));
        row.Transform.Find("Badge")!.SceneObject.SetActive(true);
        t.World.UI.CollectDrawList(items);
        // Returning the row and stepping gives the world a frame without it, so the later Take
        // reuses an object that was drawn under one canvas and then put away.
        TemplatePool.Return(row);
        t.Step();

        var reused = TemplatePool.Take(template, second.Transform);
        Assert.Same(row, reused);
        // This step runs before the badge is activated, so the row is already known to the second
        // canvas when the badge appears in it.
        t.Step();
        reused.Transform.Find("Badge")!.SceneObject.SetActive(true);
        t.Step();
        t.World.UI.CollectDrawList(items);

        // Single also fails if an item of the badge were left from the first canvas, and the sort
        // order shows which canvas drew it: the second one has 1.
        var badge = items.Single(i => i.Source.Name == "Badge");
        Assert.Equal(("New", second.SortOrder), (badge.Text, badge.SortOrder));
        // The label's margin narrows its text's rectangle, not its height.
        var placed = t.World.UI.ScreenRect(reused.Transform.Find("Badge")!.SceneObject.RectTransform!);
        UITree.AssertRect(placed with { X = 0f, Width = 0f }, badge.ScreenRect with { X = 0f, Width = 0f });
    }

    /// <summary>Every rectangle below the canvases' roots and every graphic, in a fixed order.</summary>
    private static (List<RectTransform> Rects, List<Graphic> Graphics) Parts(Scene s)
    {
        // The lists are filled once, before any change. Later moves in the tree leave them as they
        // are, so an index goes on meaning the same object in both scenes.
        var rects = new List<RectTransform>();
        var graphics = new List<Graphic>();
        foreach (var root in new Component[] { s.Canvas, s.Other, s.HealthFill.SceneObject.Transform.Parent! })
        {
            root.SceneObject.GetComponentsInChildren(rects, includeInactive: true);
            root.SceneObject.GetComponentsInChildren(graphics, includeInactive: true);
            // Leaving out the roots keeps the random changes from moving, hiding or reparenting a
            // canvas itself.
            rects.Remove(root.SceneObject.RectTransform!);
        }
        return (rects, graphics);
    }

    /// <summary>A draw list without its references to the scene's objects, so two scenes' lists compare.</summary>
    private static List<(string, UIDrawItem)> Comparable(List<UIDrawItem> items) =>
        items.Select(i => (i.Source.Name, i with { Source = null!, Material = null })).ToList();

    /// <summary>
    /// One scene goes through all 300 steps without being told to forget, so an error left by an
    /// early change can still surface many steps later. The other starts over before each frame and
    /// serves as the reference.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_long_run_of_mixed_changes_draws_what_a_layout_from_scratch_draws(int seed)
    {
        using var kept = new Scene();
        using var fresh = new Scene();
        var (keptRects, keptGraphics) = Parts(kept);
        var (freshRects, freshGraphics) = Parts(fresh);
        Rng.Seed(seed);

        for (var step = 0; step < 300; step++)
        {
            // The upper bound is excluded, as the indices drawn up to Count require, so this gives
            // 0 to 10 and 10 reaches the default branch of Apply. All values are drawn before the
            // loop over the scenes, which gives both the same change.
            var op = Rng.Range(0, 11);
            var target = Rng.Range(0, keptRects.Count);
            var other = Rng.Range(0, keptRects.Count);
            var graphic = Rng.Range(0, keptGraphics.Count);
            var v = new Vector3(Rng.Range(-200f, 200f), Rng.Range(-200f, 200f), 0f);
            foreach (var (s, rects, graphics) in new[] { (kept, keptRects, keptGraphics), (fresh, freshRects, freshGraphics) })
                Apply(s, op, rects[target], rects[other], graphics[graphic], v);

            var keptItems = kept.Frame();
            fresh.ForgetLayouts();
            var freshItems = fresh.Frame();
            // The message names seed, step and change, which is enough to repeat a failing run,
            // since the seed fixes the whole sequence.
            Assert.True(Comparable(freshItems).SequenceEqual(Comparable(keptItems)), $"seed {seed}, step {step}, change {op}");
        }
    }

    /// <summary>
    /// Draws no random numbers itself and works only from its arguments and the scene's state. Both
    /// scenes are in the same state, so switches such as cases 3 and 4 go the same way in each.
    /// </summary>
    private static void Apply(Scene s, int op, RectTransform target, RectTransform other, Graphic graphic, Vector3 v)
    {
        switch (op)
        {
            case 0: target.LocalPosition += v; break;
            // With v between -200 and 200 the scale stays between 0.5 and 1.5, so it does not
            // reach zero or mirror the rectangle.
            case 1: target.LocalScale = new Vector3(1f + v.X / 400f, 1f + v.Y / 400f, 1f); break;
            case 2: target.SizeDelta = new Vector2(float.Abs(v.X) + 10f, float.Abs(v.Y) + 10f); break;
            case 3: target.SceneObject.SetActive(!target.SceneObject.ActiveSelf); break;
            case 4: graphic.Enabled = !graphic.Enabled; break;
            case 5: graphic.Color = new Color(float.Abs(v.X) / 200f, float.Abs(v.Y) / 200f, 1f); break;
            case 6:
                // The cast comes before the division, so whole numbers are divided: 157.9 becomes
                // 157, then 15, and the text gets 16 characters. The added 1 keeps the text from
                // being empty. A graphic that is no label must be an image, or the cast below
                // throws.
                if (graphic is Label label)
                    label.Text = new string('W', 1 + (int)float.Abs(v.X) / 10);
                else
                    ((Image)graphic).FillAmount = float.Abs(v.Y) / 200f;
                break;
            case 7:
                if (v.X > 0f)
                    target.SetAsFirstSibling();
                else
                    target.SetAsLastSibling();
                break;
            case 8:
                // Under another rectangle, unless that lies in its own subtree.
                for (var t = (Transform?)other; t != null; t = t.Parent)
                {
                    // The walk starts at the other rectangle itself, so choosing the same one
                    // twice is refused too. Returning leaves both scenes unchanged for this step,
                    // and the frames are still compared.
                    if (t == target)
                        return;
                }
                target.SetParent(other, keepWorldPose: v.Y > 0f);
                break;
            // The right anchor runs from 0.1 to 0.9, as 200 / 250 adds at most 0.8, so it does not
            // fall below the left one.
            case 9: (target.AnchorMin, target.AnchorMax) = (new Vector2(0.1f, 0.2f), new Vector2(0.1f + float.Abs(v.X) / 250f, 0.9f)); break;
            default:
                s.Slider.Value = float.Abs(v.X) / 200f;
                s.Toggle.IsOn = v.Y > 0f;
                s.Character.Transform.Position = v / 100f;
                break;
        }
    }
}
