namespace Quorrel.Engine.Content;

/// <summary>A scene file (<c>Scenes/NAME.json</c>, <c>"$type": "Scene"</c>): any number of top objects, checked once.</summary>
internal sealed class Scene : TreeAsset
{
}
