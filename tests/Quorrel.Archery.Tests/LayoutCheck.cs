using System.Numerics;
using Quorrel.Engine.Core;
using Quorrel.Engine.Input;
using Quorrel.Engine.Physics;
using Quorrel.Engine.Rendering;
using Quorrel.Engine.UI;

namespace Quorrel.Archery.Tests;

/// <summary>
/// Reads what a world draws this frame and lists what a player would see as broken: a label whose text
/// (measured with the world's text measure) is wider or taller than its box, two texts on top of each
/// other (unless a dimming layer over the whole screen lies between them), a text over an icon inside the same panel, a text hidden under a panel drawn over it, a health
/// bar outside the safe area, two bars on top of each other, a text over a bar, or the archer cut by the
/// screen's edge.
/// </summary>
internal static class LayoutCheck
{
    private readonly record struct Text(string Path, string Value, Rect Ink, Transform Parent, Transform Own, int Order);

    public static List<string> Problems(World world)
    {
        var items = new List<UIDrawItem>();
        world.UI.CollectDrawList(items);
        var measure = world.UI.TextMeasure;
        var problems = new List<string>();
        var texts = new List<Text>();
        var images = new List<(Image Image, Rect Rect)>();
        var covers = new List<(Image Image, Rect Rect, int Order)>();
        var screen = new Rect(0f, 0f, world.Screen.Width, world.Screen.Height);
        for (var order = 0; order < items.Count; order++)
        {
            var item = items[order];
            if (item.WorldSpace || item.Color.A <= 0.01f)
                continue;
            var rect = item.Clipped ? Rect.Intersect(item.ScreenRect, item.ClipRect) : item.ScreenRect;
            if (rect.Width <= 1f || rect.Height <= 1f)
                continue; // scrolled out of its mask
            if (item.Kind == UIDrawKind.Image)
            {
                images.Add(((Image)item.Source, item.ScreenRect));
                if (item.Color.A >= 0.5f || Encloses(item.ScreenRect, screen))
                    covers.Add(((Image)item.Source, rect, order));
                continue;
            }
            if (string.IsNullOrEmpty(item.Text))
                continue;
            var path = PathOf(item.Source.Transform);
            var width = measure.Width(item.Text, item.FontSize, item.Bold);
            var box = item.ScreenRect;
            if (width > box.Width + 1f || item.FontSize > box.Height + 1f)
                problems.Add($"'{path}': \"{item.Text}\" needs {width:0}×{item.FontSize:0} px in a {box.Width:0}×{box.Height:0} box");
            var x = item.Alignment switch
            {
                TextAlignment.Left => box.X,
                TextAlignment.Right => box.XMax - width,
                _ => box.Center.X - width * 0.5f,
            };
            var ink = new Rect(x, box.Center.Y - item.FontSize * 0.35f, width, item.FontSize * 0.7f);
            if (item.Clipped)
                ink = Rect.Intersect(ink, item.ClipRect);
            if (ink.Width > 0f && ink.Height > 0f)
                texts.Add(new Text(path, item.Text, ink, item.Source.Transform.Parent!, item.Source.Transform, order));
        }

        // A dimming layer over the whole screen puts what is drawn before it behind a dialog.
        var dims = covers.Where(c => Encloses(c.Rect, screen)).Select(c => c.Order).ToList();
        bool Dimmed(int before, int after) => dims.Any(d => d > Math.Min(before, after) && d < Math.Max(before, after));
        for (var i = 0; i < texts.Count; i++)
        {
            for (var j = i + 1; j < texts.Count; j++)
            {
                if (Overlap(texts[i].Ink, texts[j].Ink) > 2f && !Dimmed(texts[i].Order, texts[j].Order))
                    problems.Add($"\"{texts[i].Value}\" ('{texts[i].Path}') and \"{texts[j].Value}\" ('{texts[j].Path}') overlap");
            }
            foreach (var (image, rect) in images)
            {
                var t = texts[i];
                // An icon in the same panel as the text (its parent's other children and theirs, its own children);
                // a background behind the whole text is no icon.
                if (image.Transform != t.Own && IsBelow(image.Transform, t.Parent) && !IsBelow(t.Own, image.Transform)
                    && Overlap(Inflate(t.Ink, t.Ink.Height * 0.1f), rect) > 2f && !Encloses(rect, t.Ink))
                    problems.Add($"\"{t.Value}\" ('{t.Path}') runs into '{PathOf(image.Transform)}'");
            }
        }

        // A panel drawn after a text hides what it overlaps, unless a dimming layer over the whole screen
        // comes first: then the text is behind a dialog on purpose. The tutorial's finger points at a
        // control and sits over it on purpose too.
        var finger = world.FindFirstActive<Tutorial>()?.fingerImage;
        covers.RemoveAll(c => c.Image == finger);
        foreach (var t in texts)
        {
            foreach (var (image, rect, order) in covers)
            {
                if (order < t.Order)
                    continue;
                if (Encloses(rect, screen))
                    break;
                if (!IsBelow(image.Transform, t.Own) && Overlap(t.Ink, rect) > 2f)
                    problems.Add($"\"{t.Value}\" ('{t.Path}') is hidden under '{PathOf(image.Transform)}'");
            }
        }

        if (ArcherSpan(world) is var (left, right) && (left < -0.5f || right > world.Screen.Width + 0.5f))
            problems.Add($"the archer, drawn from x {left:0} to {right:0}, is cut by the screen's edge (0 to {world.Screen.Width})");

        var bars = HealthBars(world);
        var area = world.Screen.SafeArea;
        foreach (var (name, rect) in bars)
        {
            if (rect.X < area.X - 0.5f || rect.Y < area.Y - 0.5f || rect.XMax > area.XMax + 0.5f || rect.YMax > area.YMax + 0.5f)
                problems.Add($"the health bar of '{name}' at {rect} leaves the safe area {area}");
        }
        for (var i = 0; i < bars.Count; i++)
        {
            for (var j = i + 1; j < bars.Count; j++)
            {
                if (Overlap(bars[i].Rect, bars[j].Rect) > 0f)
                    problems.Add($"the health bars of '{bars[i].Name}' and '{bars[j].Name}' overlap");
            }
            foreach (var t in texts)
            {
                if (Overlap(bars[i].Rect, t.Ink) > 2f)
                    problems.Add($"\"{t.Value}\" ('{t.Path}') covers the health bar of '{bars[i].Name}'");
            }
            // A faint shade over the whole bar leaves it readable, and a dialog over a dimmed screen (a layer
            // that covers the whole bar and more) may cover it; a panel over part of it in the fight may not.
            foreach (var (image, rect) in images)
            {
                if (Encloses(rect, bars[i].Rect) && image.Color.A >= 0.3f)
                    break;
                if (image.Color.A >= 0.5f && Overlap(bars[i].Rect, rect) > 2f && !Encloses(rect, bars[i].Rect))
                    problems.Add($"'{PathOf(image.Transform)}' covers part of the health bar of '{bars[i].Name}'");
            }
        }
        return problems;
    }

