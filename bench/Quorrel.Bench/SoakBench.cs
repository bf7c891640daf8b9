namespace Quorrel.Bench;

internal static class SoakBench
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("not built yet");
        return 1;
    }
}
