using System.Globalization;
using Pesk.Engine.Assets;
using Pesk.Engine.Bundles;
using Pesk.Engine.Core;
using Pesk.Engine.UI;
using Pesk.Lua;

namespace Pesk.Host.Scripting;

/// <summary>
/// The conversions, text, file, byte, object, asset and texture members of the <c>Pesk.Util</c>
/// script surface. Scripts have one number type: <c>Random</c> draws an integer when both bounds
/// are whole numbers and a float otherwise; <c>Float</c> gives the nearest double to its two-decimal
/// value; <c>Time2Stamp</c> takes a local date and time, a <c>System.DateTime</c> or text
/// ("2024-05-01 08:30:00"); <c>Int32ToBytes</c> gives the bytes it wrote (see below).
/// </summary>
internal static class UtilCoreScript
{
    public static LuaStaticTypeBuilder With(this LuaStaticTypeBuilder util, Action<LuaStaticTypeBuilder> add)
    {
        add(util);
        return util;
    }

    public static void Register(LuaStaticTypeBuilder util) => util
        .Static("Int", (object? o) => Util.Int(o))
        .Static("Long", (object? o) => Util.Long(o))
        .Static("Float", (object? o) => (double)(decimal)Util.Float(o))
        .Static("Random", (double min, double max) => Random(min, max))
        .Static("Uid", (string uid) => Util.Uid(uid))
        .Static("GetTime", () => Util.GetTime())
        .Static("GetTimeString", () => Util.GetTimeString())
        .Static("Time2Stamp", (DateTime dateTime) => Util.Time2Stamp(dateTime))
        .Static("Time2Stamp", (string dateTime) => Util.Time2Stamp(DateTime.Parse(dateTime, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal)))
        .Static("SceneName", () => Util.SceneName())
        .Static("BuildString", (string? a, string? b) => Util.BuildString(a, b))
        .Static("BuildString", (string? a, string? b, string? c) => Util.BuildString(a, b, c))
        .Static("FormatForMoney", (long St) => Util.FormatForMoney(St))
        .Static("CheckIsFormat", (string strRegex, string? strValue) => Util.CheckIsFormat(strRegex, strValue))
        .Static("CheckIsUrlFormat", (string? strValue) => Util.CheckIsUrlFormat(strValue))
        .Static("md5", (string? source) => Util.md5(source))
        .Static("PrintBytes", (byte[]? bytes, string? st) => Util.PrintBytes(bytes, st))
        .Static("IsFileExist", (string? path) => Util.IsFileExist(path))
        .Static("GetFileText", (string path) => Util.GetFileText(path))
        .Static("ReadAllText", (string? path) => Util.ReadAllText(path))
        .Static("ReadAllBytes", (string path) => Util.ReadAllBytes(path))
        .Static("LoadData", (string loadPath) => Util.LoadData(loadPath))
        .Static("CreateDir", (string dir) => Util.CreateDir(dir))
        .Static("DeleteDir", (string dir) => Util.DeleteDir(dir))
        .Static("GetFileSize", (string path) => Util.GetFileSize(path))
        .Static("PathNormalize", (string path) => Util.PathNormalize(path))
        .Static("GetStreamingAssetUrl", () => Util.GetStreamingAssetUrl())
        .Static("Int32ToBytes", (int value, byte[] data) => Int32ToBytes(value, data, 0))
        .Static("Int32ToBytes", (int value, byte[] data, int dataIndex) => Int32ToBytes(value, data, dataIndex))
        .Static("IP2String", (long ip) => Util.IP2String(ip))
        .Static("ClearMemory", () => Util.ClearMemory())
        .Static("UnloadUnusedAssets", () => Util.UnloadUnusedAssets())
        .Static("Child", (SceneObject? go, string subnode) => Util.Child(go, subnode))
        .Static("Child", (Transform? go, string subnode) => Util.Child(go, subnode))
        .Static("Peer", (SceneObject? go, string subnode) => Util.Peer(go, subnode))
        .Static("ClearChild", (SceneObject? go) => Util.ClearChild(go))
        .Static("LoadPrefabAsset", (Bundle? bundle, string assetName) => Util.LoadPrefabAsset(bundle, assetName))
        .Static("LoadTextureAsset", (Bundle? bundle, string assetName) => Util.LoadTextureAsset(bundle, assetName))
        .Static("LoadAudioClipAsset", (Bundle? bundle, string assetName) => Util.LoadAudioClipAsset(bundle, assetName))
        .Static("LoadSpriteAsset", (Bundle? bundle, string assetName) => Util.LoadSpriteAsset(bundle, assetName))
        .Static("Texture2Sprite", (Texture2D tex) => Util.Texture2Sprite(tex))
        .Static("LoadPrefab", (string prefabpath) => Util.LoadPrefab(prefabpath))
        .Static("LoadSprite", (string path) => Util.LoadSprite(path))
        .Static("LoadTexture", (string path) => Util.LoadTexture(path))
        .Static("LoadAudioClip", (string path) => Util.LoadAudioClip(path))
        .Static("LoadMaterial", (string path) => Util.LoadMaterial(path))
        .Static("RotateTexture", (Texture2D tex) => Util.RotateTexture(tex))
        .Static("CreatRender", () => Util.CreatRender())
        .Static("GeTexByData", (byte[]? data) => Util.GeTexByData(data))
        .Static("SetRawImageByData", (RawImage? rawImg, byte[]? data) => Util.SetRawImageByData(rawImg, data))
        .Static("SetTexture2DFormate", (Texture2D? texture2D) => Util.SetTexture2DFormate(texture2D))
        .Static("SaveTexture2D", (Texture2D texture2D, string savePath) => Util.SaveTexture2D(texture2D, savePath))
        .Static("Texture2DEncodeToPNG", (Texture2D tex, string path, string name) => Util.Texture2DEncodeToPNG(tex, path, name))
        .Static("Url2QRCode", (string? url, int width, int height) => Util.Url2QRCode(url, width, height));

    /// <summary>
    /// Script bytes are Lua strings, which cannot be written into: the script form gives the bytes
    /// with the value written (a Lua string), or false when they hold fewer than 4 bytes or the 4
    /// would not fit at <paramref name="dataIndex"/>.
    /// </summary>
    private static object Int32ToBytes(int value, byte[] data, int dataIndex)
    {
        if (data is null || dataIndex < 0 || dataIndex > data.Length - 4)
            return false;
        var copy = (byte[])data.Clone();
        return Util.Int32ToBytes(value, copy, dataIndex) ? copy : false;
    }

    private static double Random(double min, double max)
    {
        if (min == Math.Floor(min) && max == Math.Floor(max) && Math.Abs(min) <= int.MaxValue && Math.Abs(max) <= int.MaxValue)
            return Util.Random((int)min, (int)max);
        return Util.Random((float)min, (float)max);
    }
}
