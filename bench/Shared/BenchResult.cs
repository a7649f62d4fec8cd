using System.Globalization;

namespace OrvGame.Bench;

/// <summary>The machine-readable result line every benchmark program prints and bench/run collects.</summary>
public static class BenchResult
{
    /// <summary>The line's first word; the key and the figure follow, separated by spaces.</summary>
    public const string Prefix = "bench-result";

    /// <summary>Prints the result line of a figure.</summary>
    public static void Result(string key, double value) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Prefix} {key} {value:0.000}"));

    /// <summary>Prints the human line and the result line of a ratio (first over second), when both ran.</summary>
    public static void Ratio(string key, string what, double? first, double? second)
    {
        if (first is not { } a || second is not { } b || b <= 0)
        {
            Console.WriteLine($"{what}: not measured");
            return;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what}: {a / b:0.00}"));
        Result(key, a / b);
    }
}
