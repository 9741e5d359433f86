namespace Cellblock.Platform;

/// <summary>
/// Dense registries whose items remember their own index: adding appends, removing moves the last item into the gap.
/// Both are O(1) and allocation-free. Pass the slot field as a static lambda, e.g. <c>static x => ref x.slot</c>.
/// </summary>
internal static class SlotList
{
    internal delegate ref int SlotOf<T>(T item);

    internal static void Add<T>(List<T> list, T item, SlotOf<T> slotOf)
    {
        slotOf(item) = list.Count;
        list.Add(item);
    }

    /// <summary>Removes the item if it sits at its stored slot; its slot reads -1 afterwards either way.</summary>
    internal static void Remove<T>(List<T> list, T item, SlotOf<T> slotOf) where T : class
    {
        ref int slot = ref slotOf(item);
        int i = slot;
        if (i >= 0 && i < list.Count && ReferenceEquals(list[i], item))
        {
            int last = list.Count - 1;
            var moved = list[last];
            list[i] = moved;
            slotOf(moved) = i;
            list.RemoveAt(last);
        }
        slot = -1;
    }
}
