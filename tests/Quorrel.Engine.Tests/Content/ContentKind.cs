/*
 * Gives content an enum to set by member name, as in 'Id'.
 */
namespace Quorrel.Engine.Tests;

public enum ContentKind
{
    Name,
    Bonus,
    Id,
}
