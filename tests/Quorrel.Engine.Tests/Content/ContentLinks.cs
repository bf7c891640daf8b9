/*
 * Component whose fields point at scene objects, components, a template and nested
 * ContentReference values, filled from "$ref" and "$asset" links.
 */
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Tests;

/// <summary>Fields of every reference kind.</summary>
public sealed class ContentLinks : Behaviour
{
    public SceneObject? obj;
    public Transform? transform;
    public RectTransform? rect;
    public ContentHealth? health;
    public Behaviour? anyBehaviour;
    public Component? anyComponent;
    public List<ContentReference> tutorials = [];
    public Template? template;
}
