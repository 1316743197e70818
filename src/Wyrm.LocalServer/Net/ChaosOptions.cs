using System.Globalization;

namespace Wyrm.LocalServer.Net;

/// <summary>
/// Network trouble injected on purpose, for tests and demos: datagrams dropped, duplicated, delayed and
/// reordered on the UDP channel, and WebSocket sends delayed (in order). Reproducible from its seed.
/// </summary>
public sealed class ChaosOptions
{
    /// <summary>Chance that a datagram is lost, 0 to 1.</summary>
    public double Drop { get; set; }

    /// <summary>Chance that a datagram is sent twice.</summary>
    public double Duplicate { get; set; }

    /// <summary>Delay added to every datagram and WebSocket message.</summary>
    public TimeSpan Delay { get; set; }

    /// <summary>Up to this much more delay, drawn uniformly per message.</summary>
    public TimeSpan Jitter { get; set; }

    /// <summary>Chance that a datagram is held back long enough for later ones to overtake it.</summary>
    public double Reorder { get; set; }

    public int Seed { get; set; } = 1;

    public bool IsActive => Drop > 0 || Duplicate > 0 || Delay > TimeSpan.Zero || Jitter > TimeSpan.Zero || Reorder > 0;

    /// <summary>
    /// Reads "drop=0.1,dup=0.02,delay=40ms,jitter=20ms,reorder=0.05,seed=7". Durations take "ms" or "s";
    /// a bare number is milliseconds.
    /// </summary>
    /// <exception cref="FormatException">An unknown key or a value out of range, with the reason.</exception>
    public static ChaosOptions Parse(string text)
    {
        var options = new ChaosOptions();
        foreach (var item in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = item.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0)
            {
                throw new FormatException($"chaos setting \"{item}\" is not key=value");
            }

            var key = item[..eq].Trim().ToLowerInvariant();
            var value = item[(eq + 1)..].Trim();
            switch (key)
            {
                case "drop": options.Drop = Chance(key, value); break;
                case "dup": options.Duplicate = Chance(key, value); break;
                case "reorder": options.Reorder = Chance(key, value); break;
                case "delay": options.Delay = Duration(key, value); break;
                case "jitter": options.Jitter = Duration(key, value); break;
                case "seed":
                    options.Seed = int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)
                        ? seed
                        : throw new FormatException($"chaos seed \"{value}\" is not an integer");
                    break;
                default:
                    throw new FormatException($"unknown chaos setting \"{key}\" (known: drop, dup, delay, jitter, reorder, seed)");
            }
        }

        return options;
    }

    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"drop={Drop},dup={Duplicate},delay={Delay.TotalMilliseconds}ms,jitter={Jitter.TotalMilliseconds}ms,reorder={Reorder},seed={Seed}");

    private static double Chance(string key, string value)
    {
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var chance) || chance is < 0 or > 1)
        {
            throw new FormatException($"chaos {key} \"{value}\" must be a number from 0 to 1");
        }

        return chance;
    }

    private static TimeSpan Duration(string key, string value)
    {
        var scale = 1.0;
        var number = value;
        if (value.EndsWith("ms", StringComparison.OrdinalIgnoreCase))
        {
            number = value[..^2];
        }
        else if (value.EndsWith('s'))
        {
            number = value[..^1];
            scale = 1000;
        }

        if (!double.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var amount) || amount < 0 || amount * scale > 60_000)
        {
            throw new FormatException($"chaos {key} \"{value}\" must be a duration from 0 to 60s, such as 40ms");
        }

        return TimeSpan.FromMilliseconds(amount * scale);
    }
}
