-- Run when the scripts start, before "Main.lua": the per-frame events UpdateBeat, LateUpdateBeat and
-- FixedUpdateBeat, and coroutine helpers driven by the frame loop.
local setmetatable, ipairs, select, type, error, xpcall, tostring = setmetatable, ipairs, select, type, error, xpcall, tostring
local cocreate, coresume, costatus, corunning, coyield = coroutine.create, coroutine.resume, coroutine.status, coroutine.running, coroutine.yield
local traceback = debug.traceback

-- A failing handler or coroutine is reported and the others still run.
local function report(message)
  if Pesk ~= nil and Pesk.Util ~= nil then Pesk.Util.LogError(message) else print(message) end
end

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
