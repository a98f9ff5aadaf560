using System.Diagnostics;

namespace Pesk.Content.Build;

/// <summary>
/// Compiles a <c>.proto</c> file of a resource folder with protoc (Debian's protobuf-compiler)
/// into the serialized FileDescriptorSet scripts give <c>pb.load</c>; imports are looked up in
/// the file's own folder and go into the set with it.
/// </summary>
internal static class ProtoCompiler
{
    public const string Program = "protoc";

    public static byte[] Compile(string path, string show)
    {
        var output = Path.Combine(Path.GetTempPath(), "pesk-proto-" + Guid.NewGuid().ToString("N") + ".pb");
        var start = new ProcessStartInfo(Program)
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-I", Path.GetDirectoryName(path)!, "--include_imports", "-o", output, Path.GetFileName(path) })
            start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start)!;
            var error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
                throw new BuildException($"{show}: protoc failed: {error.Trim()}");
            return File.ReadAllBytes(output);
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new BuildException($"{show}: {Program} cannot be run ({ex.Message}); scripts/setup installs protobuf-compiler");
        }
        finally
        {
            File.Delete(output);
        }
    }
}