    /// <summary>
    /// The characters a panel hides: for the archer and every standing enemy, a panel (an image at least
    /// half opaque, short of a layer over the whole screen) that covers more than a third of the box its
    /// body collider makes on screen.
    /// </summary>
    public static List<string> HiddenCharacters(World world)
    {
        var problems = new List<string>();
        var camera = Camera.Main;
        if (camera == null)
            return problems;
        var items = new List<UIDrawItem>();
        world.UI.CollectDrawList(items);
        var screen = new Rect(0f, 0f, world.Screen.Width, world.Screen.Height);
        var archers = new List<PlayerController>();
        world.FindAllActive(archers);
        var enemies = new List<EnemyController>();
        world.FindAllActive(enemies);
        var characters = new List<Behaviour>(archers);
        characters.AddRange(enemies.Where(e => e.enemyHealth > 0f));
        foreach (var character in characters)
        {
            var body = BodyOnScreen(character, camera);
            foreach (var item in items)
            {
                if (item.WorldSpace || item.Kind != UIDrawKind.Image || item.Color.A < 0.5f || Encloses(item.ScreenRect, screen))
                    continue;
                var rect = item.Clipped ? Rect.Intersect(item.ScreenRect, item.ClipRect) : item.ScreenRect;
                if (Overlap(rect, body) > body.Width * body.Height / 3f)
                {
                    problems.Add($"'{character.Name}' (on screen at {body}) is hidden under '{PathOf(item.Source.Transform)}'");
                    break;
                }
            }
        }
        return problems;
    }

