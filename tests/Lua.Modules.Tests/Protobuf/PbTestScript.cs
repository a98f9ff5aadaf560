namespace Pesk.Lua.Modules.Tests.Protobuf;

internal static class PbTestScript
{
    /// <summary>
    /// pb as a global and same(want, got): every value of want is in got, and got holds nothing
    /// else but defaults (zero, "", false, the first enum value, an empty table).
    /// </summary>
    public const string Helpers = """
pb = require("pb")
local function isdefault(v)
  return v == 0 or v == "" or v == false or v == "RED" or (type(v) == "table" and next(v) == nil)
end
function hex(s) return (s:gsub(".", function(c) return string.format("%02X", c:byte()) end)) end
function join(...)
  local t = {}
  for i = 1, select("#", ...) do t[i] = tostring((select(i, ...))) end
  return table.concat(t, " ")
end
function same(want, got, path)
  path = path or "value"
  if type(want) ~= "table" then
    if want ~= got then error(path .. ": want " .. tostring(want) .. ", got " .. tostring(got), 0) end
    return true
  end
  if type(got) ~= "table" then error(path .. ": want a table, got " .. tostring(got), 0) end
  for k, v in pairs(want) do same(v, got[k], path .. "." .. tostring(k)) end
  for k, v in pairs(got) do
    if want[k] == nil and not isdefault(v) then error(path .. ": unexpected " .. tostring(k) .. " = " .. tostring(v), 0) end
  end
  return true
end
""";
}
