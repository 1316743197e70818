namespace Wyrm.Engine.Rendering;

/// <summary>An object that keeps its own place in a <see cref="LiveListing"/> list (-1 while out of it).</summary>
internal interface ILiveListed
{
    int LiveIndex { get; set; }
}

/// <summary>
/// Lists of live objects that let one out in constant time: the last one takes the leaver's place, and each
/// knows its place, so nothing is searched (the renderers' list holds ten thousand, and pooled objects
/// switch on and off during play). The order is none in particular.
/// </summary>
internal static class LiveListing
{
    /// <summary>Appends <paramref name="item"/> unless it is listed already; false if it was.</summary>
    public static bool Add<T>(List<T> list, T item)
        where T : class, ILiveListed
    {
        if (item.LiveIndex >= 0)
        {
            return false;
        }

        item.LiveIndex = list.Count;
        list.Add(item);
        return true;
    }

    /// <summary>Takes <paramref name="item"/> out, the last one moving into its place; false if it was not listed.</summary>
    public static bool Remove<T>(List<T> list, T item)
        where T : class, ILiveListed
    {
        var index = item.LiveIndex;
        if (index < 0)
        {
            return false;
        }

        var last = list[^1];
        list[index] = last;
        last.LiveIndex = index;
        list.RemoveAt(list.Count - 1);
        item.LiveIndex = -1;
        return true;
    }
}
