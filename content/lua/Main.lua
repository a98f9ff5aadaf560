-- The sample game's entry: the host runs this file, then calls Main().
require("game/Intro")
require("game/Hall")
require("game/Tank")

function Main()
  Pesk.Util.Log("Main: " .. Pesk.AppConst.AppName .. " " .. Pesk.AppConst.AppVersion)
  -- The intro plays first (not again after a reload in development mode), then the hall.
  local showHall = function()
    Hall.Show()
  end
  if ReloadState ~= nil then showHall() else Intro.Play(showHall) end
end

function OnReload()
  return { reloaded = true }
end

function OnLevelWasLoaded(level)
  Pesk.Util.Log("level loaded " .. tostring(level))
end

-- The host calls these by name when they exist.
Game = Game or {}

-- A paused app may not come back; the coins are saved now.
function Game.OnApplicationPause(paused)
  if paused then Engine.Preferences.Save() end
end
