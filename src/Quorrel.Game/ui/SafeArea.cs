using System.Numerics;
using Quorrel.Engine.Core;
using Quorrel.Engine.Input;

/// <summary>
/// Fits its panel to the screen's safe area, clear of notches, rounded corners and system bars:
/// at creation the panel's anchors are stretched over the safe area, once. The panel's offsets are
/// left alone (zero offsets make it cover the safe area exactly), and its parent should cover the screen.
/// </summary>
public class SafeArea : Behaviour
{
    protected override void OnCreate()
    {
        var screen = World.Screen;
        if (screen.IsEditor)
            return;
        var panel = SceneObject.RectTransform;
        if (panel == null)
            return;
        var area = screen.SafeArea;
        float width = screen.Width;
        float height = screen.Height;
        panel.AnchorMin = new Vector2(area.X / width, area.Y / height);
        panel.AnchorMax = new Vector2((area.X + area.Width) / width, (area.Y + area.Height) / height);
    }
}
