-- The fish tank: shots through the game server, and catches. The tests run their own game
-- server (an echo server like tools/DevServer's, on a free port) or none at all.
local socket = require("socket")

-- A game server on 127.0.0.1 that echoes every frame (a 2-byte big-endian length, then that
-- many bytes) and counts them; it is served once a frame.
local function echoServer()
  local listener = assert(socket.bind("127.0.0.1", 0))
  listener:settimeout(0)
  local _, port = listener:getsockname()
  local s = { port = port, frames = 0, clients = {} }
  function s.pump()
    local c = listener:accept()
    if c then
      c:settimeout(0)
      s.clients[#s.clients + 1] = { sock = c, buf = "" }
    end
    for _, client in ipairs(s.clients) do
      local data, _, partial = client.sock:receive(4096)
      client.buf = client.buf .. (data or partial or "")
      while #client.buf >= 2 do
        local n = client.buf:byte(1) * 256 + client.buf:byte(2)
        if #client.buf < 2 + n then break end
        client.sock:send(client.buf:sub(1, 2 + n))
        client.buf = client.buf:sub(3 + n)
        s.frames = s.frames + 1
      end
    end
  end
  function s.close()
    UpdateBeat:Remove(s.pump)
    for _, client in ipairs(s.clients) do client.sock:close() end
    listener:close()
  end
  UpdateBeat:Add(s.pump)
  return s
end

-- A port nothing listens on.
local function closedPort()
  local probe = assert(socket.bind("127.0.0.1", 0))
  local _, port = probe:getsockname()
  probe:close()
  return port
end

local function enter(port)
  Pesk.AppConst.GamePort = tostring(port)
  click("HallPanel/StartButton")
  wait_until(function() return find("TankWorld") ~= nil end, 2, "the tank")
end

local function leave()
  click("TankHud/BackButton")
  wait_until(function() return find("TankWorld") == nil end, 2, "the hall")
end

-- The screen point of a tank position (pixels at 1280x720, origin at the centre).
local function screenAt(x, y)
  local p = Tank.camera:WorldToScreenPoint(Engine.Vector3.New(x, y, 0))
  return p.x, p.y
end

-- Every bullet object that appears below TankWorld/Shots from now on.
local function watchBullets()
  local seen, count = {}, { n = 0 }
  function count.look()
    local shots = find("TankWorld/Shots")
    if shots == nil then return end
    for i = 0, shots.transform.childCount - 1 do
      local go = shots.transform:GetChild(i).gameObject
      if go.name == "Bullet" and not seen[go] then
        seen[go] = true
        count.n = count.n + 1
      end
    end
  end
  LateUpdateBeat:Add(count.look)
  return count
end

function test_a_shot_sends_one_message_to_the_game_server_and_its_echo_fires_one_bullet()
  local server = echoServer()
  enter(server.port)
  wait_until(Network.IsOnline, 5, "the connection to the test's game server")
  local bullets = watchBullets()
  local coins = Tank.coins

  click(screenAt(0, 120))
  wait_until(function() return bullets.n > 0 end, 2, "a bullet")
  wait(1)

  assert_equal(1, server.frames, "messages the server got")
  assert_equal(1, bullets.n, "bullets fired")
  assert_equal(coins - Tank.Bet, Tank.coins, "coins after one shot")
  LateUpdateBeat:Remove(bullets.look)
  leave()
  server.close()
end

function test_a_catch_adds_coins_and_the_counter_shows_them()
  enter(closedPort())
  wait_until(function() return Network.state == "offline" end, 5, "playing locally")
  local start = Tank.coins
  -- Every hit catches, for the length of this test.
  local random = math.random
  math.random = function(...) if select("#", ...) == 0 then return 0 end return random(...) end
  local won, counted, shots = 0, {}, 0
  local function countCatches()
    for _, f in ipairs(Tank.fish) do
      if f.dying and not counted[f] then
        counted[f] = true
        won = won + f.kind.reward * Tank.Bet
      end
    end
  end
  LateUpdateBeat:Add(countCatches)

  while Tank.catches == 0 and shots < 12 do
    local fish
    wait_until(function()
      for _, f in ipairs(Tank.fish) do
        local p = f.go.transform.position
        if not f.dying and math.abs(p.x) < 450 and p.y > -150 and p.y < 250 then fish = f return true end
      end
      return false
    end, 20, "a fish on screen")
    local p = fish.go.transform.position
    click(screenAt(p.x, p.y))
    shots = shots + 1
    wait(1)
  end
  wait_until(function() return #Tank.flying == 0 end, 5, "the coins at the counter")
  LateUpdateBeat:Remove(countCatches)
  math.random = random

  assert_true(Tank.catches > 0, "a catch in " .. shots .. " shots")
  assert_equal(start - shots * Tank.Bet + won, Tank.coins, "coins after " .. shots .. " shots and catches worth " .. won)
  step()
  local digits = {}
  for _, d in ipairs(drawn()) do
    if d.sprite:sub(1, 7) == "digits_" then digits[#digits + 1] = d end
  end
  table.sort(digits, function(a, b) return a.x < b.x end)
  local shown = ""
  for _, d in ipairs(digits) do shown = shown .. d.sprite:sub(8) end
  assert_equal(tostring(math.floor(Tank.coins)), shown, "the counter")
  leave()
end
