/*
 * Looks up the benchmark named by the first argument, runs it, and makes its return value the
 * process's exit code.
 */
using Quorrel.Bench;

// Each benchmark prints `name: value` lines so runs can be compared.
var benches = new Dictionary<string, Func<string[], int>>(StringComparer.Ordinal)
{
    ["engine"] = EngineBench.Run,
    ["content"] = ContentBench.Run,
    ["content-steps"] = ContentSteps.Run,
    ["headless"] = HeadlessBench.Run,
    ["alloc"] = AllocationBench.Run,
    ["window"] = WindowBench.Run,
    ["soak"] = SoakBench.Run,
    ["fuzz"] = FuzzBench.Run,
    ["balance"] = BalanceBench.Run,
    ["balance-process"] = BalanceProcessBench.Run,
    ["merge"] = MergeBench.Run,
    ["startup"] = StartupBench.Run,
    ["tool-fuzz"] = ToolFuzzBench.Run,
    ["reload-memory"] = ReloadMemoryBench.Run,
};

// The length test must come first, since args[0] throws on an empty array; names are
// case-sensitive, so "Fuzz" is refused.
if (args.Length == 0 || !benches.TryGetValue(args[0], out var bench))
{
    Console.Error.WriteLine($"usage: Quorrel.Bench <{string.Join('|', benches.Keys)}> [options]");
    return 2;
}
// The name is cut off: "merge --seeds 500" passes on only "--seeds 500".
return bench(args[1..]);
