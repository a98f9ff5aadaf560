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

// --fish N[,N...]: the crowds of the tank benchmark.
var options = args.ToList();
var fishAt = options.IndexOf("--fish");
if (fishAt >= 0)
{
    if (fishAt + 1 >= options.Count || !TryParseCrowds(options[fishAt + 1], out var crowds))
    {
        Console.Error.WriteLine("--fish takes positive whole numbers separated by commas, for example --fish 200,1600");
        return 2;
    }
    TankBench.Crowds = crowds;
    options.RemoveRange(fishAt, 2);
}

if (options.Remove(TankBench.WindowOption))
    TankBench.WindowOnly = true;

var names = options.Where(a => a != "--in-process").ToList();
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
        if (fishAt >= 0)
        {
            start.ArgumentList.Add("--fish");
            start.ArgumentList.Add(string.Join(',', TankBench.Crowds));
        }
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

static bool TryParseCrowds(string text, out int[] crowds)
{
    var parts = text.Split(',');
    crowds = new int[parts.Length];
    for (var i = 0; i < parts.Length; i++)
    {
        if (!int.TryParse(parts[i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out crowds[i]) || crowds[i] <= 0)
            return false;
    }
    return true;
}
