/*
 * Pairs an int with a float for lists of repeated values.
 */
namespace Quorrel.Engine.Tests;

public struct ContentPair
{
    public int a;

    public float b;
}
