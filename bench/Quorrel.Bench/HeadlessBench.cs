namespace Quorrel.Bench;

internal static class HeadlessBench
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("not built yet");
        return 1;
    }
}
