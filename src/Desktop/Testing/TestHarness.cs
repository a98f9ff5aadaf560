namespace Pesk.Desktop.Testing;

/// <summary>
/// The script test functions, run in the game's Lua state after "Main": step, wait, wait_until,
/// find, click, drawn, drawn_text, drawn_sprite and the assertions; and the runner's side:
/// each test a coroutine that the host resumes once a frame when what it waits for has come.
/// </summary>
internal static class TestHarness
{
    public const string ChunkName = "=[pesk-test]";

    public const string Code = """
local cocreate, coresume, costatus, corunning, coyield = coroutine.create, coroutine.resume, coroutine.status, coroutine.running, coroutine.yield
local traceback, format = debug.traceback, string.format

local current        -- the test running: { name, co, wait }
local frame, time = 0, 0

local function inTest(what)
  if current == nil or corunning() ~= current.co then
    error(what .. "() works in a test function (or what it calls), not in a callback of the game", 3)
  end
end

function step(frames)
  frames = frames or 1
  if type(frames) ~= "number" or frames < 1 then error("step(frames): a whole number of frames, at least 1", 2) end
  inTest("step")
  coyield({ frame = frame + math.floor(frames) })
end

function wait(seconds)
  if type(seconds) ~= "number" or seconds < 0 then error("wait(seconds): seconds of game time, not negative", 2) end
  inTest("wait")
  coyield({ time = time + seconds })
end

function wait_until(predicate, timeout, what)
  if type(predicate) ~= "function" then error("wait_until(fn [, seconds [, what]]): fn is a function", 2) end
  timeout = timeout or 10
  inTest("wait_until")
  if predicate() then return end
  if not coyield({ predicate = predicate, deadline = time + timeout }) then
    error(format("wait_until: %s not true within %g s of game time", what or "the condition", timeout), 2)
  end
end

function find(path)
  return Engine.SceneObject.Find(path)
end

-- click(path or object): press and release the pointer on the middle of it; click(x, y): at that screen point.
function click(target, y)
  local x
  if type(target) == "number" then
    x = target
    if type(y) ~= "number" then error("click(x, y): two numbers, pixels from the bottom left", 2) end
  else
    local obj = target
    if type(target) == "string" then obj = find(target) end
    if obj == nil then error("click: no object " .. tostring(target), 2) end
    local p = TestHost.ScreenPointOf(obj)
    x, y = p.x, p.y
  end
  TestHost.MovePointer(x, y)
  step(1)
  TestHost.PressPointer()
  step(1)
  TestHost.ReleasePointer()
  step(1)
end

-- What the last frame drew: a sequence of { kind = "sprite" | "text" | "quad", text, sprite, object, path, x, y, width, height }.
function drawn()
  local items = {}
  for i, d in ipairs(TestHost.Drawn()) do
    items[i] = { kind = d.kind, text = d.text, sprite = d.sprite, object = d.object, path = d.path, x = d.x, y = d.y, width = d.width, height = d.height }
  end
  return items
end

-- The first drawn text containing needle (plain text, not a pattern), or nil.
function drawn_text(needle)
  for _, d in ipairs(drawn()) do
    if d.kind == "text" and string.find(d.text, needle, 1, true) then return d end
  end
  return nil
end

-- The first drawn sprite of that name, or nil.
function drawn_sprite(name)
  for _, d in ipairs(drawn()) do
    if d.sprite == name then return d end
  end
  return nil
end

local function show(v)
  if type(v) == "string" then return format("%q", v) end
  return tostring(v)
end

local function failure(message, text)
  error((message and (message .. ": ") or "") .. text, 3)
end

function assert_equal(expected, actual, message)
  if expected ~= actual then failure(message, "expected " .. show(expected) .. ", got " .. show(actual)) end
end

function assert_not_equal(unexpected, actual, message)
  if unexpected == actual then failure(message, "expected anything but " .. show(unexpected)) end
end

function assert_true(value, message)
  if not value then failure(message, "expected a true value, got " .. show(value)) end
end

function assert_false(value, message)
  if value then failure(message, "expected false or nil, got " .. show(value)) end
end

function assert_nil(value, message)
  if value ~= nil then failure(message, "expected nil, got " .. show(value)) end
end

function assert_not_nil(value, message)
  if value == nil then failure(message, "expected a value, got nil") end
end

function fail(message)
  error(message or "failed", 2)
end

-- The runner's side.

-- The test functions the file at source defines, in the order they appear in it.
function __pesk_test_list(source)
  local found = {}
  for name, fn in pairs(_G) do
    if type(name) == "string" and name:sub(1, 5) == "test_" and type(fn) == "function" then
      local info = debug.getinfo(fn, "S")
      if info.source == source then found[#found + 1] = { name = name, line = info.linedefined } end
    end
  end
  table.sort(found, function(a, b) return a.line < b.line end)
  local names = {}
  for i, t in ipairs(found) do names[i] = t.name end
  return table.concat(names, "\n")
end

local function resume(...)
  local ok, result = coresume(current.co, ...)
  if not ok then
    local message = tostring(result)
    current.done = "failed\t" .. message .. "\t" .. traceback(current.co)
    return
  end
  if costatus(current.co) == "dead" then
    current.done = "passed"
  else
    current.wait = result
  end
end

function __pesk_test_begin(name, f, t)
  frame, time = f, t
  current = { name = name, co = cocreate(_G[name]) }
  resume()
end

-- Once a frame: "running", "passed", or "failed", the message and the traceback, tab-separated.
function __pesk_test_step(f, t)
  frame, time = f, t
  if current == nil then return "passed" end
  if current.done then return current.done end
  local w = current.wait
  if w == nil then return "running" end
  if w.frame then
    if frame >= w.frame then resume() end
  elseif w.time then
    if time >= w.time then resume() end
  elseif w.predicate then
    local ok, yes = pcall(w.predicate)
    if not ok then
      current.done = "failed\twait_until: the condition raised " .. tostring(yes) .. "\t"
    elseif yes then
      resume(true)
    elseif time >= w.deadline then
      resume(false)
    end
  end
  return current.done or "running"
end
""";
}
