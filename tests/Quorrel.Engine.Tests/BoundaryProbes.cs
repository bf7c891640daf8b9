// Fixtures for the folder reference reader: namespaces that use each other only inside method bodies.

namespace BoundaryProbe.A
{
    internal static class Caller
    {
        public static int Run() => B.Callee.Run();
    }
}

namespace BoundaryProbe.B
{
    internal sealed class Callee
    {
        public static int Run() => typeof(A.Caller).Name.Length;
    }
}

namespace BoundaryProbe.C
{
    internal static class Holder
    {
        public static int Run() => new List<B.Callee[]>().Count;
    }
}
