using Pesk.Content.Publish;
using Pesk.Host.App;
using Pesk.Host.Update;
using Pesk.Testing;

namespace Pesk.ContentBuild.Tests;

public sealed class SigningTests : IDisposable
{
    private readonly TempFolder _folder = new("pesk-sign-");
    private readonly string _savedKey = AppConst.UpdatePublicKey;

    public SigningTests()
    {
        Package = _folder.Combine("package");
        Directory.CreateDirectory(Package);
        File.WriteAllText(Path.Combine(Package, "lua"), "scripts");
        File.WriteAllText(Path.Combine(Package, "arts_fish"), "fish");
    }

    private string Package { get; }

    private string Keys => _folder.Combine("keys");

    private string Release => _folder.Combine("release");

    [Fact]
    public void Keygen_makes_a_private_key_for_its_owner_only_and_a_one_line_public_key_and_never_replaces_one()
    {
        var (code, output, _) = ConsoleCapture.Run(() => KeygenCommand.Run(["--out", Keys]));
        Assert.Equal(0, code);
        var privatePath = Path.Combine(Keys, "update.key");
        var publicLine = File.ReadAllText(Path.Combine(Keys, "update.pub"));
        Assert.EndsWith("\n", publicLine);
        Assert.Single(publicLine.Trim().Split('\n'));
        Assert.True(UpdateSignature.TryReadKey(publicLine, out var key, out var error), error);
        key!.Dispose();
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(privatePath));
        // The private key is written where asked and nowhere else, and never shown.
        var secret = File.ReadAllText(privatePath);
        Assert.Contains("BEGIN PRIVATE KEY", secret);
        var body = secret.Split('\n')[1];
        Assert.DoesNotContain(body, output);
        Assert.Contains(publicLine.Trim(), output);
        Assert.Equal(["update.key", "update.pub"], Directory.GetFiles(Keys).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        var again = ConsoleCapture.Run(() => KeygenCommand.Run(["--out", Keys]));
        Assert.Equal(1, again.Code);
        Assert.Contains("already holds", again.Error);
        Assert.Equal(secret, File.ReadAllText(privatePath));
        Assert.Equal(2, ConsoleCapture.Run(() => KeygenCommand.Run([])).Code);
    }

    [Fact]
    public void A_key_pair_that_cannot_be_written_whole_leaves_nothing_and_the_next_try_makes_one()
    {
        Directory.CreateDirectory(Path.Combine(Keys, "update.pub"));

        Assert.Throws<PublishException>(() => UpdateKeys.Generate(Keys));
        Assert.False(File.Exists(Path.Combine(Keys, "update.key")));

        Directory.Delete(Path.Combine(Keys, "update.pub"));
        UpdateKeys.Generate(Keys);
        Assert.True(File.Exists(Path.Combine(Keys, "update.key")));
    }

    [Fact]
    public void A_signed_publish_writes_signatures_the_host_accepts_and_an_unsigned_one_removes_them()
    {
        Assert.Equal(0, ConsoleCapture.Run(() => KeygenCommand.Run(["--out", Keys])).Code);
        AppConst.UpdatePublicKey = File.ReadAllText(Path.Combine(Keys, "update.pub"));

        var (code, output, _) = ConsoleCapture.Run(() => PublishCommand.Run(["--package", Package, "--out", Release, "--sign", Path.Combine(Keys, "update.key")]));

        Assert.Equal(0, code);
        Assert.Contains("lists signed", output);
        foreach (var name in new[] { "hotver.txt", "hotver_num.txt" })
        {
            var bytes = File.ReadAllBytes(Path.Combine(Release, name));
            var signature = File.ReadAllBytes(Path.Combine(Release, name + ".sig"));
            Assert.Null(UpdateSignature.Check(name, bytes, signature));
            bytes[^1] ^= 1;
            Assert.Contains("does not verify", UpdateSignature.Check(name, bytes, signature));
        }
        Assert.DoesNotContain(VersionList.Decode(File.ReadAllBytes(Path.Combine(Release, "hotver.txt"))), e => e.fileName.Contains(".sig"));

        var unsigned = ConsoleCapture.Run(() => PublishCommand.Run(["--package", Package, "--out", Release]));
        Assert.Equal(0, unsigned.Code);
        Assert.Contains("removed hotver.txt.sig", unsigned.Error);
        Assert.False(File.Exists(Path.Combine(Release, "hotver.txt.sig")));
        Assert.False(File.Exists(Path.Combine(Release, "hotver_num.txt.sig")));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not a key")]
    [InlineData("the public key")]
    public void A_bad_signing_key_fails_the_publish_before_anything_is_written_and_is_not_echoed(string what)
    {
        Assert.Equal(0, ConsoleCapture.Run(() => KeygenCommand.Run(["--out", Keys])).Code);
        var key = _folder.Combine("bad.key");
        if (what == "not a key")
            File.WriteAllText(key, "-----BEGIN PRIVATE KEY-----\nc2VjcmV0IHRleHQ=\n-----END PRIVATE KEY-----\n");
        else if (what == "the public key")
            File.Copy(Path.Combine(Keys, "update.pub"), key);

        var (code, _, error) = ConsoleCapture.Run(() => PublishCommand.Run(["--package", Package, "--out", Release, "--sign", key]));

        Assert.Equal(1, code);
        Assert.DoesNotContain("c2VjcmV0IHRleHQ", error);
        Assert.False(Directory.Exists(Release));
    }

    public void Dispose()
    {
        AppConst.UpdatePublicKey = _savedKey;
        _folder.Dispose();
    }
}
