using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.Platform;

/// <summary>
/// The script surface of <see cref="UEncrypt"/> (framework module). Byte runs cross as Lua
/// strings. <c>RSAGenerateKey</c> returns its two keys as a table { privateKey, publicKey }.
/// </summary>
internal static class UEncryptScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterStaticType("Pesk.UEncrypt")
            .NewGivesTheType(lua)
            .Static("GenerateRandom", (int Length) => UEncrypt.GenerateRandom(Length))
            .Static("ByteRandom", (int length) => UEncrypt.ByteRandom(length))
            .Static("RSAGenerateKey", GenerateKeys)
            .Static("RSAEncrypt", (string key) => UEncrypt.RSAEncrypt(key))
            .Static("RSADecrypt", (byte[] data, string privateKey) => UEncrypt.RSADecrypt(data, privateKey))
            .Static("SetDesKey", (string key) => UEncrypt.SetDesKey(key))
            .Static("DirectDESEncrypt", (byte[] data) => UEncrypt.DirectDESEncrypt(data).Bytes)
            .Static("DirectDESDecrypt", (byte[] data) => UEncrypt.DirectDESDecrypt(data).Bytes)
            .Static("DESEncryptByBytes", (byte[] data) => UEncrypt.DESEncryptByBytes(data))
            .Static("DESDecryptByBytes", (byte[] data) => UEncrypt.DESDecryptByBytes(data))
            .Static("DESEncrypt", (byte[] data, string desrgbKey) => UEncrypt.DESEncrypt(data, desrgbKey))
            .Static("DESDecrypt", (byte[] data, string desrgbKey) => UEncrypt.DESDecrypt(data, desrgbKey).Bytes)
            .Static("AESEncrypt", (byte[] encryptStr, byte[] key) => UEncrypt.AESEncrypt(encryptStr, key))
            .Static("AESDecrypt", (byte[] decryptStr, byte[] key) => UEncrypt.AESDecrypt(decryptStr, key))
            .StaticProperty("DESprivateKey", () => UEncrypt.DESprivateKey, v => UEncrypt.DESprivateKey = v ?? "");

    private static string[] GenerateKeys()
    {
        UEncrypt.RSAGenerateKey(out var privateKey, out var publicKey);
        return [privateKey, publicKey];
    }
}
