/*
 * Exercises the small shell utilities: random picks and shuffles, URL escaping, string formatting,
 * popup paths, node shortcuts and a two-state toggle. The tests do not depend on one another.
 * Those that draw random numbers reseed the shared GameRandom first, so a result repeats from run
 * to run. Those that need a scene or a frame step build their own EngineFixture.
 */
using System.Numerics;
using Nexal;
using Numbloom.Engine;
using Numbloom.Game.Tests.Support;
using Xunit;

namespace Numbloom.Game.Tests.Shell.Util;

public class UtilityTests
{
    [Fact]
    public void Take_one_at_the_last_index_takes_from_the_end()
    {
        var list = new List<int> { 1, 2, 3 };
        Assert.Equal(3, CollectionX.takeOne(list, list.Count - 1));
        Assert.Equal(new[] { 1, 2 }, list);
    }

    [Fact]
    public void Sample_one_draws_every_element_of_the_list()
    {
        GameRandom.Reseed(7);
        var list = new[] { "x", "y", "z" };
        var seen = new HashSet<string>();
        // With a fair draw, the chance of missing a given element in 200 tries is (2/3)^200, and
        // the fixed seed makes the outcome repeatable.
        for (int i = 0; i < 200; i++) seen.Add(CollectionX.sampleOne(list));
        Assert.Equal(list.ToHashSet(), seen);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Grid_shuffle_keeps_the_multiset_and_moves_cells(int seed)
    {
        GameRandom.Reseed(seed);
        var grid = new int[5, 5];
        // The numbers 0 to 24 modulo 7 give 0 to 3 four times and 4 to 6 three times, so the
        // sorted comparison also checks the count of duplicates.
        for (int i = 0; i < 5; i++)
            for (int j = 0; j < 5; j++) grid[i, j] = (i * 5 + j) % 7;
        // Copied out before the call because shuffle rearranges the grid in place.
        var before = grid.Cast<int>().ToArray();

        CollectionX.shuffle(grid);

        var after = grid.Cast<int>().ToArray();
        Assert.Equal(before.OrderBy(v => v), after.OrderBy(v => v));
        Assert.NotEqual(before, after);
    }

    [Fact]
    public void Grid_shuffle_handles_a_non_square_grid()
    {
        GameRandom.Reseed(11);
        // With two rows and three columns, mixing up the dimensions could reach for a row 2 that
        // does not exist.
        var grid = new[,] { { 1, 2, 3 }, { 4, 5, 6 } };
        CollectionX.shuffle(grid);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, grid.Cast<int>().OrderBy(v => v));
    }

    /// <summary>
    /// A literal plus must become %2B, since form decoding reads a bare plus as a space.
    /// </summary>
    [Theory]
    [InlineData("my feedback text", "my%20feedback%20text")]
    [InlineData("a+b", "a%2Bb")]
    [InlineData("x&y=z?", "x%26y%3Dz%3F")]
    [InlineData("", "")]
    public void Escape_string_to_url_encodes_spaces_as_percent_20(string text, string expected) =>
        Assert.Equal(expected, RUtils.escapeStringToUrl(text));

    [Fact]
    public void Format_string_fills_placeholders_through_the_shared_buffer()
    {
        Assert.Equal("tr_last_claim_timestamp_daily", RUtils.FormatString("tr_last_claim_timestamp_{0}", "daily"));
        Assert.Equal("rdm_item_statusPayPal2", RUtils.FormatString("rdm_item_status{0}{1}", "PayPal", 2));
        // Where the current culture writes a decimal comma, this holds only if the formatting
        // ignores that culture.
        Assert.Equal("1.5", RUtils.FormatString("{0}", 1.5));
    }

    [Fact]
    public void Format_string_is_safe_from_several_threads()
    {
        var results = new string[400];
        // Each iteration writes only its own slot, so the test needs no lock; text mixed between
        // threads would show as a wrong entry, where slot 3 must be "k3_6".
        Parallel.For(0, results.Length, i => results[i] = RUtils.FormatString("k{0}_{1}", i, i * 2));
        for (int i = 0; i < results.Length; i++) Assert.Equal($"k{i}_{i * 2}", results[i]);
    }

    [Theory]
    [InlineData(null, "PopupSample")]
    [InlineData("PopupGameOver", "PopupGameOver")]
    public void Popup_path_joins_the_folder_with_the_id_or_type_name(string? customId, string name) =>
        Assert.Equal("Popups" + Path.DirectorySeparatorChar + name, ResourceLoader.getPathPopup<PopupSample>(customId));

    /// <summary>
    /// Only the type's name matters: it is the path's last part when no id is given.
    /// </summary>
    private sealed class PopupSample { }

    [Fact]
    public void Transform_shortcuts_set_only_their_axes()
    {
        var node = new Node { LocalPosition = new Vector2(1, 2) };
        node.setLocalPositionX(5);
        Assert.Equal(new Vector2(5, 2), node.LocalPosition);
        node.setLocalPositionXY(7, 8);
        Assert.Equal(new Vector2(7, 8), node.LocalPosition);
    }

    private sealed class DestroyProbe : Component
    {
        /// <summary>
        /// Every probe gets the same list through its initializer, which is how the order across
        /// nodes is recorded.
        /// </summary>
        public List<string> log = null!;
        protected override void OnDestroy() => log.Add(Node.Name);
    }

    [Fact]
    public void Clear_all_children_destroys_every_child_last_first()
    {
        var engine = new EngineFixture();
        var parent = engine.CreateNode("parent");
        var log = new List<string>();
        foreach (var name in new[] { "c0", "c1", "c2" })
            parent.CreateChild(name).AddComponent(new DestroyProbe { log = log });

        parent.clearAllChildren();
        // Destruction is deferred: the children still count until the next frame has run.
        Assert.Equal(3, parent.ChildCount);
        engine.Step(0.016);

        Assert.Equal(0, parent.ChildCount);
        Assert.Equal(new[] { "c2", "c1", "c0" }, log);
    }

    /// <summary>
    /// The last call has a null node and must return quietly, which an extension method can do
    /// because the receiver is just an argument.
    /// </summary>
    [Fact]
    public void Set_active_shortcuts_show_and_hide()
    {
        var node = new Node();
        node.setActiveFalse();
        Assert.False(node.ActiveSelf);
        node.setActiveTrue();
        Assert.True(node.ActiveSelf);
        ((Node?)null).setActiveTrue();
    }

    [Fact]
    public void Two_state_object_takes_its_first_two_children()
    {
        var engine = new EngineFixture();
        var node = engine.CreateNode("toggle");
        var first = node.CreateChild("first");
        var second = node.CreateChild("second");
        // The children are picked by position, so the order of creation above decides which one is
        // shown in which state.
        var toggle = node.AddComponent<TwoStateObject>();

        toggle.setState2();
        Assert.False(toggle.isState1());
        Assert.True(second.ActiveSelf);
        toggle.setState1();
        Assert.True(toggle.isState1());
        Assert.False(second.ActiveSelf);
        Assert.True(first.ActiveSelf);
    }
}
