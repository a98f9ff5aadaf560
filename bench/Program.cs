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

var chosen = args.Length == 0 ? all : all.Where(b => args.Contains(b.Name)).ToList();
var unknown = args.Where(a => all.All(b => b.Name != a)).ToList();
if (unknown.Count > 0)
{
    Console.Error.WriteLine("unknown benchmark: " + string.Join(", ", unknown) + "; known: " + string.Join(", ", all.Select(b => b.Name)));
    return 2;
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
