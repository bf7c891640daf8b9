using System.Runtime.InteropServices;

namespace Quorrel.Bench;

/// <summary>What a <see cref="FragmentCounter"/> counts.</summary>
internal enum FragmentCount : uint
{
    /// <summary>
    /// The fragment shader's runs, as the driver counts them. Mesa's software rasteriser counts 16 for every
    /// 4 × 4 block of pixels a triangle touches, before the depth test: a block two triangles share counts
    /// twice, and a triangle hidden behind another counts in full.
    /// </summary>
    Shaded = 0x82F4,

    /// <summary>The fragments that passed the depth test: what an early depth test leaves to shade.</summary>
    Passed = 0x8914,
}

/// <summary>
/// Counts fragments of the current OpenGL context between <see cref="Begin"/> and <see cref="Stop"/>
/// through a query of the driver's. Unavailable where the driver lacks the query.
/// </summary>
internal sealed unsafe class FragmentCounter : IDisposable
{
    private const uint QueryResult = 0x8866;
    private const uint NoError = 0;

    private readonly delegate* unmanaged<int, uint*, void> _genQueries;
    private readonly delegate* unmanaged<int, uint*, void> _deleteQueries;
    private readonly delegate* unmanaged<uint, uint, void> _beginQuery;
    private readonly delegate* unmanaged<uint, void> _endQuery;
    private readonly delegate* unmanaged<uint, uint, ulong*, void> _getQueryResult;
    private readonly delegate* unmanaged<uint> _getError;
    private readonly uint _query;
    private readonly uint _target;
    private bool _running;

    private FragmentCounter(nint library, FragmentCount kind)
    {
        _target = (uint)kind;
        var lookUp = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(library, "glXGetProcAddressARB");
        _genQueries = (delegate* unmanaged<int, uint*, void>)Function(lookUp, "glGenQueries"u8);
        _deleteQueries = (delegate* unmanaged<int, uint*, void>)Function(lookUp, "glDeleteQueries"u8);
        _beginQuery = (delegate* unmanaged<uint, uint, void>)Function(lookUp, "glBeginQuery"u8);
        _endQuery = (delegate* unmanaged<uint, void>)Function(lookUp, "glEndQuery"u8);
        _getQueryResult = (delegate* unmanaged<uint, uint, ulong*, void>)Function(lookUp, "glGetQueryObjectui64v"u8);
        _getError = (delegate* unmanaged<uint>)Function(lookUp, "glGetError"u8);
        uint query;
        _genQueries(1, &query);
        _query = query;
    }

    /// <summary>A counter for the window's context (call with it current), or null where the driver cannot count.</summary>
    public static FragmentCounter? Open(FragmentCount kind)
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out var library))
            return null;
        var counter = new FragmentCounter(library, kind);
        if (counter.Works())
            return counter;
        counter.Dispose();
        return null;
    }

    /// <summary>Whether a query of this kind runs without an error; errors left by earlier calls are cleared first, so they are not taken for its own.</summary>
    private bool Works()
    {
        var left = _getError();
        for (var i = 0; i < 64 && left != NoError; i++)
            left = _getError();
        _beginQuery(_target, _query);
        _endQuery(_target);
        return _getError() == NoError;
    }

    /// <summary>Starts counting.</summary>
    public void Begin()
    {
        _beginQuery(_target, _query);
        _running = true;
    }

    /// <summary>Stops counting; <see cref="Read"/> then gives the count without further waits of its own.</summary>
    public void Stop()
    {
        _endQuery(_target);
        _running = false;
    }

    /// <summary>The fragments counted between the last <see cref="Begin"/> and <see cref="Stop"/> (waits for the driver).</summary>
    public ulong Read()
    {
        ulong result;
        _getQueryResult(_query, QueryResult, &result);
        return result;
    }

    public void Dispose()
    {
        if (_running)
            _endQuery(_target);
        var query = _query;
        _deleteQueries(1, &query);
    }

    private static nint Function(delegate* unmanaged<byte*, nint> lookUp, ReadOnlySpan<byte> name)
    {
        fixed (byte* text = name)
        {
            var address = lookUp(text);
            return address != 0 ? address : throw new EntryPointNotFoundException($"The OpenGL library has no {System.Text.Encoding.ASCII.GetString(name)}.");
        }
    }
}
