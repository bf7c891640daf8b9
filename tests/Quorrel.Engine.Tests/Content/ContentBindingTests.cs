/*
 * Checks how a MemberBinding writes one field or property, and where an error in doing so is
 * reported. A binding starts out using reflection and changes to a compiled setter after
 * MemberBinding.CompileAfter sets, so the tests cover both ways. The last tests go one level up,
 * to the Assignment that joins a binding with a value and a JSON path, and to the paths kept in a
 * template with overrides.
 */
using System.Numerics;
using System.Reflection;
using Quorrel.Engine.Content;

namespace Quorrel.Engine.Tests;


/// <summary>The setters made for each member content may set.</summary>
public sealed class ContentBindingTests
{
    private sealed class Target
    {
        /// <summary>
        /// The starting values differ from those the tests set, so a setter that did nothing would
        /// be noticed. That is why label starts empty: setting null then makes a difference.
        /// </summary>
        public Vector3 offset = Vector3.One;
        public string? label = "";

        [DesignerField]
        private readonly int _hidden = -1;

        public int Hidden => _hidden;

        public float Speed { get; set; }

        public float Strict
        {
            get => 0f;
            set => throw new ArgumentOutOfRangeException(nameof(value), value, "too fast");
        }
    }

    /// <summary>Each member, set once (through reflection) and after enough sets that a setter was compiled for it.</summary>
    public static TheoryData<string, object?, bool> Members()
    {
        var data = new TheoryData<string, object?, bool>();
        foreach (var compiled in new[] { false, true })
        {
            data.Add("offset", new Vector3(1, 2, 3), compiled);
            data.Add("label", "Archer", compiled);
            data.Add("label", null, compiled);
            data.Add("Speed", 2.5f, compiled);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void Fields_and_properties_are_set_through_their_setters(string name, object? value, bool compiled)
    {
        var binding = Binding(typeof(Target), name);
        // With compiled false the loop does not run, and the set under test is the binding's
        // first. With true it comes after CompileAfter others, each on an object of its own so
        // that target stays untouched.
        for (var i = 0; compiled && i < MemberBinding.CompileAfter; i++)
            binding.Set(new Target(), value);
        var target = new Target();

        binding.Set(target, value);

        Assert.Equal(compiled, binding.Compiled);
        var member = typeof(Target).GetMember(name)[0];
        // Read back by reflection and not through the binding, so a fault in the binding cannot
        // hide itself.
        Assert.Equal(value, member is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)member).GetValue(target));
    }

    [Fact]
    public void Readonly_designer_fields_and_fields_of_a_boxed_struct_are_written()
    {
        var target = new Target();
        // Held as object so that Set writes into this very box. A ContentPair variable would be
        // boxed anew for the call, and the written value lost with the copy.
        object pair = new ContentPair();

        Binding(typeof(Target), "_hidden").Set(target, 7);
        Binding(typeof(ContentPair), "b").Set(pair, 0.5f);

        Assert.Equal(7, target.Hidden);
        Assert.Equal(0.5f, ((ContentPair)pair).b);
    }

    [Fact]
    public void A_failing_setter_is_a_content_error_at_the_members_key()
    {
        var strict = Binding(typeof(Target), "Strict");
        var owner = JsonPath.Root("Templates/Archer.json").Field("speeds");

        // Through reflection first, then through the compiled setter: never wrapped in a reflection exception.
        for (var i = 0; i <= MemberBinding.CompileAfter; i++)
            Assert.Contains("too fast", Assert.Throws<ArgumentOutOfRangeException>(() => strict.Set(new Target(), 9f)).Message);
        // The bare setter lets its own exception through. Assignment.Apply turns it into a
        // ContentException and adds the member's name to the owner's path: $.speeds becomes
        // $.speeds.Strict.
        var error = Assert.Throws<ContentException>(() => new Assignment(strict, new ConstantValue(9f), owner).Apply(new Target()));

        Assert.True(strict.Compiled);
        Assert.Equal(("Templates/Archer.json", "$.speeds.Strict"), (error.File, error.JsonPath));
        Assert.Contains("setting Strict failed: too fast", error.Message);
    }

    [Fact]
    public void An_overridden_value_is_located_at_its_override_and_the_others_where_the_template_wrote_them()
    {
        using var content = new ContentFixture(
            ("Enemies/Worm.json", "{ '$type': 'Template', 'children': [ { 'name': 'Body', 'components': [ { '$type': 'ContentMover', 'speed': 1, 'path': [] } ] } ] }"),
            ("Level.json", "{ '$type': 'Template', 'children': [ { '$template': 'Enemies/Worm', 'overrides': [ { '$path': 'Body', '$type': 'ContentMover', 'speed': 2 } ] } ] }"));

        var tree = Assets.Load<Template>("Level")!.Description!;
        // Nodes lists parents before children: 0 is the root of Level, 1 the instance of Worm and
        // 2 its Body.
        var mover = tree.Nodes[2].Components[0];
        // ToDictionary throws on a repeated key, so this also shows that the overridden speed
        // replaced the template's assignment and was not added beside it.
        var owners = mover.Members.ToDictionary(a => a.Member.Name, a => a.Owner.Field(a.Member.Name));

        Assert.Equal(("Level.json", "$.children[0].overrides[0].speed"), (owners["speed"].File, owners["speed"].ToString()));
        Assert.Equal(("Enemies/Worm.json", "$.children[0].components[0].path"), (owners["path"].File, owners["path"].ToString()));
    }

    private static MemberBinding Binding(Type type, string name)
    {
        // NonPublic is needed for private designer fields such as _hidden. A field is looked for
        // first, then a property of that name.
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        return type.GetField(name, all) is { } field ? new MemberBinding(field) : new MemberBinding(type.GetProperty(name, all)!);
    }
}
