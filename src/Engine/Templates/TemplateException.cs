namespace Pesk.Engine.Templates;

/// <summary>A template or scene file that cannot be used; names the file and the JSON path of the fault.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string source, string jsonPath, string message, Exception? inner = null)
        : base($"{source}: {jsonPath}: {message}", inner)
    {
        Source = source;
        JsonPath = jsonPath;
    }

    /// <summary>The file or asset the template came from.</summary>
    public new string Source { get; }

    /// <summary>Where in the document the fault is, for example "$.children[0].components[1].fields.color".</summary>
    public string JsonPath { get; }
}
