using System.Globalization;

namespace Rodacor.Engine.Networking;

/// <summary>
/// Bad-network settings of a peer: a share of the datagrams it receives dropped, a delay added to
/// each of them, and a share held back so that later ones overtake them. All zero: a clean network.
/// Written on the command line as <c>loss=10,delay=80,reorder=5</c> (percent, milliseconds, percent).
/// </summary>
public sealed record NetworkSimulation
{
    /// <summary>Percent of received datagrams dropped, 0 to 100.</summary>
    public float lossPercent { get; init; }

    /// <summary>Milliseconds added to every received datagram, 0 to 10,000.</summary>
    public int delayMilliseconds { get; init; }

    /// <summary>Percent of received datagrams held back a little longer, so that later ones overtake them, 0 to 100.</summary>
    public float reorderPercent { get; init; }

    /// <summary>Seed of the drop and reorder choices, so that a test sees the same pattern every run.</summary>
    public int seed { get; init; } = 1;

    /// <summary>Whether any of it is on.</summary>
    public bool isActive => lossPercent > 0f || delayMilliseconds > 0 || reorderPercent > 0f;

    /// <summary>Reads <c>loss=10,delay=80</c>; names may come in any order, each at most once.</summary>
    /// <exception cref="FormatException">An unknown name, a value that is not a number, or one out of range; the message says which.</exception>
    public static NetworkSimulation Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var result = new NetworkSimulation();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = part.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0)
            {
                throw new FormatException($"'{part}' is not name=value (loss, delay or reorder).");
            }
            var name = part[..eq].Trim().ToLowerInvariant();
            var valueText = part[(eq + 1)..].Trim();
            if (!seen.Add(name))
            {
                throw new FormatException($"'{name}' is given twice.");
            }
            if (!float.TryParse(valueText, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
            {
                throw new FormatException($"'{valueText}' is not a number for {name}.");
            }
            result = name switch
            {
                "loss" when value is >= 0f and <= 100f => result with { lossPercent = value },
                "delay" when value is >= 0f and <= 10000f => result with { delayMilliseconds = (int)MathF.Round(value) },
                "reorder" when value is >= 0f and <= 100f => result with { reorderPercent = value },
                "seed" => result with { seed = (int)value },
                "loss" or "reorder" => throw new FormatException($"{name} must be 0 to 100 percent, not {valueText}."),
                "delay" => throw new FormatException($"delay must be 0 to 10000 ms, not {valueText}."),
                _ => throw new FormatException($"'{name}' is not one of loss, delay, reorder, seed."),
            };
        }
        return result;
    }
}
