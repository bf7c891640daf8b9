/*
 * Checks how content files become assets: JSON descriptions, pictures and sounds found by path
 * without extension, loaded once per world and dropped with it. Each test writes its files through
 * a ContentFixture, which also supplies a world, and then loads them, mostly through the static
 * Assets class. The later tests go through the JSON forms that fields of different types accept,
 * using ContentValues as the target.
 */
using System.Numerics;
using Quorrel.Engine.Audio;
using Quorrel.Engine.Core;
using Quorrel.Engine.UI;
using Quorrel.Engine.Content;

namespace Quorrel.Engine.Tests;


public sealed class ContentAssetTests
{
    [Fact]
    public void Load_reads_an_asset_once_per_world_and_returns_null_when_missing()
    {
        using var content = new ContentFixture(
            ("Level Settings.json", "{ '$type': 'ContentData', 'level': 3, 'objectTemplate': { '$asset': 'Templates/Box' } }"),
            ("Templates/Box.json", "{ '$type': 'Template' }"));

        var first = content.World.Assets.Load<ContentData>("Level Settings");
        // The static call must give the same object as the world's own Assets above, so both share
        // one set of loaded assets.
        var again = Assets.Load<ContentData>("Level Settings");

        Assert.NotNull(first);
        Assert.Same(first, again);
        Assert.Equal(3, first.level);
        // A nested '$asset' resolves to the same instance as a direct load of that path.
        Assert.Same(content.World.Assets.Load<Template>("Templates/Box"), first.objectTemplate);
        Assert.Equal("Level Settings (Quorrel.Engine.Tests.ContentData)", first.ToString());
        Assert.Null(Assets.Load<ContentData>("No Such Asset"));
        Assert.Null(Assets.Load<ContentValues>("Level Settings")); // another class
    }

    [Fact]
    public void Disposing_the_world_unloads_its_assets_and_a_new_world_loads_them_again()
    {
        using var content = new ContentFixture(
            ("Global Settings.json", "{ '$type': 'ContentData', 'objectTemplate': { '$asset': 'Box' } }"),
            ("Box.json", "{ '$type': 'Template' }"));
        // A second world over the same files, so that it can be disposed while content.World stays
        // usable for the Instantiate call below.
        var world = new World(new WorldOptions { ResourceRoot = content.Root });
        var held = world.Assets.Load<ContentData>("Global Settings")!;
        Assert.True(held.IsAlive());

        world.Dispose();

        Assert.False(held.IsAlive());
        // Templates reached through a reference are unloaded as well, not just the asset asked for
        // by name.
        Assert.False(held.objectTemplate.IsAlive());
        // The target world is alive, so the exception can only come from the unloaded template.
        Assert.Throws<InvalidOperationException>(() => held.objectTemplate!.Instantiate(content.World, null));
        using var next = new World(new WorldOptions { ResourceRoot = content.Root });
        var fresh = next.Assets.Load<ContentData>("Global Settings");
        Assert.True(fresh.IsAlive());
        Assert.NotSame(held, fresh);
    }

    [Fact]
    public void LoadAll_returns_the_assets_of_a_class_directly_in_a_folder_ordered_by_name()
    {
        using var content = new ContentFixture(
            ("PoolObject/Datas/b.json", "{ '$type': 'ContentData', 'level': 2 }"),
            ("PoolObject/Datas/a.json", "{ '$type': 'ContentData', 'level': 1 }"),
            ("PoolObject/Datas/C.json", "{ '$type': 'ContentData', 'level': 0 }"),
            ("PoolObject/Datas/a2.json", "{ '$type': 'ContentData', 'level': 1 }"),
            ("PoolObject/Datas/other.json", "{ '$type': 'ContentValues' }"),
            ("PoolObject/Datas/notes.txt", "not content"),
            ("PoolObject/Datas/Deeper/d.json", "{ '$type': 'ContentData' }"));

        // Four of the seven files qualify: the others are of another class, not content, or in a
        // deeper folder. The trailing slash makes no difference, as the second LoadAll shows.
        var all = Assets.LoadAll<ContentData>("PoolObject/Datas/");

        // Names sort by character code: capital C comes before a, and a before the longer a2.
        // Ignoring case would put C last.
        Assert.Equal(["C", "a", "a2", "b"], all.Select(a => a.Name));
        Assert.Equal(all, Assets.LoadAll<ContentData>("PoolObject/Datas"));
        Assert.Same(all[1], Assets.Load<ContentData>("PoolObject/Datas/a"));
        // A folder that does not exist gives an empty list, not null or an exception.
        Assert.Empty(Assets.LoadAll<ContentData>("Sounds/SoundDatas"));
    }

