using Wyrm.Engine.Mathematics;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI.Widgets;

namespace Wyrm.Client.Common;

/// <summary>Small helpers the screens share.</summary>
public static class Utility
{
    /// <summary>Destroys the object of every child of <paramref name="node"/> (at the end of the frame).</summary>
    public static void RemoveChildren(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        for (var i = node.ChildCount - 1; i >= 0; i--)
        {
            node.GetChild(i).Destroy();
        }
    }

    /// <summary>False for no source; otherwise whether <paramref name="toCheck"/> occurs in it under <paramref name="comparison"/>.</summary>
    public static bool Contains(string? source, string toCheck, StringComparison comparison) =>
        source is not null && source.Contains(toCheck, comparison);

    /// <summary>One element at a uniformly random index.</summary>
    public static T Random<T>(IReadOnlyList<T> collection)
    {
        ArgumentNullException.ThrowIfNull(collection);

        // An empty list has no element to give; say so rather than fail on an index.
        if (collection.Count == 0)
        {
            throw new ArgumentException("The collection is empty", nameof(collection));
        }

        return collection[GameRandom.Shared.Range(0, collection.Count)];
    }

    /// <summary>
    /// A lazy sequence of <paramref name="amount"/> different elements, each drawn at random from those not
    /// drawn yet. With fewer elements than asked for it fails with "Less elements then needed" at the first step.
    /// </summary>
    public static IEnumerable<T> Random<T>(IEnumerable<T> collection, int amount)
    {
        ArgumentNullException.ThrowIfNull(collection);
        return Draw(collection, amount);
    }

    /// <summary>Scrolls the view to its top.</summary>
    public static void ScrollToTop(ScrollRect scrollRect)
    {
        ArgumentNullException.ThrowIfNull(scrollRect);
        scrollRect.NormalizedPosition = new System.Numerics.Vector2(0f, 1f);
    }

    /// <summary>Scrolls the view to its bottom.</summary>
    public static void ScrollToBottom(ScrollRect scrollRect)
    {
        ArgumentNullException.ThrowIfNull(scrollRect);
        scrollRect.NormalizedPosition = new System.Numerics.Vector2(0f, 0f);
    }

    private static IEnumerable<T> Draw<T>(IEnumerable<T> collection, int amount)
    {
        var left = new List<T>(collection);
        if (left.Count < amount)
        {
            throw new InvalidOperationException("Less elements then needed");
        }

        for (var i = 0; i < amount; i++)
        {
            var index = GameRandom.Shared.Range(0, left.Count);
            var element = left[index];

            // The last element takes the drawn one's place, so each draw is from those still left.
            left[index] = left[^1];
            left.RemoveAt(left.Count - 1);
            yield return element;
        }
    }
}
