-- Run once per Lua state, before anything else. Receives the error marker, the handle control block,
-- the handle magic, the managed raw functions, the accessor scale and the value magic, and returns
-- the support table LuaState keeps. Raw managed functions never reach scripts directly: each is
-- called through a trampoline that raises the error a failing callback returns.
local ERR, ctladdr, MAGIC, raw, ACCESSOR, VMAGIC = ...
local ffi = require("ffi")
local rawequal, rawget, rawset, error, type, tostring, select, pairs =
      rawequal, rawget, rawset, error, type, tostring, select, pairs
local setmetatable, getmetatable = setmetatable, getmetatable
local concat, gmatch, traceback, floor = table.concat, string.gmatch, debug.traceback, math.floor
local loadstring, assert = loadstring, assert

local ctl = ffi.cast(ffi.typeof("struct { int32_t n; int32_t cap; int32_t *pending; uint8_t *dead; uint8_t *used; int32_t *reserved; } *"), ctladdr)
local handle_decl = "struct { int32_t pesk_slot; uint32_t pesk_magic; }"

local S = {}

-- Trampolines: a raw managed function returns (message, ERR) when it fails.
local function wrap(fn)
  return function(...)
    local r, e = fn(...)
    if e == ERR then error(r, 2) end
    return r
  end
end
local function wrap0(fn)
  return function(...)
    local r, e = fn(...)
    if e == ERR then error(r, 2) end
  end
end

-- Fixed-arity trampolines (faster than varargs), one compiled template per shape.
local templates = {}
local function fixed(fn, n, has_result)
  local key = has_result and n or -1 - n
  local make = templates[key]
  if make == nil then
    local args = {}
    for i = 1, n do args[i] = "a" .. i end
    local a = concat(args, ", ")
    make = assert(loadstring("local fn, ERR, error = ... return function(" .. a .. ") local r, e = fn(" .. a ..
      ") if e == ERR then error(r, 2) end" .. (has_result and " return r" or "") .. " end", "=[pesk]"))
    templates[key] = make
  end
  return make(fn, ERR, error)
end
S.wrap, S.wrap0 = wrap, wrap0

function S.traceback(msg)
  if type(msg) ~= "string" then
    local ok, s = pcall(tostring, msg)
    msg = ok and type(s) == "string" and s or ("(error object is a " .. type(msg) .. " value)")
  end
  return traceback(msg, 2)
end

local function missing(name, k)
  return "field or property '" .. tostring(k) .. "' does not exist in '" .. name .. "'"
end
local function readonly(name, k)
  return "'" .. tostring(k) .. "' of '" .. name .. "' is read-only"
end

-- Host object handles.
local cache = setmetatable({}, { __mode = "v" })
S.cache = cache

local function handle_eq(a, b)
  if rawequal(a, b) then return true end
  if rawequal(b, nil) then return ctl.dead[a.pesk_slot] ~= 0 end
  if rawequal(a, nil) then return ctl.dead[b.pesk_slot] ~= 0 end
  return false
end

local handle_tostring = wrap(raw.tostring)
-- Instance members: getters[k] and setters[k] hold accessor ids; one C entry each serves them
-- all, taking slot * ACCESSOR + id as a single number.
local get, set = raw.get, raw.set
-- Getters of numbers can also be called through the FFI, which compiled code calls directly;
-- fastget is set once the JIT runs. A failed fast read is redone through get.
local numeric = {}
local fastget, fastfailed, fastvalue
-- Value types: makers[kind] makes a new value cdata of that kind; valued[g] is the kind of the
-- values getter g gives, which fastvalue writes into a value made for it.
local makers, valued = {}, {}
local fast = {}
function S.fastget(addr, valueaddr, valuenumberaddr)
  fastget = ffi.cast("double (*)(int32_t, int32_t, int32_t *)", ffi.cast("intptr_t", addr))
  fastvalue = ffi.cast("int32_t (*)(int32_t, int32_t, void *)", ffi.cast("intptr_t", valueaddr))
  fast.number = ffi.cast("double (*)(int32_t, const void *, int32_t *)", ffi.cast("intptr_t", valuenumberaddr))
  fastfailed = ffi.new("int32_t[1]")
  fast.failed = fastfailed
  return true
