namespace Wyrm.Fuzz;

/// <summary>Writes a target's starting inputs, one file each.</summary>
internal static class Seeds
{
    public static void Write(string directory, IEnumerable<byte[]> seeds)
    {
        Directory.CreateDirectory(directory);
        var index = 0;
        foreach (var seed in seeds)
            File.WriteAllBytes(Path.Combine(directory, $"seed-{index++:D3}"), seed);
    }
}
