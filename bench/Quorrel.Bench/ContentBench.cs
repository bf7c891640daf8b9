namespace Quorrel.Bench;

internal static class ContentBench
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("not built yet");
        return 1;
    }
}
