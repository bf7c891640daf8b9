/*
 * Runs the same key-value checks against three stores: one in memory, one SQLite file store left
 * open, and one closed and opened again before reading. Each theory gets a store name from Stores
 * or StoresAndKinds and passes its writes as a delegate to Fill, which returns the store to assert
 * on. The test disposes that store, and Dispose then removes the folder its file stores were
 * opened in.
 */
using Quorrel.Engine.Storage;

namespace Quorrel.Engine.Tests;

/// <summary>The typed key-value contract, the same for the in-memory and the file store.</summary>
public sealed class StorageValuesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so rows do not see each
    /// other's files, while two Fill calls in one test open the same folder.
    /// </summary>
    private readonly TempFolder _folder = new();

    public static TheoryData<string> Stores => new() { "memory", "sqlite", "sqlite reopened" };

    public static TheoryData<string, StoredValueKind> StoresAndKinds()
    {
        var data = new TheoryData<string, StoredValueKind>();
        foreach (var store in new[] { "memory", "sqlite", "sqlite reopened" })
        {
            foreach (var kind in Enum.GetValues<StoredValueKind>())
                data.Add(store, kind);
        }
        return data;
    }

    public void Dispose() => _folder.Dispose();

    [Theory]
    [MemberData(nameof(StoresAndKinds))]
    public void A_key_read_as_another_type_gives_the_default(string store, StoredValueKind written)
    {
        var settings = Fill(store, s =>
        {
            switch (written)
            {
                case StoredValueKind.Int: s.SetInt("k", 7); break;
                case StoredValueKind.Float: s.SetFloat("k", 7.5f); break;
                // Any kind but Int and Float lands here. A further enum member would get rows
                // through StoresAndKinds, store a string and fail the last assertion, which
                // expects "none" unless the kind is String.
                default: s.SetString("k", "seven"); break;
            }
        });
        using (settings)
        {
            Assert.True(settings.HasKey("k"));
            // Getters must not convert: with 7.5 written as a float, GetInt has to give -1, not 7.
            Assert.Equal(written == StoredValueKind.Int ? 7 : -1, settings.GetInt("k", -1));
            Assert.Equal(written == StoredValueKind.Float ? 7.5f : -1f, settings.GetFloat("k", -1f));
            Assert.Equal(written == StoredValueKind.String ? "seven" : "none", settings.GetString("k", "none"));
        }
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Values_come_back_exactly(string store)
    {
        using var settings = Fill(store, s =>
        {
            s.SetInt("zero", 0);
            s.SetInt("min", int.MinValue);
            s.SetInt("max", int.MaxValue);
            s.SetFloat("tenth", 0.1f);
            s.SetFloat("tiny", float.Epsilon);
            s.SetFloat("negInf", float.NegativeInfinity);
            s.SetFloat("nan", float.NaN);
            s.SetFloat("big", float.MaxValue);
            s.SetString("empty", "");
            s.SetString("odd", "it's \"quoted\"; DROP TABLE settings; -- ünï €");
            // Differs from the next key only in case, so a store that ignored case would lose one
            // of the two.
            s.SetString("Coin", "case");
            s.SetInt("coin", 1500);
            s.SetInt("overwritten", 1);
            // Writes a float over an int, so the type must be replaced along with the value:
            // GetInt then falls back to -1.
            s.SetFloat("overwritten", 2.5f);
        });

        Assert.Equal(0, settings.GetInt("zero", -1));
        Assert.Equal(int.MinValue, settings.GetInt("min"));
        Assert.Equal(int.MaxValue, settings.GetInt("max"));
        Assert.Equal(0.1f, settings.GetFloat("tenth"));
        Assert.Equal(float.Epsilon, settings.GetFloat("tiny"));
        Assert.Equal(float.NegativeInfinity, settings.GetFloat("negInf"));
        Assert.True(float.IsNaN(settings.GetFloat("nan")));
        Assert.Equal(float.MaxValue, settings.GetFloat("big"));
        Assert.Equal("", settings.GetString("empty", "default"));
        Assert.Equal("it's \"quoted\"; DROP TABLE settings; -- ünï €", settings.GetString("odd"));
        Assert.Equal("case", settings.GetString("Coin"));
        Assert.Equal(1500, settings.GetInt("coin"));
        Assert.Equal(2.5f, settings.GetFloat("overwritten"));
        Assert.Equal(-1, settings.GetInt("overwritten", -1));
        Assert.False(settings.HasKey("missing"));
        Assert.Equal(42, settings.GetInt("missing", 42));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Deletes_last(string store)
    {
        using (var settings = Fill(store, s =>
        {
            s.SetInt("gone", 1);
            s.SetInt("kept", 2);
            s.Save();
            s.DeleteKey("gone");
            s.DeleteKey("never there");
        }))
        {
            Assert.False(settings.HasKey("gone"));
            Assert.Equal(2, settings.GetInt("kept"));
        }

        // For the file stores this opens the folder that still holds "kept" from the first half,
        // so DeleteAll must also remove a value written through an earlier store object. The
        // memory store starts empty here.
        using var cleared = Fill(store, s =>
        {
            s.SetInt("a", 1);
            s.Save();
            s.DeleteAll();
            s.SetInt("after", 3);
        });
        Assert.False(cleared.HasKey("a"));
        Assert.False(cleared.HasKey("kept"));
        Assert.Equal(3, cleared.GetInt("after"));
    }

    /// <summary>
    /// Applies <paramref name="fill"/> to a store and hands back the store to read from: the same memory
    /// store, the same open file store, or the file store closed and opened again.
    /// </summary>
    private StoredSettings Fill(string store, Action<StoredSettings> fill)
    {
        StoredSettings settings = store == "memory" ? new MemoryStoredSettings() : _folder.Open();
        fill(settings);
        if (store != "sqlite reopened")
            return settings;
        // No test saves after its last writes, so the reopened case also requires Dispose to keep
        // them.
        settings.Dispose();
        return _folder.Open();
    }
}
