using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora.Bench;

/// <summary>
/// One figure of the benchmark table, beside the reference it is measured against in the same
/// run. A benchmark entry prints each as a line "figure&lt;TAB&gt;{json}" on its standard output;
/// the table runner (benchmarks/Velmora.Bench) collects them. Other lines are the entry's own log.
/// </summary>
public sealed record Figure(string Name, double Value, string Unit)
{
    public const string LinePrefix = "figure\t";

    /// <summary>What the value is measured against ("bare libavcodec", "frame interval", ...).</summary>
    public string? Reference { get; init; }
    public double? ReferenceValue { get; init; }
    /// <summary>The goal, in words ("≤ 1.05×", "back to baseline").</summary>
    public string? Target { get; init; }
    public string? Note { get; init; }

    [JsonIgnore]
    public double? Ratio => ReferenceValue is { } r && r != 0 ? Value / r : null;

    private static readonly JsonSerializerOptions Options = new() { DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals };

    /// <summary>Prints the figure for the table runner.</summary>
    public void Print() => Console.WriteLine(LinePrefix + JsonSerializer.Serialize(this, Options));

    public static Figure? TryParseLine(string line) =>
        line.StartsWith(LinePrefix, StringComparison.Ordinal) ? JsonSerializer.Deserialize<Figure>(line[LinePrefix.Length..], Options) : null;

    public static string Format(double v) =>
        double.IsNaN(v) ? "-" : Math.Abs(v) >= 1000 ? v.ToString("F0", CultureInfo.InvariantCulture)
        : Math.Abs(v) >= 10 ? v.ToString("F1", CultureInfo.InvariantCulture) : v.ToString("F3", CultureInfo.InvariantCulture);
}
