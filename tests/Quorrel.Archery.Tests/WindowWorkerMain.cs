using System.Reflection;
using System.Text.Json;

namespace Quorrel.Archery.Tests;

/// <summary>
/// The program of a window process (<see cref="WindowWorker"/>): reads one test a line from its standard input,
/// makes its class, runs the method, disposes the class, and writes one reply a line to its standard output;
/// ends when its input closes. What the tests themselves write goes to the error stream.
/// </summary>
internal static class WindowWorkerMain
{
    public const string Argument = "--window-worker";

    public static int Main(string[] args)
    {
        if (args is not [Argument])
        {
            Console.Error.WriteLine($"This is a test assembly; it runs as a program only as a window process ({Argument}), started by its tests.");
            return 2;
        }
        var replies = Console.Out;
        Console.SetOut(Console.Error);
        while (Console.In.ReadLine() is { } line)
        {
            var request = JsonSerializer.Deserialize<WindowWorker.Request>(line)!;
            replies.WriteLine(WindowWorker.ReplyMark + JsonSerializer.Serialize(Run(request)));
            replies.Flush();
        }
        return 0;
    }

    private static WindowWorker.Reply Run(WindowWorker.Request request)
    {
        try
        {
            var type = typeof(WindowWorkerMain).Assembly.GetType(request.Class, throwOnError: true)!;
            var method = type.GetMethod(request.Method, BindingFlags.Public | BindingFlags.Instance)
                ?? throw new MissingMethodException(request.Class, request.Method);
            var parameters = method.GetParameters();
            var arguments = request.Arguments.Select((a, i) => a.Deserialize(parameters[i].ParameterType)).ToArray();
            var test = Activator.CreateInstance(type)!;
            try
            {
                method.Invoke(test, arguments);
            }
            finally
            {
                (test as IDisposable)?.Dispose();
            }
            return new WindowWorker.Reply(null, null, null);
        }
        catch (Exception e)
        {
            var failure = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
            return new WindowWorker.Reply(failure.GetType().FullName, failure.Message, failure.StackTrace);
        }
    }
}
