-- The sample game's entry: the host runs this file, then calls Main().
require("game/Hall")
require("game/Tank")

function Main()
  Pesk.Util.Log("Main: " .. Pesk.AppConst.AppName .. " " .. Pesk.AppConst.AppVersion)
  Hall.Show()
end

function OnLevelWasLoaded(level)
  Pesk.Util.Log("level loaded " .. tostring(level))
end

-- The host calls these by name when they exist.
Game = Game or {}

-- Called every frame the back key (Escape) is held; it acts once, on the frame it went down.
function Game.CheckApplicationQuit()
  if Engine.Input.GetKeyDown(Engine.KeyCode.Escape) then Hall.Back() end
end

-- A paused app may not come back; the coins are saved now.
function Game.OnApplicationPause(paused)
  if paused then Engine.Preferences.Save() end
end
