using System.Diagnostics;
using Pesk.Bench;

var all = typeof(IBenchmark).Assembly.GetTypes()
    .Where(t => !t.IsAbstract && typeof(IBenchmark).IsAssignableFrom(t))
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

if (args.Contains("--list"))
{
    foreach (var b in all)
        Console.WriteLine(b.Name);
    return 0;
}

var names = args.Where(a => a != "--in-process").ToList();
var unknown = names.Where(a => all.All(b => b.Name != a)).ToList();
if (unknown.Count > 0)
{
    Console.Error.WriteLine("unknown benchmark: " + string.Join(", ", unknown) + "; known: " + string.Join(", ", all.Select(b => b.Name)));
    return 2;
}
var chosen = names.Count == 0 ? all : all.Where(b => names.Contains(b.Name)).ToList();

// Several benchmarks run one process each, so that none measures the heap, threads and JIT
// state an earlier one left behind.
if (chosen.Count > 1 && !args.Contains("--in-process"))
{
    var failed = 0;
    foreach (var b in chosen)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            start.ArgumentList.Add(typeof(IBenchmark).Assembly.Location);
        start.ArgumentList.Add(b.Name);
        using var child = Process.Start(start)!;
        child.WaitForExit();
        if (child.ExitCode != 0)
            failed = child.ExitCode;
    }
    return failed;
}

foreach (var b in chosen)
{
    try
    {
        b.Run(new BenchReport(b.Name));
    }
    catch (Exception ex)
    {
        Console.Error.WriteLine($"{b.Name}: failed: {ex}");
        return 1;
    }
}
return 0;
