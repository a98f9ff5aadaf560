-- Run when the scripts start, before "Main.lua": the per-frame events UpdateBeat, LateUpdateBeat and
-- FixedUpdateBeat, coroutine helpers driven by the frame loop, and the copy of the table a reload
-- keeps (OnReload).
local setmetatable, ipairs, select, type, error, xpcall, tostring = setmetatable, ipairs, select, type, error, xpcall, tostring
local cocreate, coresume, costatus, corunning, coyield = coroutine.create, coroutine.resume, coroutine.status, coroutine.running, coroutine.yield
local traceback = debug.traceback

-- A failing handler or coroutine is reported as a script error and the others still run.
local report = __pesk_error

-- An event: handlers (a function and an optional self) called in the order they were added.
local Event = {}
Event.__index = Event

function Event.new(name)
  return setmetatable({ name = name, handlers = {} }, Event)
end

function Event:Add(fn, obj)
  if type(fn) ~= "function" then error(self.name .. ":Add expects a function", 2) end
  local hs = self.handlers
  hs[#hs + 1] = { fn = fn, obj = obj }
end

function Event:Remove(fn, obj)
  local hs = self.handlers
  for i = #hs, 1, -1 do
    local h = hs[i]
    if h.fn == fn and h.obj == obj then
      h.removed = true
      table.remove(hs, i)
      return true
    end
  end
  return false
end

function Event:Count() return #self.handlers end

function Event:Clear() self.handlers = {} end

function Event:Dispatch(...)
  local hs = self.handlers
  local n = #hs
  if n == 0 then return end
  local copy = {}
  for i = 1, n do copy[i] = hs[i] end
  for i = 1, n do
    local h = copy[i]
    if not h.removed then
      local ok, err
      if h.obj ~= nil then ok, err = xpcall(h.fn, traceback, h.obj, ...) else ok, err = xpcall(h.fn, traceback, ...) end
      if not ok then report(self.name .. " handler failed: " .. tostring(err)) end
    end
  end
end

UpdateBeat = Event.new("UpdateBeat")
LateUpdateBeat = Event.new("LateUpdateBeat")
FixedUpdateBeat = Event.new("FixedUpdateBeat")
PeskEvent = Event

-- Coroutines resumed by the frame loop.
local now, frame = 0, 0
local waiting = {}

local function resume(co, ...)
  local ok, err = coresume(co, ...)
  if not ok then
    error(traceback(co, tostring(err)), 0)
  end
end

function coroutine.start(fn, ...)
  local co = cocreate(fn)
  resume(co, ...)
  return co
end

function coroutine.wait(seconds, co)
  co = co or corunning()
  waiting[co] = { at = now + (seconds or 0) }
  return coyield()
end

function coroutine.step(frames, co)
  co = co or corunning()
  waiting[co] = { frame = frame + (frames or 1) }
  return coyield()
end

function coroutine.waituntil(predicate, co)
  co = co or corunning()
  waiting[co] = { predicate = predicate }
  return coyield()
end

function coroutine.stop(co)
  waiting[co] = nil
end

local function tick(time)
  now, frame = time, frame + 1
  local ready = {}
  for co, w in pairs(waiting) do
    if (w.at and now >= w.at) or (w.frame and frame >= w.frame) or (w.predicate and w.predicate()) then
      ready[#ready + 1] = co
    end
  end
  for _, co in ipairs(ready) do
    waiting[co] = nil
    if costatus(co) == "suspended" then
      local ok, err = coresume(co)
      if not ok then report("coroutine failed: " .. traceback(co, tostring(err))) end
    end
  end
end

function __pesk_update(deltaTime, unscaledDeltaTime, time)
  UpdateBeat:Dispatch(deltaTime, unscaledDeltaTime)
  tick(time)
end

function __pesk_lateupdate()
  LateUpdateBeat:Dispatch()
end

function __pesk_fixedupdate(fixedDeltaTime)
  FixedUpdateBeat:Dispatch(fixedDeltaTime)
end

-- Before a reload: the table the scripts' OnReload() returns, as Lua source that rebuilds it
-- ("return {...}"), and the places of the values it had to leave out (functions, host
-- objects, a table inside itself), joined by ", ".
function __pesk_keep()
  local hook = rawget(_G, "OnReload")
  if type(hook) ~= "function" then return nil, "" end
  local ok, kept = xpcall(hook, traceback)
  if not ok then
    report("OnReload failed: " .. tostring(kept))
    return nil, ""
  end
  if kept == nil then return nil, "" end
  if type(kept) ~= "table" then return nil, "OnReload returned a " .. type(kept) .. ", not a table" end
  local out, left, open = {}, {}, {}
  local format, huge = string.format, math.huge
  local function plain(v)
    local t = type(v)
    if t == "string" then return format("%q", v) end
    if t == "boolean" then return tostring(v) end
    if t == "number" then
      if v ~= v then return "0/0" end
      if v == huge then return "math.huge" end
      if v == -huge then return "-math.huge" end
      return format("%.17g", v)
    end
    return nil
  end
  local function put(t, where)
    open[t] = true
    out[#out + 1] = "{"
    for k, v in pairs(t) do
      local key = plain(k)
      local place = where .. "[" .. tostring(key or tostring(k)) .. "]"
      if key == nil then
        left[#left + 1] = place
      elseif type(v) == "table" then
        if open[v] then
          left[#left + 1] = place
        else
          out[#out + 1] = "[" .. key .. "]="
          put(v, place)
          out[#out + 1] = ","
        end
      else
        local value = plain(v)
        if value == nil then
          left[#left + 1] = place
        else
          out[#out + 1] = "[" .. key .. "]=" .. value .. ","
        end
      end
    end
    out[#out + 1] = "}"
    open[t] = nil
  end
  put(kept, "ReloadState")
  return "return " .. table.concat(out), table.concat(left, ", ")
end
