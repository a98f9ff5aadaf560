-- The intro clip (arts/video, "intro") on the whole screen before the hall; a click (or Escape) skips it.
-- Headless runs (script tests included) go straight on: Intro.Play(done, true) plays it anyway.
Intro = {}

local White = Engine.Color.New(1, 1, 1, 1)
local Black = Engine.Color.New(0, 0, 0, 1)

function Intro.Play(done, evenHeadless)
  Intro.done = done
  if Engine.Application.isBatchMode and not evenHeadless then
    Intro.Finish()
    return
  end
  local resources = Engine.SceneObject.Find("GameManager"):GetComponent("ResourceManager")
  local clip = resources:LoadVideoClip("arts/video", "intro")
  if clip == nil then
    Pesk.Util.LogWarning("Intro: no intro clip, straight to the hall")
    Intro.Finish()
    return
  end

  local root = Engine.SceneObject.NewUI("Intro", nil)
  root:AddComponent("Canvas").sortingOrder = 100
  root:AddComponent("CanvasScaler").referenceResolution = Engine.Vector2.New(1280, 720)
  root:AddComponent("GraphicRaycaster")
  local screen = Engine.SceneObject.NewUI("Screen", root.transform)
  local rect = screen.transform
  rect.anchorMin = Engine.Vector2.New(0, 0)
  rect.anchorMax = Engine.Vector2.New(1, 1)
  rect.sizeDelta = Engine.Vector2.New(0, 0)
  local image = screen:AddComponent("RawImage")
  image.color = Black
  screen:AddComponent("Button").onClick:AddListener(function() Intro.Finish() end)
  Intro.root = root

  local player = screen:AddComponent("VideoPlayer")
  player.playOnAwake = false
  player.clip = clip
  player.prepareCompleted:AddListener(function() image.color = White end)
  player.errorReceived:AddListener(function() Intro.Finish() end)
  Pesk.Util.VideoLoopPointReached(player, function() Intro.Finish() end)
  Intro.player = player
  player:Play()
  if not player.isPlaying then
    -- Video is off (the log says why): no black screen, straight on.
    Intro.Finish()
    return
  end
  Pesk.Util.Log("Intro: playing")

  -- A clip that cannot start (video off, nothing decodes) does not hold the game up.
  coroutine.start(function()
    coroutine.wait(3)
    if Intro.player ~= nil and Intro.player == player and not player.isPrepared then Intro.Finish() end
  end)
end

function Intro.IsPlaying()
  return Intro.root ~= nil
end

-- Ends the intro (once): the screen goes, the hall comes.
function Intro.Finish()
  if Intro.root ~= nil then
    Pesk.Util.Log("Intro: ended at " .. string.format("%.2f", Intro.player.time) .. " s")
    Engine.Object.Destroy(Intro.root)
    Intro.root = nil
    Intro.player = nil
  end
  local done = Intro.done
  Intro.done = nil
  if done ~= nil then done() end
end
