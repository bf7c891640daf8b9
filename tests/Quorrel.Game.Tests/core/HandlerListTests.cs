/*
 * Pins down the rules of C# delegate lists for the game's handler types: order, duplicates,
 * removal, changes during a raise and exceptions. The handlers A and B write their letter into
 * _calls, and each test compares that list after a raise.
 */
using Quorrel.Core;

namespace Quorrel.Game.Tests;

public class HandlerListTests
{
    private readonly List<string> _calls = [];

    private void A() => _calls.Add("A");

    private void B() => _calls.Add("B");

    /// <summary>
    /// Null while no handler is attached, which is why it is raised with ?.Invoke.
    /// </summary>
    private EventBrain.StateHandler? _hook;

    [Fact]
    public void Adding_twice_and_removing_once_leaves_one_entry()
    {
        _hook += A;
        _hook += A;
        _hook -= A;
        _hook?.Invoke();
        Assert.Equal(["A"], _calls);
    }

    [Fact]
    public void Removing_takes_out_the_last_equal_entry()
    {
        _hook += A;
        _hook += B;
        _hook += A;
        // Removal searches from the end, so A, B, A becomes A, B. Taking out the first match would
        // leave B, A.
        _hook -= A;
        _hook?.Invoke();
        Assert.Equal(["A", "B"], _calls);
    }

    [Fact]
    public void Removing_what_was_never_added_changes_nothing_and_removing_the_last_entry_empties_the_list()
    {
        _hook += A;
        _hook -= B;
        _hook?.Invoke();
        Assert.Equal(["A"], _calls);

        _hook -= A;
        Assert.Null(_hook);
        _hook?.Invoke();
        Assert.Equal(["A"], _calls);
    }

    [Fact]
    public void A_raise_calls_the_list_as_it_stood_when_it_began()
    {
        EventBrain.LevelHandler? levelHook = null;
        void RemovesItself()
        {
            _calls.Add("self");
            // Delegates are immutable, so both assignments put a new list in the variable while
            // the running raise goes on with the old one. B is therefore first called in the
            // second raise.
            levelHook -= RemovesItself;
            levelHook += B;
        }
        levelHook += RemovesItself;
        levelHook += A;

        levelHook?.Invoke();
        Assert.Equal(["self", "A"], _calls);

        _calls.Clear();
        levelHook?.Invoke();
        Assert.Equal(["A", "B"], _calls);
    }

    [Fact]
    public void A_throwing_handler_ends_the_raise_and_reaches_the_raiser()
    {
        _hook += A;
        _hook += () => throw new InvalidOperationException("boom");
        _hook += B;

        var e = Assert.Throws<InvalidOperationException>(() => _hook?.Invoke());
        Assert.Equal("boom", e.Message);
        Assert.Equal(["A"], _calls);
    }
}
