/*
 * Component with one number that content can set, override or leave.
 */
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Tests;

public sealed class ContentHealth : Behaviour
{
    public float max = 10f;
}