    [Fact]
    public void Pictures_and_sounds_load_from_their_files()
    {
        using var content = new ContentFixture();
        content.WriteBytes("UI/Icon.png", ContentFixture.Png(width: 64, height: 32));
        content.WriteBytes("Sounds/Hit.wav", ContentFixture.SilentWav(frames: 441));

        var sprite = Assets.Load<Sprite>("UI/Icon");
        var clip = Assets.Load<AudioClip>("Sounds/Hit");

        Assert.Equal((64, 32), (sprite!.Width, sprite.Height));
        Assert.Equal("Icon", sprite.Name);
        Assert.NotNull(clip);
        Assert.Equal("Hit", clip.Name);
        // The folder listing hands out the clip already loaded, as it does for JSON assets.
        Assert.Equal([clip], Assets.LoadAll<AudioClip>("Sounds"));
    }

    [Fact]
    public void Files_may_start_with_a_byte_order_mark_and_hold_comments_and_trailing_commas()
    {
        using var content = new ContentFixture();
        // Written as raw bytes so that the UTF-8 mark (EF BB BF) comes first. The line break ends
        // the comment; without it the rest of the object would belong to the comment.
        content.WriteBytes("Data.json", [0xEF, 0xBB, 0xBF, .. "{ \"$type\": \"ContentData\", // the level\n \"level\": 4, }"u8]);

        Assert.Equal(4, Assets.Load<ContentData>("Data")!.level);
    }

    /// <summary>
    /// Field of ContentValues, its JSON text and the value expected. 5000000000 is beyond the range
    /// of int, a colour without alpha digits gets alpha 1, and 80 in hex is 128, so alpha is 128 /
    /// 255.
    /// </summary>
    public static TheoryData<string, string, object> ValueKinds => new()
    {
        { "flag", "true", true },
        { "count", "-7", -7 },
        { "big", "5000000000", 5000000000L },
        { "speed", "2.5", 2.5f },
        { "precise", "0.125", 0.125 },
        { "label", "'Level 1'", "Level 1" },
        { "label", "null", null! },
        { "kind", "'Bonus'", ContentKind.Bonus },
        { "size", "[1, 2]", new Vector2(1, 2) },
        { "offset", "[1, 2, 3]", new Vector3(1, 2, 3) },
        { "extra", "[1, 2, 3, 4]", new Vector4(1, 2, 3, 4) },
        { "tint", "'#FF000080'", new Color(1f, 0f, 0f, 128 / 255f) },
        { "tint", "'#00FF00'", new Color(0f, 1f, 0f, 1f) },
        { "tint", "[0.5, 0.25, 0, 1]", new Color(0.5f, 0.25f, 0f, 1f) },
        { "maybe", "4", 4 },
        { "maybe", "null", null! },
    };

    [Theory]
    [MemberData(nameof(ValueKinds))]
    public void Fields_of_each_value_kind_are_read(string field, string json, object expected)
    {
        using var content = new ContentFixture(("V.json", $"{{ '$type': 'ContentValues', '{field}': {json} }}"));

        var asset = Assets.Load<ContentValues>("V")!;

        // Reflection boxes a nullable field as its bare value or as null, so the 'maybe' rows can
        // expect a plain 4 or null.
        Assert.Equal(expected, typeof(ContentValues).GetField(field)!.GetValue(asset));
    }

    [Fact]
    public void Lists_arrays_rotations_nested_records_and_designer_fields_are_read()
    {
        // The type is given by its full name here and by its short name in W.json; both are
        // accepted. The comma after the last field is allowed too.
        using var content = new ContentFixture(("V.json", """
            {
              '$type': 'Quorrel.Engine.Tests.ContentValues',
              'turn': [0, 90, 0],
              'steps': [3, 1, 2],
              'names': ['a', 'b'],
              'pairs': [ { 'a': 1, 'b': 0.5 }, { 'a': 2 } ],
              'next': { '$asset': 'W' },
              '_hidden': 4.5,
            }
            """), ("W.json", "{ '$type': 'ContentValues', 'count': 9, 'next': { '$asset': 'V' } }"));

        var asset = Assets.Load<ContentValues>("V")!;

        // Angles are in degrees. The dot product of two unit quaternions is near 1 when they are
        // the same rotation, which allows for rounding.
        Assert.True(Quaternion.Dot(EulerMath.FromEuler(0, 90, 0), asset.turn) > 0.9999f);
        Assert.Equal([3, 1, 2], asset.steps);
        Assert.Equal(["a", "b"], asset.names);
        // The second record leaves out 'b', which stays at its default of 0.
        Assert.Equal([new ContentPair { a = 1, b = 0.5f }, new ContentPair { a = 2 }], asset.pairs);
        Assert.Equal(9, asset.next!.count);
        // V refers to W and W back to V, so loading has to hand out the V already begun instead of
        // reading it again without end.
        Assert.Same(asset, asset.next.next); // assets may refer to each other
        Assert.Equal(4.5f, asset.Hidden);
    }
}
