namespace Quorrel.Archery.Tests;

/// <summary>What a finished run of the game's executable left behind.</summary>
internal sealed record FaultRun(int ExitCode, string Output, string Errors, bool Killed);
