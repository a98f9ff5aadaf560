-- The Lua side of "pb": the module table over the raw functions, raising their failures at the caller.
local raw, ERR = ...
local error = error

local pb = {}

local function one(fn)
  return function(a, b, c)
    local r, e = fn(a, b, c)
    if e == ERR then error(r, 2) end
    return r
  end
end

local r_load, r_loadfile = raw.load, raw.loadfile
function pb.load(data)
  local ok, e = r_load(data)
  if e == ERR then error(ok, 2) end
  return ok, e
end
function pb.loadfile(path)
  local ok, e = r_loadfile(path)
  if e == ERR then error(ok, 2) end
  return ok, e
end

pb.encode = one(raw.encode)
pb.decode = one(raw.decode)
pb.enum = one(raw.enum)
pb.option = one(raw.option)

local r_clear = raw.clear
function pb.clear(name)
  local r, e = r_clear(name)
  if e == ERR then error(r, 2) end
end

local r_defaults = raw.defaults
function pb.defaults(name, ...)
  local r, e = r_defaults(name, ...)
  if e == ERR then error(r, 2) end
  return r
end

local r_type = raw.type
function pb.type(name)
  local a, b, c = r_type(name)
  if b == ERR then error(a, 2) end
  return a, b, c
end

local r_types = raw.types
function pb.types()
  local list, i = r_types(), 0
  return function()
    i = i + 1
    local t = list[i]
    if t then return t[1], t[2], t[3] end
  end
end

-- Called in tail position, so that level 2 is the caller of the wrapper.
local function pass(a, b, ...)
  if b == ERR then error(a, 2) end
  return a, b, ...
end

local r_field, r_field_at = raw.field, raw.field_at
function pb.field(name, field)
  return pass(r_field(name, field))
end
function pb.fields(name)
  local i = 0
  return function()
    i = i + 1
    return pass(r_field_at(name, i))
  end
end

return pb
