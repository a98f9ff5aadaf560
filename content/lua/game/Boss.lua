-- The boss fish: a skeleton (arts/boss) that swims one of the tank's paths with "swim" on track
-- 0, flashes "hit" on track 1 each time a net takes it, and mixes from "swim" into "die" when its
-- hits run out; the die animation's "dead" event takes it away. Tank.lua calls Boss.Enter,
-- Boss.Leave, Boss.Update and Boss.NetAt.
Boss = {}

Boss.Hits = 10            -- nets it takes
Boss.Reward = 100         -- bets
Boss.FirstDelay = 3       -- seconds after entering the tank
Boss.Interval = 25        -- seconds from one boss leaving to the next
Boss.Radius = 130         -- px, added to the net's reach
Boss.PathIds = { 101, 102, 103, 201, 202 }

local HitCoins = 5

function Boss.Enter()
  local res = Engine.SceneObject.Find("GameManager"):GetComponent("ResourceManager")
  Boss.template = Boss.template or res:LoadPrefab("Prefabs/Tank", "Boss", true)
  if Boss.template == nil then Pesk.Util.LogError("Boss: the template Boss cannot be loaded") end
  Boss.current = nil
  Boss.timer = Boss.FirstDelay
  Boss.count = Boss.count or 0
end

-- The tank's world goes with the boss in it.
function Boss.Leave()
  if Boss.current ~= nil then Tank.fishByName[Boss.current.go.name] = nil end
  Boss.current = nil
end

local function remove(b, why)
  if Boss.current ~= b then return end
  Pesk.Util.Log("Boss: " .. b.go.name .. " leaves (" .. why .. ")")
  Tank.fishByName[b.go.name] = nil
  Boss.current = nil
  Boss.timer = Boss.Interval
  if b.go ~= nil then Engine.Object.Destroy(b.go) end
end

local function spawn()
  local pathId = Boss.PathIds[math.random(#Boss.PathIds)]
  if PathMgr.Instance:GetPathData(pathId) == nil then return end
  Boss.count = Boss.count + 1
  local go = Engine.SceneObject.Instantiate(Boss.template, Tank.world.transform)
  go.name = "Boss_" .. Boss.count .. "@" .. pathId
  local body = go.transform:Find("Body").gameObject
  local anim = body:GetComponent("SkeletonAnimation")
  local b = { go = go, body = body, anim = anim, skeleton = anim.skeleton, state = anim.state,
    path = go:GetComponent("PathComp"), hits = 0, dying = false, last = go.transform.position }
  b.state.data.defaultMix = 0.15
  b.state.data:SetMix("swim", "die", 0.3)
  b.state.onEvent = function(entry, e)
    if e.name == "dead" then remove(b, "caught") end
  end
  b.path.onFinished = function() remove(b, "path done") end
  b.path:InitPathData(pathId, 2)
  b.path:SetTimeScale(0.45)
  Boss.current = b
  Tank.fishByName[go.name] = b
  Pesk.Util.Log("Boss: " .. go.name .. " comes in with " .. Boss.Hits .. " hits")
end

local function die(b)
  b.dying = true
  b.path:Pause()
  b.body:GetComponent("BoxCollider2D").enabled = false
  Tank.fishByName[b.go.name] = nil
  b.state:SetAnimation(0, "die", false)
  b.state:SetEmptyAnimation(1, 0.2)
  local p = b.go.transform.position
  Tank.CoinFlight(p.x, p.y, Boss.Reward * Tank.Bet / HitCoins, HitCoins, 0.4)
  -- Logged as the tank logs its catches.
  Pesk.Util.Log("Tank: caught boss #" .. Boss.count .. " for " .. Boss.Reward * Tank.Bet .. " coins")
end

-- A net opened at (x, y): the boss flashes, and dies when its hits are used up.
function Boss.NetAt(x, y)
  local b = Boss.current
  if b == nil or b.dying then return end
  local p = b.go.transform.position
  local dx, dy = p.x - x, p.y - y
  local reach = Tank.NetRadius + Boss.Radius
  if dx * dx + dy * dy > reach * reach then return end
  b.hits = b.hits + 1
  Pesk.Util.Log("Boss: hit " .. b.hits .. " of " .. Boss.Hits)
  b.state:SetAnimation(1, "hit", false)
  b.state:AddEmptyAnimation(1, 0.1, 0)
  if b.hits >= Boss.Hits then die(b) end
end

function Boss.Update(dt)
  local b = Boss.current
  if b == nil then
    if Boss.template == nil then return end
    Boss.timer = Boss.timer - dt
    if Boss.timer <= 0 then spawn() end
    return
  end
  if b.dying then return end
  -- The follower turns the boss to its heading; swimming left it is mirrored to stay belly down.
  local p = b.go.transform.position
  local dx = p.x - b.last.x
  if dx < -0.01 then b.skeleton.flipY = true elseif dx > 0.01 then b.skeleton.flipY = false end
  b.last = p
end
