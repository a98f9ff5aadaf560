using System.Globalization;

namespace Pesk.Bench;

/// <summary>Prints a benchmark's figures in the common line format.</summary>
public sealed class BenchReport
{
    private readonly string _name;

    public BenchReport(string name) => _name = name;

    public void Figure(string figure, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{_name}.{figure}: {value:0.###} {unit}"));

    /// <summary>A figure with a target of its own (lower is better unless said otherwise).</summary>
    public void Target(string figure, double value, string unit, double target) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{_name}.{figure}: {value:0.###} {unit} (target {target:0.###})"));

    /// <summary>Prints the closing ratio line; higher is better.</summary>
    public void Ratio(double ratio, double target) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{_name}.ratio: {ratio:0.###} (target {target:0.###})"));
}
