using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quorrel.Engine.Core;
using Raylib_cs;

namespace Quorrel.Engine.Desktop;

/// <summary>
/// Routes the window library's own log into the engine's log: its chatter (info and below) at
/// debug, its warnings and errors as they are. While <see cref="Quiet"/> is on, its warnings
/// go to debug too (used around steps whose failure the host reports itself).
/// </summary>
internal static unsafe class RaylibLog
{
    private static bool _installed;

    /// <summary>Demotes the library's warnings to debug lines while true.</summary>
    public static bool Quiet { get; set; }

    /// <summary>Installs the callback once per process; lines below the library's info level are dropped.</summary>
    public static void Install()
    {
        if (_installed)
            return;
        _installed = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnLine);
    }

    /// <summary>The engine level for a line of the library at <paramref name="level"/>.</summary>
    internal static LogLevel Map(TraceLogLevel level, bool quiet) => level switch
    {
        TraceLogLevel.Warning => quiet ? LogLevel.Debug : LogLevel.Warning,
        TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
        _ => LogLevel.Debug,
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLine(int level, sbyte* text, sbyte* args)
    {
        var engineLevel = Map((TraceLogLevel)level, Quiet);
        var message = Logging.GetLogMessage((nint)text, (nint)args);
        switch (engineLevel)
        {
            case LogLevel.Debug: Log.Debug("raylib: " + message); break;
            case LogLevel.Warning: Log.Warning("raylib: " + message); break;
            default: Log.Error("raylib: " + message); break;
        }
    }
}
