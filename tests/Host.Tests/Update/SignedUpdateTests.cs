using System.Security.Cryptography;
using Pesk.Host.App;
using Pesk.Host.Update;

namespace Pesk.Host.Tests.Update;

/// <summary>Signed version lists: with a key configured nothing unsigned or altered is installed; without one, today's behaviour.</summary>
public sealed class SignedUpdateTests : IDisposable
{
    private readonly VersionCheckRig _rig = new();
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly ECDsa _other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly List<FileEntity> _old;

    public SignedUpdateTests()
    {
        _old = _rig.Publish("5", ("lua_main.zip", "lua_main", "print('v1')"));
        _rig.Install("5", _old);
        File.WriteAllText(Path.Combine(_rig.DataPath, "lua_main"), "print('v1')");
        _rig.Publish("6", ("lua_main.zip", "lua_main", "print('v2')"), ("arts_new.zip", "arts_new", "new"));
        _rig.ReplyCurrent();
    }

    public void Dispose()
    {
        _key.Dispose();
        _other.Dispose();
        _rig.Dispose();
    }

    private string Res => Path.Combine(_rig.ReleaseRoot, "res");

    private static string PublicKey(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    private void Sign(ECDsa key, string name) =>
        File.WriteAllBytes(Path.Combine(Res, name + ".sig"), key.SignData(File.ReadAllBytes(Path.Combine(Res, name)), HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));

    public static TheoryData<string, string?> Releases() => new()
    {
        { "signed, the key set", null },
        { "unsigned, no key set", null },
        { "unsigned, the key set", "hotver_num.txt is not signed" },
        { "the list changed after signing", "hotver.txt.sig does not verify" },
        { "the number changed after signing", "hotver_num.txt.sig does not verify" },
        { "a signature changed", "hotver.txt.sig does not verify" },
        { "the list's signature missing", "hotver.txt is not signed" },
        { "signed with another key", "hotver_num.txt.sig does not verify" },
        { "a setting that is no key", "UpdatePublicKey is not an ECDSA P-256 public key" },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void A_release_is_installed_only_when_its_lists_verify_with_the_configured_key(string release, string? refusal)
    {
        AppConst.UpdatePublicKey = release switch
        {
            "unsigned, no key set" => "",
            "a setting that is no key" => Convert.ToBase64String("not a key"u8),
            _ => PublicKey(_key),
        };
        if (!release.StartsWith("unsigned", StringComparison.Ordinal))
        {
            var signer = release == "signed with another key" ? _other : _key;
            Sign(signer, "hotver.txt");
            Sign(signer, "hotver_num.txt");
        }
        switch (release)
        {
            case "the list changed after signing":
                var list = VersionList.Decode(File.ReadAllBytes(Path.Combine(Res, "hotver.txt")));
                list[0].md5 = new string('0', 32);
                File.WriteAllBytes(Path.Combine(Res, "hotver.txt"), VersionList.Encode(list));
                break;
            case "the number changed after signing":
                File.WriteAllText(Path.Combine(Res, "hotver_num.txt"), "7");
                break;
            case "a signature changed":
                var signature = File.ReadAllBytes(Path.Combine(Res, "hotver.txt.sig"));
                signature[^3] ^= 0x40;
                File.WriteAllBytes(Path.Combine(Res, "hotver.txt.sig"), signature);
                break;
            case "the list's signature missing":
                File.Delete(Path.Combine(Res, "hotver.txt.sig"));
                break;
        }

        _rig.Start();
        _rig.Settle();

        var log = _rig.Stage.Log();
        if (refusal is null)
        {
            Assert.Contains((true, true, "host"), _rig.Completions);
            Assert.Equal("print('v2')", File.ReadAllText(Path.Combine(_rig.DataPath, "lua_main")));
            return;
        }
        Assert.Empty(_rig.Completions);
        Assert.Equal(CheckGameVersion.VerifyFailed, Abonormal.content!.Value);
        Assert.Single(log.Split('\n'), l => l.Contains("update refused: " + refusal, StringComparison.Ordinal));
        Assert.DoesNotContain(_rig.HotresPaths, p => p.EndsWith(HotResDownloader.IntegrationFileName, StringComparison.Ordinal) || p.EndsWith(".zip", StringComparison.Ordinal));
        Assert.Equal("print('v1')", File.ReadAllText(Path.Combine(_rig.DataPath, "lua_main")));
        Assert.Equal(VersionList.Encode(_old.ToArray()), File.ReadAllBytes(Path.Combine(_rig.DataPath, "hotver.txt")));
        Assert.False(File.Exists(Path.Combine(_rig.DataPath, "arts_new")));
    }

    [Fact]
    public void A_cached_list_that_was_altered_is_fetched_again_and_checked()
    {
        AppConst.UpdatePublicKey = PublicKey(_key);
        Sign(_key, "hotver.txt");
        Sign(_key, "hotver_num.txt");
        // The number is current, so the cached list would serve; it was changed on the device and carries no signature.
        File.WriteAllText(Path.Combine(_rig.DataPath, "hotver_num.txt"), "6");
        File.WriteAllBytes(Path.Combine(_rig.DataPath, "hotver_remote.txt"), VersionList.Encode(_old.ToArray()));

        _rig.Start();
        _rig.Settle();

        Assert.Contains((true, true, "host"), _rig.Completions);
        Assert.Contains("/res/hotver.txt", _rig.HotresPaths);
        Assert.Equal(File.ReadAllBytes(Path.Combine(Res, "hotver.txt.sig")), File.ReadAllBytes(Path.Combine(_rig.DataPath, "hotver_remote.txt.sig")));
        Assert.Equal("new", File.ReadAllText(Path.Combine(_rig.DataPath, "arts_new")));
    }
}
