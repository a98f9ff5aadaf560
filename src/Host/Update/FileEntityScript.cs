using Pesk.Host.Scripting;
using Pesk.Lua;

namespace Pesk.Host.Update;

/// <summary>The script surface of <see cref="FileEntity"/>: every field read-write.</summary>
internal static class FileEntityScript
{
    [ScriptBinding]
    private static void Register(LuaState lua) =>
        lua.RegisterType<FileEntity>("FileEntity")
            .Constructor(() => new FileEntity())
            .Property("fileName", (FileEntity e) => e.fileName, (e, v) => e.fileName = v ?? "")
            .Property("filePath", (FileEntity e) => e.filePath, (e, v) => e.filePath = v ?? "")
            .Property("savePath", (FileEntity e) => e.savePath, (e, v) => e.savePath = v ?? "")
            .Property("fileUrl", (FileEntity e) => e.fileUrl, (e, v) => e.fileUrl = v ?? "")
            .Property("www", (FileEntity e) => e.www, (e, v) => e.www = v)
            .Property("size", (FileEntity e) => e.size, (e, v) => e.size = v)
            .Property("error", (FileEntity e) => e.error, (e, v) => e.error = v)
            .Property("md5", (FileEntity e) => e.md5, (e, v) => e.md5 = v ?? "")
            .Property("module", (FileEntity e) => e.module, (e, v) => e.module = v)
            .Property("check", (FileEntity e) => e.check, (e, v) => e.check = v ?? "")
            .Property("startPos", (FileEntity e) => e.startPos, (e, v) => e.startPos = v)
            .Property("endPos", (FileEntity e) => e.endPos, (e, v) => e.endPos = v);
}
