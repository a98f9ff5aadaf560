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

-- Called every frame the back key (Escape) is held; it acts once, on the frame it went down:
-- it skips the intro, or goes back from where the hall is.
function Game.CheckApplicationQuit()
  if not Engine.Input.GetKeyDown(Engine.KeyCode.Escape) then return end
  if Intro.IsPlaying() then Intro.Finish() else Hall.Back() end
end

-- A paused app may not come back; the coins are saved now.
function Game.OnApplicationPause(paused)
  if paused then Engine.Preferences.Save() end
end
