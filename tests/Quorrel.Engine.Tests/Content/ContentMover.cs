/*
 * Gives templates a number and a list to set and override.
 */
using System.Numerics;

namespace Quorrel.Engine.Tests;

public sealed class ContentMover : Behaviour
{
    public float speed = 1f;

    public List<Vector3> path = [];
}