end

local classes = {}
local proxies = {}

-- Types registered later: while any waits, a name a type does not have yet asks the host to
-- register the members of the type (and of its bases) before it counts as missing.
local anypending = false
function S.setpending(flag) anypending = flag end
local rawmaterialize = raw.materialize
local function materialize(id)
  if not anypending then return false end
  local r, e = rawmaterialize(id)
  if e == ERR then error(r, 3) end
  return r
end

-- A script type: a proxy table for the type (static members) and a cdata metatype for instances.
-- A value type (kind set) gets its metatype from S.valuetype once its layout is known.
function S.class(id, name, kind)
  local members, getters, setters, sgetters, ssetters = {}, {}, {}, {}, {}
  local c = { name = name, members = members, getters = getters, setters = setters,
              sgetters = sgetters, ssetters = ssetters }
  local pindex, pnewindex
  function pindex(t, k)
    local m = members[k]
    if m ~= nil then return m end
    local g = sgetters[k]
    if g ~= nil then
      local r, e = g()
      if e == ERR then error(r, 2) end
      return r
    end
    if materialize(id) then return pindex(t, k) end
    error(missing(name, k), 2)
  end
  function pnewindex(t, k, v)
    local s = ssetters[k]
    if s ~= nil then
      local r, e = s(v)
      if e == ERR then error(r, 2) end
      return
    end
    if sgetters[k] ~= nil or members[k] ~= nil then error(readonly(name, k), 2) end
    if materialize(id) then return pnewindex(t, k, v) end
    error(missing(name, k), 2)
  end
  c.proxy = setmetatable({}, {
    __index = pindex,
    __newindex = pnewindex,
    __tostring = function() return name end,
    __metatable = false,
  })
  proxies[c.proxy] = c
  if kind ~= nil then
    c.kind = kind
    classes[id] = c
    return true
  end
  local hindex, hnewindex
  function hindex(o, k)
    local g = getters[k]
    if g ~= nil then
      if fastget ~= nil then
        if numeric[g] then
          local v = fastget(o.pesk_slot, g, fastfailed)
          if fastfailed[0] == 0 then return v end
        else
          local vk = valued[g]
          if vk ~= nil then
            local make = makers[vk]
            if make ~= nil then
              local v = make()
              if fastvalue(o.pesk_slot, g, v) ~= 0 then return v end
            end
          end
        end
      end
      local r, e = get(o.pesk_slot * ACCESSOR + g)
      if e == ERR then error(r, 2) end
      return r
    end
    local m = members[k]
    if m ~= nil then return m end
    if materialize(id) then return hindex(o, k) end
    error(missing(name, k), 2)
  end
  function hnewindex(o, k, v)
    local s = setters[k]
    if s ~= nil then
      local r, e = set(o.pesk_slot * ACCESSOR + s, v)
      if e == ERR then error(r, 2) end
      return
    end
    if getters[k] ~= nil or members[k] ~= nil then error(readonly(name, k), 2) end
    if materialize(id) then return hnewindex(o, k, v) end
    error(missing(name, k), 2)
  end
  local ct = ffi.metatype(ffi.typeof(handle_decl), {
    __index = hindex,
    __newindex = hnewindex,
    __eq = handle_eq,
    __tostring = handle_tostring,
  })
  classes[id] = c
  -- Handles are made ahead in batches (a compiled loop), each on a slot the host reserved,
  -- and handed out by the host; the single maker below stays for other callers.
  c.refill = function(pool, n)
    local reserved = ctl.reserved
    for i = 1, n do
      local slot = reserved[i - 1]
      local h = ct(slot, MAGIC)
      pool[i] = h
      cache[slot] = h
    end
  end
  return function(slot)
    local h = ct(slot, MAGIC)
    cache[slot] = h
    return h
  end