    // The screen box of the corners of the character's body collider.
    private static Rect BodyOnScreen(Behaviour character, Camera camera)
    {
        var box = character.GetComponent<BoxCollider>()!;
        var (min, max) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        for (var corner = 0; corner < 8; corner++)
        {
            var local = box.Center + box.Size * 0.5f * new Vector3((corner & 1) == 0 ? -1f : 1f, (corner & 2) == 0 ? -1f : 1f, (corner & 4) == 0 ? -1f : 1f);
            var p = camera.WorldToScreenPoint(character.Transform.TransformPoint(local));
            (min, max) = (Vector2.Min(min, new Vector2(p.X, p.Y)), Vector2.Max(max, new Vector2(p.X, p.Y)));
        }
        return Rect.FromMinMax(min, max);
    }

    /// <summary>
    /// How far across the screen the archer's shapes reach: the leftmost and rightmost screen x of each shape's
    /// sideways extent through its centre; null without an archer or a camera.
    /// </summary>
    public static (float Left, float Right)? ArcherSpan(World world)
    {
        var archer = world.FindFirstActive<PlayerController>();
        var camera = Camera.Main;
        if (archer == null || camera == null)
            return null;
        var shapes = new List<MeshRenderer>();
        archer.SceneObject.GetComponentsInChildren(shapes);
        var (left, right) = (float.MaxValue, float.MinValue);
        foreach (var shape in shapes)
        {
            var half = shape.Shape is PrimitiveShape.Box or PrimitiveShape.Plane ? shape.Size.X * 0.5f : shape.Radius;
            foreach (var side in new[] { -half, half })
            {
                var x = camera.WorldToScreenPoint(shape.Transform.TransformPoint(new Vector3(side, 0f, 0f))).X;
                (left, right) = (float.Min(left, x), float.Max(right, x));
            }
        }
        return shapes.Count == 0 ? null : (left, right);
    }

    /// <summary>The drawn health bars: the owner's name and the bar's rectangle on screen.</summary>
    public static List<(string Name, Rect Rect)> HealthBars(World world)
    {
        var bars = new List<HealthBar>();
        world.FindAllActive(bars);
        var camera = Camera.Main;
        var found = new List<(string, Rect)>();
        if (camera == null)
            return found;
        foreach (var bar in bars)
        {
            if (bar.GetComponent<Canvas>() is { IsActiveAndEnabled: true })
                found.Add((bar.Transform.Parent?.Name ?? bar.Name, bar.ScreenRect(camera)));
        }
        return found;
    }

    /// <summary>
    /// Null when the number just shown for <paramref name="hit"/> (its face <paramref name="face"/>) sits beside the
    /// bar hit: level with it and clear of it to one side, or (where neither side has room) below it, under any
    /// bar below; otherwise where it sits.
    /// </summary>
    public static string? NumberAwayFromBar(World world, Label face, HitReport hit)
    {
        var camera = Camera.Main!;
        var bar = hit.Bar!.GetComponent<HealthBar>()!.ScreenRect(camera);
        var number = world.UI.ScreenRect((RectTransform)face.Transform);
        var level = number.Center.Y >= bar.Y - bar.Height && number.Center.Y <= bar.YMax + bar.Height;
        var near = float.Min(float.Abs(number.Center.X - bar.X), float.Abs(number.Center.X - bar.XMax)) <= number.Width;
        var clear = number.Center.X < bar.X || number.Center.X > bar.XMax;
        var below = float.Abs(number.Center.X - bar.Center.X) <= bar.Width * 0.5f && number.Center.Y < bar.Y;
        return (level && near && clear) || below ? null : $"the number of a hit on '{hit.Target.Name}' starts at {number.Center}, not beside its bar {bar}";
    }

    private static float Overlap(Rect a, Rect b)
    {
        var both = Rect.Intersect(a, b);
        return both.Width > 0f && both.Height > 0f ? both.Width * both.Height : 0f;
    }

    private static Rect Inflate(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2f * by, r.Height + 2f * by);

    private static bool Encloses(Rect outer, Rect inner) =>
        outer.X <= inner.X && outer.Y <= inner.Y && outer.XMax >= inner.XMax && outer.YMax >= inner.YMax;

    private static bool IsBelow(Transform node, Transform ancestor)
    {
        for (var t = node.Parent; t != null; t = t.Parent)
        {
            if (t == ancestor)
                return true;
        }
        return false;
    }

    private static string PathOf(Transform transform)
    {
        var names = new List<string>();
        for (var t = transform; t != null; t = t.Parent)
            names.Add(t.Name);
        names.Reverse();
        return string.Join('/', names);
    }
}
