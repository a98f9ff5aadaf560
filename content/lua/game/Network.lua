-- The game server connection of the tank: connects to the configured game server, sends each
-- shot as a small message and hands the echoed shots back to the tank. Without a server the
-- tank plays locally.
Network = {
  state = "idle",        -- idle, connecting, online, offline
  warned = false,        -- the "playing locally" line is logged once per visit of the tank
}

local MsgShot = 1
local ConnectTimeout = 3 -- real seconds

local function manager()
  return Engine.SceneObject.Find("GameManager"):GetComponent("NetworkManager")
end

function Network.Connect()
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

-- A shot: message id, shot number, target x and y in tank units.
function Network.SendShot(id, x, y)
  local buffer = Pesk.ByteBuffer.New()
  buffer:WriteShort(MsgShot)
  buffer:WriteInt(id)
  buffer:WriteFloat(x)
  buffer:WriteFloat(y)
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
      local id = buffer:ReadInt()
      local x = buffer:ReadFloat()
      local y = buffer:ReadFloat()
      if Tank and Tank.OnShotEcho then Tank.OnShotEcho(id, x, y) end
    else
      Pesk.Util.LogWarning("Network: unknown message " .. tostring(msg))
    end
  end
end

function Network.Unload()
  Network.state = "idle"
end