end

-- The cdata type of a value class: the header, then decl (its payload, fields named by cnames at
-- the payload offsets given); names are the script names of those fields, read straight from the
-- cdata; size is the payload's size.
local value_tostring = wrap(raw.valuetostring)
function S.valuetype(id, decl, names, cnames, offsets, size)
  local c = classes[id]
  local name, kind, getters, members = c.name, c.kind, c.getters, c.members
  local fields = {}
  local src = { "local getters, members, fast, missing, name, ERR, error = ... return function(o, k)" }
  for i = 1, #names do
    fields[names[i]] = true
    src[#src + 1] = " if k == '" .. names[i] .. "' then return o." .. cnames[i] .. " end"
  end
  src[#src + 1] = [[
    local g = getters[k]
    if g ~= nil then
      local id = fast[g]
      if id ~= nil and fast.number ~= nil then
        local v = fast.number(id, o, fast.failed)
        if fast.failed[0] == 0 then return v end
      end
      local r, e = g(o)
      if e == ERR then error(r, 2) end
      return r
    end
    local m = members[k]
    if m ~= nil then return m end
    error(missing(name, k), 2)
  end]]
  local index = assert(loadstring(concat(src, "\n"), "=[pesk]"))(getters, members, fast, missing, name, ERR, error)
  local ct = ffi.metatype(ffi.typeof("struct { int32_t pesk_kind; uint32_t pesk_magic; " .. decl .. " }"), {
    __index = index,
    __newindex = function(o, k)
      if fields[k] or getters[k] ~= nil or members[k] ~= nil then error(readonly(name, k), 2) end
      error(missing(name, k), 2)
    end,
    __tostring = value_tostring,
  })
  for i = 1, #cnames do
    assert(ffi.offsetof(ct, cnames[i]) == 8 + offsets[i], "misplaced field " .. cnames[i])
  end
  assert(ffi.sizeof(ct) >= 8 + size, "the cdata is smaller than the value")
  makers[kind] = function() return ct(kind, VMAGIC) end
  c.refill = function(pool, n)
    for i = 1, n do pool[i] = ct(kind, VMAGIC) end
  end
  return ffi.sizeof(ct)
end

-- Lists the used slots whose handle the collector took out of the weak cache.
function S.sweep(high)
  local n, cap, used, pending = ctl.n, ctl.cap, ctl.used, ctl.pending
  for slot = 0, high - 1 do
    -- rawequal: a handle's __eq makes a destroyed object's handle equal to nil.
    if used[slot] ~= 0 and rawequal(cache[slot], nil) and n < cap then
      pending[n] = slot
      n = n + 1
    end
  end
  ctl.n = n
  return true
end

function S.refill(id, pool, n)
  classes[id].refill(pool, n)
  return true
end

function S.link(id, base)
  local c, b = classes[id], base and classes[base]
  for _, f in pairs({ "members", "getters", "setters", "sgetters", "ssetters" }) do
    setmetatable(c[f], b and { __index = b[f] } or nil)
  end
end

-- arity: the parameter count of a single host function, or -1 for overloads (varargs).
function S.method(id, name, fn, has_result, arity)
  local w
  if arity >= 0 and arity <= 8 then
    w = fixed(fn, arity, has_result)
  else
    w = has_result and wrap(fn) or wrap0(fn)
  end
  classes[id].members[name] = w
end

-- fn: a C function for a static member or a value type's member, an accessor id for another
-- instance member. valuekind: the kind of value results; fastid: a value type's numeric member's
-- callback id, for the FFI.
function S.getter(id, name, fn, static, isnumber, valuekind, fastid)
  local c = classes[id]
  if static then c.sgetters[name] = fn else c.getters[name] = fn end
  if static then return end
  if c.kind ~= nil then
    if fastid ~= nil then fast[fn] = fastid end
    return
  end
  if isnumber then numeric[fn] = true end
  if valuekind ~= nil then valued[fn] = valuekind end
end

