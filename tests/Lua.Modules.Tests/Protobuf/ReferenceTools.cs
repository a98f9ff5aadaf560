using System.Diagnostics;

namespace Pesk.Lua.Modules.Tests.Protobuf;

/// <summary>
/// The reference encoders, both Debian packages: protoc (--encode, --decode) and
/// python3-protobuf, over the descriptor set protoc makes from the fixtures once per run.
/// </summary>
internal static class ReferenceTools
{
    private static readonly Lazy<string> s_descriptorSet = new(Build);

    public static string FixtureFolder => Path.Combine(AppContext.BaseDirectory, "Protobuf", "Fixtures");

    /// <summary>The serialized FileDescriptorSet of all.proto and two.proto.</summary>
    public static string DescriptorSet => s_descriptorSet.Value;

    private static string Build()
    {
        var folder = Path.Combine(Path.GetTempPath(), "pesk-pb-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(folder, recursive: true);
        var output = Path.Combine(folder, "fixtures.pb");
        Run("protoc", ["-I", FixtureFolder, "--include_imports", "-o", output, "all.proto", "two.proto"], []);
        return output;
    }

    /// <summary>protoc --encode of a text-format message.</summary>
    public static byte[] ProtocEncode(string type, string text) =>
        Run("protoc", ["-I", FixtureFolder, "--encode=" + type, "all.proto", "two.proto"], System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>protoc --decode to text format.</summary>
    public static string ProtocDecode(string type, byte[] data) =>
        System.Text.Encoding.UTF8.GetString(Run("protoc", ["-I", FixtureFolder, "--decode=" + type, "all.proto", "two.proto"], data));

    /// <summary>python3-protobuf's deterministic serialization of a text-format message.</summary>
    public static byte[] PythonEncode(string type, string text) =>
        Run("/usr/bin/python3", [Path.Combine(FixtureFolder, "reference.py"), DescriptorSet, type, "encode"], System.Text.Encoding.UTF8.GetBytes(text));

    public static byte[] Run(string program, string[] arguments, byte[] input)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in arguments)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        process.StandardInput.BaseStream.Write(input);
        process.StandardInput.Close();
        using var stdout = new MemoryStream();
        process.StandardOutput.BaseStream.CopyTo(stdout);
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{program} {string.Join(' ', arguments)} failed: {error.Result}");
        return stdout.ToArray();
    }
}
