/*
 * Compares two object graphs by reflection and fails the test at the first difference, naming the
 * path to it. Equal starts the walk at "record"; FindDifference calls itself for map values, list
 * elements and fields, and passes the first message found straight back up. Null means no
 * difference.
 */
using System.Collections;
using System.Reflection;

namespace Wyrm.Protocol.Tests.Support;

/// <summary>
/// Field-by-field comparison of records: lists in order, maps by key, nested records recursively.
/// (xunit's Assert.Equivalent ignores the order of lists, which the wire does not.)
/// </summary>
internal static class Deep
{
    public static void Equal(object? expected, object? actual)
    {
        var difference = FindDifference(expected, actual, "record");
        if (difference is not null)
        {
            Assert.Fail(difference);
        }
    }

    /// <summary>
    /// The path grows by ".field", "[index]" or "[key]" at each level. Nothing guards against
    /// cycles, so the records must form a tree.
    /// </summary>
    private static string? FindDifference(object? expected, object? actual, string path)
    {
        if (expected is null || actual is null)
        {
            return expected is null && actual is null ? null : $"{path}: expected {Show(expected)}, got {Show(actual)}";
        }

        var type = expected.GetType();
        // Runtime types must match exactly, which also makes the later casts of actual to
        // IDictionary and IList valid.
        if (type != actual.GetType())
        {
            return $"{path}: expected a {type.Name}, got a {actual.GetType().Name}";
        }

        // Leaf values end the recursion here; strings are included because they are not
        // primitives.
        if (type.IsPrimitive || type.IsEnum || expected is string)
        {
            return expected.Equals(actual) ? null : $"{path}: expected {Show(expected)}, got {Show(actual)}";
        }

        if (expected is IDictionary expectedMap)
        {
            var actualMap = (IDictionary)actual;
            if (expectedMap.Count != actualMap.Count)
            {
                return $"{path}: expected {expectedMap.Count} entries, got {actualMap.Count}";
            }

            var expectedKeys = expectedMap.Keys.Cast<object>().ToList();
            var actualKeys = actualMap.Keys.Cast<object>().ToList();
            // Only types whose name starts with "Sorted" must list their keys in the same order;
            // for other maps, order is ignored.
            if (expected.GetType().Name.StartsWith("Sorted", StringComparison.Ordinal) && !expectedKeys.SequenceEqual(actualKeys))
            {
                return $"{path}: keys in another order";
            }

            foreach (var key in expectedKeys)
            {
                // Needed because a Dictionary read through IDictionary gives null for a missing
                // key, which would pass as equal to a null value. With equal counts, checking the
                // expected keys also rules out extra ones.
                if (!actualMap.Contains(key))
                {
                    return $"{path}: key {key} missing";
                }

                var found = FindDifference(expectedMap[key], actualMap[key], $"{path}[{key}]");
                if (found is not null)
                {
                    return found;
                }
            }

            return null;
        }

        if (expected is IList expectedList)
        {
            var actualList = (IList)actual;
            if (expectedList.Count != actualList.Count)
            {
                return $"{path}: expected {expectedList.Count} elements, got {actualList.Count}";
            }

            for (var i = 0; i < expectedList.Count; i++)
            {
                var found = FindDifference(expectedList[i], actualList[i], $"{path}[{i}]");
                if (found is not null)
                {
                    return found;
                }
            }

            return null;
        }

        // Only public instance fields are compared; a difference held in a property or private
        // field goes unnoticed.
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var found = FindDifference(field.GetValue(expected), field.GetValue(actual), $"{path}.{field.Name}");
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Quotes set the string "5" apart from the number 5, and an empty string from null.
    /// </summary>
    private static string Show(object? value) => value switch
    {
        null => "null",
        string s => $"\"{s}\"",
        _ => value.ToString() ?? "?",
    };
}
