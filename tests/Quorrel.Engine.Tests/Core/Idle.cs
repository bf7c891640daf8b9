using Quorrel.Engine.Core;

namespace Quorrel.Engine.Tests;

/// <summary>A behaviour that overrides nothing.</summary>
internal sealed class Idle : Behaviour
{
}