function S.setter(id, name, fn, static)
  local c = classes[id]
  if static then c.ssetters[name] = fn else c.setters[name] = fn end
end

-- Puts a value at a dotted path below _G; a type's proxy on the way means its member table.
local function container(t)
  local c = proxies[t]
  return c and c.members or t
end

function S.place(path, value)
  local parts = {}
  for p in gmatch(path, "[^%.]+") do parts[#parts + 1] = p end
  local t = _G
  for i = 1, #parts - 1 do
    local p = parts[i]
    local v = rawget(t, p)
    if v == nil then
      v = {}
      rawset(t, p, v)
    elseif type(v) ~= "table" then
      error("cannot register '" .. path .. "': '" .. p .. "' is a " .. type(v))
    end
    t = container(v)
  end
  local key = parts[#parts]
  local old = rawget(t, key)
  local c = proxies[value]
  if type(old) == "table" and not proxies[old] and c then
    for k, v in pairs(old) do c.members[k] = v end
  end
  rawset(t, key, value)
end

function S.place_class(path, id)
  S.place(path, classes[id].proxy)
end

-- Enumerations: named values plus Push, CheckType and IntToEnum.
function S.enum(name, names, values)
  local byname, valid = {}, {}
  for i = 1, #names do
    byname[names[i]] = values[i]
    valid[values[i]] = true
  end
  local ops = {}
  function ops.Push(v)
    if type(v) == "string" then v = byname[v] end
    if v ~= nil and valid[v] then return v end
    error("bad argument #1 to '" .. name .. ".Push' (" .. name .. " value expected, got " .. tostring(v) .. ")", 2)
  end
  function ops.CheckType(v)
    return type(v) == "number" and valid[v] == true
  end
  function ops.IntToEnum(i)
    if type(i) ~= "number" or i ~= floor(i) then
      error("bad argument #1 to '" .. name .. ".IntToEnum' (integer expected, got " .. type(i) .. ")", 2)
    end
    return i
  end
  return setmetatable({}, {
    __index = function(_, k)
      local v = byname[k]
      if v ~= nil then return v end
      v = ops[k]
      if v ~= nil then return v end
      error(missing(name, k), 2)
    end,
    __newindex = function(_, k)
      if byname[k] ~= nil or ops[k] ~= nil then error(readonly(name, k), 2) end
      error(missing(name, k), 2)
    end,
    __tostring = function() return name end,
    __metatable = false,
  })
end

-- Name lookup through tables ("Game.OnApplicationPause").
function S.lookup(name)
  local v = _G
  for part in gmatch(name, "[^%.]+") do
    if v == nil then return nil end
    v = v[part]
  end
  return v
end

-- print goes to the engine log.
local rawlog = raw.log
print = function(...)
  local n = select("#", ...)
  local t = { ... }
  for i = 1, n do t[i] = tostring(t[i]) end
  local r, e = rawlog(concat(t, "\t", 1, n))
  if e == ERR then error(r, 2) end
end

-- Host code running in Lua reports the script errors it caught (a failing event handler, say).
local rawreport = raw.report
__pesk_error = function(message)
  local r, e = rawreport(tostring(message))
  if e == ERR then error(r, 2) end
end

-- Scripts come through the host's loader: for require (a searcher) and for dofile.
local rawload = raw.load
table.insert(package.loaders, 2, function(name)
  local r, e = rawload(name, true)
  if e == ERR then error(r, 2) end
  return r
end)
dofile = function(name)
  local f, e = rawload(name, false)
  if e == ERR then error(f, 2) end
  return f()
end
S.dofile = dofile

-- Gives the state one machine-code area of kb KB and compiles a first trace into it now;
-- false when the JIT could not place its code.
function S.startjit(kb)
  local jit = require("jit")
  if not jit.status() then return true end
  jit.opt.start("sizemcode=" .. kb, "maxmcode=" .. kb)
  local x = 0
  for i = 1, 1000 do x = x + i end
  return require("jit.util").traceinfo(1) ~= nil
end

return S
