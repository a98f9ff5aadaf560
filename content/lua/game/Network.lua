-- The game server connection of the tank: connects to the configured game server, sends each
-- shot as a small message and hands the echoed shots back to the tank. Without a server the
-- tank plays locally. A message is its id (a short) and a protocol buffer of proto/game.proto.
local pb = require("pb")

Network = {
  state = "idle",        -- idle, connecting, online, offline
  warned = false,        -- the "playing locally" line is logged once per visit of the tank
}

local MsgShot = 1
local ConnectTimeout = 3 -- real seconds

local function manager()
  return Engine.SceneObject.Find("GameManager"):GetComponent("NetworkManager")
end

-- The message schema, loaded once from the descriptor set the content build makes of game.proto.
local function loadSchema()
  if Network.schema then return true end
  local res = Engine.SceneObject.Find("GameManager"):GetComponent("ResourceManager")
  local asset = res:LoadText("proto", "game.pb")
  if asset == nil then
    Pesk.Util.LogError("Network: the message schema proto/game.pb cannot be loaded")
    return false
  end
  pb.load(asset.bytes)
  Network.schema = true
  return true
end

function Network.Connect()
  if not loadSchema() then
    Network.state = "connecting"
    Network.GoOffline("no message schema")
    return
  end
  local net = manager()
  if not Network.client then
    net:InitNet(2)
    Network.client = true
  end
  Pesk.AppConst.SocketAddress = Pesk.AppConst.GameIp
  Pesk.AppConst.SocketPort = tonumber(Pesk.AppConst.GamePort) or 0
  Network.state = "connecting"
  Network.warned = false
  Network.since = Engine.Time.realtimeSinceStartup
  Pesk.Util.Log("Network: connecting to " .. Pesk.AppConst.SocketAddress .. ":" .. Pesk.AppConst.SocketPort)
  net:SendConnect()
end

function Network.Close()
  if Network.client then manager():Close() end
  Network.state = "idle"
end

function Network.IsOnline() return Network.state == "online" end

-- Called every frame by the tank; a connection that never answers counts as no server.
function Network.Update()
  if Network.state == "connecting" and Engine.Time.realtimeSinceStartup - Network.since > ConnectTimeout then
    Network.GoOffline("no answer")
  end
end

function Network.GoOffline(why)
  if Network.state == "offline" or Network.state == "idle" then return end
  Network.state = "offline"
  if Network.client then manager():Close() end
  if not Network.warned then
    Network.warned = true
    Pesk.Util.LogWarning("Network: no game server at " .. Pesk.AppConst.SocketAddress .. ":" .. Pesk.AppConst.SocketPort
      .. " (" .. why .. "), playing locally")
  end
  if Tank and Tank.OnOffline then Tank.OnOffline() end
end

-- A shot: message id, then the game.Shot message (shot number, target x and y in tank units).
function Network.SendShot(id, x, y)
  local buffer = Pesk.ByteBuffer.New()
  buffer:WriteShort(MsgShot)
  buffer:WriteBuffer(pb.encode("game.Shot", { id = id, x = x, y = y }))
  manager():SendBufferMessageSync(buffer)
  buffer:Close()
end

function Network.OnSocket(code, buffer)
  if Network.state == "idle" then return end
  if code == 101 then
    Network.state = "online"
    Pesk.Util.Log("Network: connected")
    if Tank and Tank.OnOnline then Tank.OnOnline() end
  elseif code == 102 then
    Network.GoOffline("connection error")
  elseif code == 103 then
    Network.GoOffline("disconnected")
  elseif code == 104 and buffer ~= nil then
    local msg = buffer:ReadShort()
    if msg == MsgShot then
      -- the rest of the frame is the message
      local shot = pb.decode("game.Shot", buffer:ReadBuffer(65536))
      if Tank and Tank.OnShotEcho then Tank.OnShotEcho(shot.id, shot.x, shot.y) end
    else
      Pesk.Util.LogWarning("Network: unknown message " .. tostring(msg))
    end
  end
end

function Network.Unload()
  Network.state = "idle"
end
