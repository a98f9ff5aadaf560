namespace Pesk.Testing;

/// <summary>Runs a command-line verb with standard output and error captured; the suite must not run such tests in parallel.</summary>
public static class ConsoleCapture
{
    public static (int Code, string Out, string Error) Run(Func<int> verb)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var (oldOut, oldError) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(errors);
        try
        {
            return (verb(), output.ToString(), errors.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldError);
        }
    }
}
