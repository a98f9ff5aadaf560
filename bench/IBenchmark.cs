namespace Pesk.Bench;

/// <summary>
/// One benchmark: measures ours and a reference in the same run, prints
/// "name.figure: value unit" lines and a closing "name.ratio: R (target T)" line,
/// oriented so that higher is better.
/// </summary>
public interface IBenchmark
{
    string Name { get; }

    void Run(BenchReport report);
}
