/*
 * Checks that SlotList keeps a list without gaps while each item stores its own index, reached
 * through a ref-returning delegate; adding writes the slot, and removing sets it back to -1 and
 * corrects the slots of the items that stay.
 */
using Cellblock.Platform;

namespace Cellblock.Tests.Combat;

public class SlotListTests
{
    private sealed class Item { public int slot = -1; }

    private static readonly SlotList.SlotOf<Item> SlotOf = static x => ref x.slot;

    /// <summary>
    /// Covers the first, middle and last position, since removing the last item leaves no gap to
    /// close.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Removing_any_item_keeps_the_list_dense_and_every_slot_true(int removed)
    {
        var list = new List<Item>();
        var items = new[] { new Item(), new Item(), new Item() };
        foreach (var it in items) SlotList.Add(list, it, SlotOf);

        SlotList.Remove(list, items[removed], SlotOf);

        Assert.Equal(2, list.Count);
        Assert.DoesNotContain(items[removed], list);
        Assert.Equal(-1, items[removed].slot);
        for (int i = 0; i < list.Count; i++) Assert.Equal(i, list[i].slot);
    }

    [Fact]
    public void Removing_an_item_that_is_not_at_its_slot_leaves_the_list_alone()
    {
        var list = new List<Item>();
        var a = new Item();
        var b = new Item();
        SlotList.Add(list, a, SlotOf);
        SlotList.Add(list, b, SlotOf);

        SlotList.Remove(list, a, SlotOf);
        SlotList.Remove(list, a, SlotOf); // second removal: a is gone, b must stay
        // The stranger claims slot 0, which b holds by now. Removal must therefore compare the
        // item itself, not trust the index; b stays, and the stranger's slot is still reset to -1.
        var stranger = new Item { slot = 0 };
        SlotList.Remove(list, stranger, SlotOf);

        Assert.Single(list);
        Assert.Same(b, list[0]);
        Assert.Equal(0, b.slot);
        Assert.Equal(-1, stranger.slot);
    }
}
