using System.Buffers.Binary;
using System.Numerics;

namespace Quorrel.Engine.Tests;

/// <summary>A temporary <c>Resources/</c> folder with files written by the test, and a world that reads it.</summary>
internal sealed class ContentFixture : IDisposable
{
    public ContentFixture(params (string File, string Json)[] files)
    {
        ContentTypes.Register(typeof(ContentFixture).Assembly);
        Root = Path.Combine(Path.GetTempPath(), "quorrel-content-" + Guid.NewGuid().ToString("N"));
        Resources = Path.Combine(Root, "Resources");
        Directory.CreateDirectory(Resources);
        foreach (var (file, json) in files)
            Write(file, json);
        Test = new TestWorld(new WorldOptions { ResourceRoot = Root });
    }

    public string Root { get; }

    public string Resources { get; }

    /// <summary>The world reading this folder (current on this thread).</summary>
    public TestWorld Test { get; }

    public World World => Test.World;

    /// <summary>Writes a file under <c>Resources/</c>; JSON may use single quotes for readability.</summary>
    public void Write(string file, string text)
    {
        var path = Path.Combine(Resources, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, file.EndsWith(".json", StringComparison.Ordinal) ? text.Replace('\'', '"') : text);
    }

    public void WriteBytes(string file, byte[] bytes)
    {
        var path = Path.Combine(Resources, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Lines the world logged at info level (the probes below log their callbacks).</summary>
    public List<string> Journal => Test.Capture.Messages(LogLevel.Info);

    /// <summary>The start of a PNG file: signature and header chunk (all the loader reads).</summary>
    public static byte[] Png(int width, int height)
    {
        var bytes = new byte[33];
        byte[] start = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R'];
        start.CopyTo(bytes, 0);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        bytes[24] = 8;
        bytes[25] = 6;
        return bytes;
    }

    /// <summary>A mono 16-bit PCM WAV file of silence.</summary>
    public static byte[] SilentWav(int frames)
    {
        var data = frames * 2;
        var bytes = new byte[44 + data];
        "RIFF"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), 44100);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), 88200);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 16);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), data);
        return bytes;
    }

    public void Dispose()
    {
        Test.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}

public enum ContentKind
{
    Name,
    Bonus,
    Id,
}

/// <summary>A plain record of designer references, as games bundle them.</summary>
public sealed class ContentReference
{
    public ContentKind tutorialType;

    public SceneObject? tutorialObject;
}

public struct ContentPair
{
    public int a;

    public float b;
}

/// <summary>An asset with one field of every value kind content supports.</summary>
public sealed class ContentValues : Asset
{
    public bool flag;
    public int count;
    public long big;
    public float speed;
    public double precise;
    public string label = "";
    public ContentKind kind;
    public Vector2 size;
    public Vector3 offset;
    public Vector4 extra;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public List<int> steps = [];
    public string[] names = [];
    public List<ContentPair> pairs = [];
    public int? maybe;
    public ContentValues? next;
    public Template? spawn;
    public Sprite? picture;
    public Action? callback;
    public ContentReference? reference;

    [DesignerField]
    private readonly float _hidden = -1f;

    private float _notForDesigners;

    public float Hidden => _hidden;

    public float NotForDesigners => _notForDesigners;

    public void Touch() => _notForDesigners++;
}

public sealed class ContentHealth : Behaviour
{
    public float max = 10f;
}

public sealed class ContentMover : Behaviour
{
    public float speed = 1f;

    public List<Vector3> path = [];
}

/// <summary>Fields of every reference kind.</summary>
public sealed class ContentLinks : Behaviour
{
    public SceneObject? obj;
    public Transform? transform;
    public RectTransform? rect;
    public ContentHealth? health;
    public Behaviour? anyBehaviour;
    public Component? anyComponent;
    public List<ContentReference> tutorials = [];
    public Template? template;
}

/// <summary>Logs its callbacks with the number of objects its tree holds at that moment.</summary>
public sealed class ContentProbe : Behaviour
{
    public ContentHealth? peer;

    protected internal override void OnCreate() =>
        Log.Info($"create {Name} objects={Count(Transform.Root)} peer={(peer != null ? "set" : "null")}");

    protected internal override void OnDestroy() => Log.Info($"destroy {Name}");

    private static int Count(Transform t)
    {
        var n = 1;
        for (var i = 0; i < t.ChildCount; i++)
            n += Count(t.GetChild(i));
        return n;
    }
}

/// <summary>A component whose constructor fails, as one with a missing part would.</summary>
public sealed class ContentBroken : Behaviour
{
    public float max;

    public ContentBroken() => throw new InvalidOperationException("no parts");
}

public sealed class ContentData : Asset
{
    public int level;

    public Template? objectTemplate;
}

/// <summary>Two components with the same short name, so content must name them in full.</summary>
public static class ContentLeft
{
    public sealed class ContentTwin : Behaviour
    {
    }
}

public static class ContentRight
{
    public sealed class ContentTwin : Behaviour
    {
    }
}
