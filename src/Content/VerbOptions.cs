namespace Pesk.Content;

/// <summary>The "--name value" options of a verb.</summary>
internal static class VerbOptions
{
    /// <summary>
    /// Reads <paramref name="args"/> as pairs of an option from <paramref name="names"/> and its value;
    /// anything else is reported on standard error with the verb's usage, and false returned.
    /// </summary>
    public static bool TryParse(string verb, string usage, string[] args, IReadOnlyCollection<string> names, out Dictionary<string, string> values)
    {
        values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            if (!names.Contains(args[i]) || i + 1 >= args.Length)
            {
                Console.Error.WriteLine($"{verb}: unknown or incomplete option {args[i]}");
                Console.Error.WriteLine("usage: ContentBuild " + usage);
                return false;
            }
            values[args[i]] = args[++i];
        }
        return true;
    }
}
