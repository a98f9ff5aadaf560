using System.Globalization;

namespace Pesk.Bench;

/// <summary>Prints a benchmark's figures in the common line format.</summary>
public sealed class BenchReport
{
    private readonly string _name;

    public BenchReport(string name) => _name = name;

    public void Figure(string figure, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{_name}.{figure}: {value:0.###} {unit}"));

    /// <summary>Prints a figure against its target: "name.figure: value (target T)".</summary>
    public void Target(string figure, double value, double target) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{_name}.{figure}: {value:0.###} (target {target:0.###})"));

    /// <summary>Prints the lowest and highest of a figure over several rounds.</summary>
    public void Spread(string figure, IReadOnlyCollection<double> values, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{_name}.{figure}.spread: {values.Min():0.###} to {values.Max():0.###} {unit} over {values.Count} rounds"));

    /// <summary>Prints the closing ratio line; higher is better.</summary>
    public void Ratio(double ratio, double target) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{_name}.ratio: {ratio:0.###} (target {target:0.###})"));
}
