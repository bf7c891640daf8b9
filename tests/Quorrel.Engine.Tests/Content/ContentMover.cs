/*
 * Component with a number and a list of vectors to fill.
 */
using System.Numerics;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Tests;

public sealed class ContentMover : Behaviour
{
    public float speed = 1f;

    public List<Vector3> path = [];
}
