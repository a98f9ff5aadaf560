-- The fish tank: fish in waves on the authored paths, the cannon, bullets, nets, catches and
-- the coin counter. Tank units are screen pixels at 1280x720, origin at the centre; sprites
-- are 100 pixels per unit, so every sprite object is scaled by 100.
require("game/Network")
require("game/Boss")

Tank = {}

local V3 = Engine.Vector3
local Color = Engine.Color
local HitColor = Color.New(1, 0.35, 0.35, 1)

-- Fish kinds: sheet name, body box (px, for the collider), radius (px, for the net's reach),
-- catch chance per hit, reward (bets), spawn weight, fish per wave, drawing order. Each kind has
-- an animator "<name>_anim" in arts/fish with the states Swim, Hit and Die.
Tank.Kinds = {
  { name = "clown",    box = { 50, 28 },  radius = 24, chance = 0.50, reward = 2,  weight = 40, group = { 4, 6 }, order = 5 },
  { name = "tang",     box = { 76, 44 },  radius = 30, chance = 0.34, reward = 3,  weight = 26, group = { 3, 5 }, order = 4 },
  { name = "puffer",   box = { 74, 58 },  radius = 34, chance = 0.25, reward = 5,  weight = 18, group = { 2, 4 }, order = 3 },
  { name = "shark",    box = { 150, 52 }, radius = 46, chance = 0.12, reward = 10, weight = 10, group = { 1, 2 }, order = 2 },
  { name = "goldking", box = { 160, 84 }, radius = 56, chance = 0.06, reward = 30, weight = 6,  group = { 1, 1 }, order = 1 },
}
-- The flat paths of the path file (402 dives out of the screen in depth).
Tank.PathIds = { 101, 102, 103, 104, 201, 202, 203, 301, 302, 401 }

Tank.Bet = 10
Tank.StartCoins = 1000
Tank.MaxFish = 28
Tank.BulletSpeed = 1100    -- px per second
Tank.NetRadius = 74
Tank.DeathTime = 0.8
Tank.CoinFlightTime = 0.7

-- The layers of the templates' triggers: fish bodies on 9, bullets on 10. Only a bullet and a
-- fish trigger each other, so the physics never compares fish with fish.
local FishLayer, BulletLayer = 9, 10

local CoinFrames = 6
local HubY = -348          -- the barrel's turning point
local MuzzleLength = 94    -- hub to muzzle

local Texts = {
  back = { "返回", "返回", "Back", "Quay lại", "กลับ", "Kembali", "戻る" },
  connecting = { "正在连接服务器……", "正在連接伺服器……", "Connecting to the game server...", "Đang kết nối máy chủ...",
    "กำลังเชื่อมต่อเซิร์ฟเวอร์...", "Menghubungkan ke server...", "サーバーに接続中…" },
  online = { "已连接服务器", "已連接伺服器", "Connected to the game server", "Đã kết nối máy chủ",
    "เชื่อมต่อเซิร์ฟเวอร์แล้ว", "Terhubung ke server", "サーバーに接続しました" },
  offline = { "单机模式", "單機模式", "Playing offline", "Chơi ngoại tuyến", "เล่นแบบออฟไลน์", "Bermain offline", "オフラインでプレイ中" },
  poor = { "金币不足", "金幣不足", "Not enough coins", "Không đủ xu", "เหรียญไม่พอ", "Koin tidak cukup", "コインが足りません" },
  bet = { "每炮", "每炮", "Shot", "Mỗi phát", "ต่อนัด", "Per tembakan", "1発" },
}

local function text(key)
  local i = Hall and Hall.LanguageIndex() or 3
  return Texts[key][i] or Texts[key][3]
end

local function manager(name)
  return Engine.SceneObject.Find("GameManager"):GetComponent(name)
end

local function child(go, path)
  local t = go.transform:Find(path)
  if t == nil then
    Pesk.Util.LogError("Tank: the template has no child " .. path)
    return nil
  end
  return t.gameObject
end

local function renderer(go) return go:GetComponent("SpriteRenderer") end

local function place(go, x, y)
  go.transform.position = V3.New(x, y, 0)
end

local function setScale(go, s)
  go.transform.localScale = V3.New(100 * s, 100 * s, 1)
end

local function turn(go, degrees)
  go.transform.localEulerAngles = V3.New(0, 0, degrees)
end

-- Degrees to turn an up-pointing sprite towards (dx, dy).
local function upAngle(dx, dy)
  return -math.deg(math.atan2(dx, dy))
end

-- Assets, loaded once.
local A = nil

-- LoadSprite makes one sprite of a whole texture; frames of a sheet are sprite assets of their own.
local function loadAssets()
  if A ~= nil then return true end
  local res = manager("ResourceManager")
  local function sprite(bundle, name) return res:LoadAsset(bundle, name) end
  local a = { animators = {}, firstFrames = {}, digits = {}, coin = {}, templates = {}, sounds = {} }
  for _, name in ipairs({ "TankWorld", "TankHud", "Fish", "Bullet", "Net", "Coin", "Digit" }) do
    a.templates[name] = res:LoadPrefab("Prefabs/Tank", name, true)
    if a.templates[name] == nil then
      Pesk.Util.LogError("Tank: the template " .. name .. " cannot be loaded")
      return false
    end
  end
  for _, kind in ipairs(Tank.Kinds) do
    a.animators[kind.name] = res:LoadAsset("arts/fish", kind.name .. "_anim")
    a.firstFrames[kind.name] = sprite("arts/fish", kind.name .. "_0")
    if a.animators[kind.name] == nil then
      Pesk.Util.LogError("Tank: no animator for " .. kind.name)
      return false
    end
  end
  for i = 0, 9 do a.digits[i] = sprite("arts/game", "digits_" .. i) end
  for i = 0, CoinFrames - 1 do a.coin[i + 1] = sprite("arts/game", "coin_" .. i) end
  for _, name in ipairs({ "fire", "hit", "coin_collect", "bgm" }) do
    a.sounds[name] = res:LoadAudioClip("arts/sound", name)
  end
  A = a
  return true
end

-- One effect channel per sound, so a shot does not cut off a catch.
local Channels = { fire = 1, hit = 2, coin_collect = 3 }

local function play(name)
  local clip = A.sounds[name]
  if clip == nil then return end
  manager("SoundManager"):PlayAudio(clip, Channels[name], false, false)
end

-- The volumes are the scripts' to write; a first start gets these.
local function defaultVolumes()
  local prefs = Engine.Preferences
  if prefs.HasKey("BgmVal") and prefs.HasKey("SoundVal") then return end
  if not prefs.HasKey("BgmVal") then prefs.SetFloat("BgmVal", 0.5) end
  if not prefs.HasKey("SoundVal") then prefs.SetFloat("SoundVal", 0.8) end
  prefs.Save()
end

local function setStatus(key)
  if Tank.status ~= nil then Tank.status.text = text(key) end
end

-- The counter: one digit sprite per place, left aligned after the coin icon.
local function showCoins()
  -- Kept in the preferences at once; the host saves unsaved preferences when the game quits.
  Engine.Preferences.SetInt("TankCoins", math.floor(Tank.coins))
  local s = tostring(math.max(0, math.floor(Tank.coins)))
  for i, digit in ipairs(Tank.digits) do
    if i <= #s then
      digit:SetActive(true)
      renderer(digit).sprite = A.digits[tonumber(s:sub(i, i))]
    else
      digit:SetActive(false)
    end
  end
end

local function pickKind()
  local total = 0
  for _, k in ipairs(Tank.Kinds) do total = total + k.weight end
  local r = math.random() * total
  for _, k in ipairs(Tank.Kinds) do
    r = r - k.weight
    if r <= 0 then return k end
  end
  return Tank.Kinds[1]
end

-- background: nil for the tank of the base content, or a sprite to lay over it (the deep tank's).
function Tank.Enter(background)
  if Tank.world ~= nil then return end
  if not loadAssets() then return end
  if not PathMgr.Instance.IsInit then PathMgr.Instance:InitData() end
  if not Tank.seeded then
    math.randomseed(os.time())
    Tank.seeded = true
  end

  -- The first scene's own canvas draws over the world; it is put away while the tank shows.
  if Tank.sceneCanvas == nil then
    local image = Engine.SceneObject.Find("Canvas/Image")
    if image ~= nil then Tank.sceneCanvas = image.transform.parent.gameObject end
  end
  if Tank.sceneCanvas ~= nil then Tank.sceneCanvas:SetActive(false) end
  if Hall.panel ~= nil then Hall.panel:SetActive(false) end

  local physics = Engine.Physics2D
  physics.IgnoreLayerCollision(FishLayer, FishLayer, true)
  physics.IgnoreLayerCollision(BulletLayer, BulletLayer, true)

  local world = Engine.SceneObject.Instantiate(A.templates.TankWorld)
  world.name = "TankWorld"
  if background ~= nil then child(world, "BG"):GetComponent("SpriteRenderer").sprite = background end
  local hud = Engine.SceneObject.Instantiate(A.templates.TankHud)
  hud.name = "TankHud"
  Tank.world, Tank.hud = world, hud
  Tank.camera = child(world, "Camera"):GetComponent("Camera")
  Tank.fishRoot = child(world, "Fish").transform
  Tank.shotRoot = child(world, "Shots").transform
  Tank.barrel = child(world, "Cannon/Barrel")
  Tank.counterPos = child(world, "Counter/Coin").transform.position
  Tank.digits = {}
  local digitsRoot = child(world, "Counter/Digits")
  for i = 1, 7 do
    local d = Engine.SceneObject.Instantiate(A.templates.Digit, digitsRoot.transform)
    d.name = "Digit" .. i
    d.transform.localPosition = V3.New((i - 1) * 28, 0, 0)
    Tank.digits[i] = d
  end

  Tank.status = child(hud, "Status"):GetComponent("Text")
  child(hud, "Bet/Label"):GetComponent("Text").text = text("bet") .. ": " .. Tank.Bet
  child(hud, "BackButton/Label"):GetComponent("Text").text = text("back")
  child(hud, "BackButton"):GetComponent("Button").onClick:AddListener(function() Tank.Leave() end)
  Pesk.LuaBehaviour.Get(child(hud, "FireArea")).onDown = function() Tank.OnPointerDown() end

  Tank.coins = Engine.Preferences.GetInt("TankCoins", Tank.StartCoins)
  if Tank.coins < Tank.Bet then Tank.coins = Tank.StartCoins end
  Tank.fish, Tank.bullets, Tank.nets, Tank.flying = {}, {}, {}, {}
  Tank.fishByName = {}
  Tank.pending, Tank.reserved = {}, 0
  -- Shot numbers run on across visits, so a late echo of an earlier visit matches nothing.
  Tank.nextShot, Tank.nextFish = Tank.nextShot or 0, 0
  Tank.spawnTimer = 0
  Tank.hits, Tank.catches = 0, 0
  showCoins()

  Tank.aimed = nil
  UpdateBeat:Add(Tank.Update, Tank)
  setStatus("connecting")
  Network.Connect()
  defaultVolumes()
  if A.sounds.bgm ~= nil then manager("SoundManager"):PlayAudio(A.sounds.bgm, 0, true, false) end
  Boss.Enter()
  Pesk.Util.Log("Tank: entered with " .. Tank.coins .. " coins")
end

function Tank.Leave()
  if Tank.world == nil then return end
  UpdateBeat:Remove(Tank.Update, Tank)
  Boss.Leave()
  Network.Close()
  manager("SoundManager"):StopAll()
  -- Coins still flying to the counter were won; they are not lost with the tank.
  for _, c in ipairs(Tank.flying) do Tank.coins = Tank.coins + c.value end
  Tank.flying = {}
  Engine.Preferences.SetInt("TankCoins", math.floor(Tank.coins))
  Engine.Preferences.Save()
  -- Shots still waiting for the server were never fired; nothing was paid for them.
  Tank.pending, Tank.reserved = {}, 0
  Engine.Object.Destroy(Tank.world)
  Engine.Object.Destroy(Tank.hud)
  Tank.world, Tank.hud, Tank.status = nil, nil, nil
  Tank.fish, Tank.bullets, Tank.nets, Tank.flying = {}, {}, {}, {}
  if Tank.sceneCanvas ~= nil then Tank.sceneCanvas:SetActive(true) end
  Hall.Return()
  Pesk.Util.Log("Tank: left with " .. math.floor(Tank.coins) .. " coins")
end

function Tank.OnOnline() if Tank.world ~= nil then setStatus("online") end end

function Tank.OnOffline()
  -- Shots sent to a server that went away are dropped; their coins were only reserved.
  Tank.pending, Tank.reserved = {}, 0
  if Tank.world ~= nil then setStatus("offline") end
end

-- Fish ---------------------------------------------------------------------------------------

local function spawnFish(kind, pathId, delay)
  Tank.nextFish = Tank.nextFish + 1
  local go = Engine.SceneObject.Instantiate(A.templates.Fish, Tank.fishRoot)
  go.name = "Fish_" .. kind.name .. "_" .. Tank.nextFish .. "@" .. pathId
  local body = go.transform:Find("Body").gameObject
  local sr = renderer(body)
  sr.sortingOrder = kind.order
  -- The template is a clown; the animator shows this kind's frames from its next step on.
  sr.sprite = A.firstFrames[kind.name]
  body:GetComponent("Animator").runtimeAnimatorController = A.animators[kind.name]
  body:GetComponent("BoxCollider2D").size = Engine.Vector2.New(kind.box[1] / 100, kind.box[2] / 100)
  local f = { go = go, body = body, sr = sr, animator = body:GetComponent("Animator"), kind = kind, id = Tank.nextFish,
    dying = false, dieTime = 0, left = false, ctrl = go:GetComponent("FishController") }
  local path = go:GetComponent("PathComp")
  f.path = path
  path.onWaypointChange = function(pointID, animSpeed) if animSpeed > 0 and not f.dying then f.ctrl:Speed(animSpeed) end end
  path.onFinished = function() Tank.RemoveFish(f) end
  path:InitPathData(pathId, 2)
  if delay > 0 then path:SetDelay(delay) end
  f.tr = go.transform
  f.lastX = f.tr.position.x
  Tank.fish[#Tank.fish + 1] = f
  f.index = #Tank.fish
  Tank.fishByName[go.name] = f
  return f
end

local function spawnWave()
  local kind = pickKind()
  local pathId = Tank.PathIds[math.random(#Tank.PathIds)]
  if PathMgr.Instance:GetPathData(pathId) == nil then
    if not Tank.pathWarned then
      Tank.pathWarned = true
      Pesk.Util.LogError("Tank: path " .. pathId .. " is not in the path file; no fish on it")
    end
    return
  end
  local n = math.random(kind.group[1], kind.group[2])
  for i = 1, n do spawnFish(kind, pathId, (i - 1) * 0.7) end
  Pesk.Util.Log("Tank: wave of " .. n .. " " .. kind.name .. " on path " .. pathId)
end

-- Crowds the tank: waves at once until it holds at least n fish (benchmarks fill it so).
function Tank.Crowd(n)
  if Tank.world == nil then return end
  Tank.MaxFish = math.max(Tank.MaxFish, n)
  while #Tank.fish < n do spawnWave() end
end

-- The last fish takes the removed one's place: the list is not kept in spawn order.
function Tank.RemoveFish(f)
  local i = f.index
  if i == nil then return end
  f.index = nil
  Tank.fishByName[f.go.name] = nil
  local fish = Tank.fish
  local last = fish[#fish]
  fish[#fish] = nil
  if last ~= f then
    fish[i] = last
    last.index = i
  end
  if f.go ~= nil then Engine.Object.Destroy(f.go) end
end

local function coinFlight(x, y, value, count, delay)
  for i = 1, count do
    local go = Engine.SceneObject.Instantiate(A.templates.Coin, Tank.shotRoot)
    local sx, sy = x + (i - (count + 1) / 2) * 30, y
    place(go, sx, sy)
    Tank.flying[#Tank.flying + 1] = { go = go, sr = renderer(go), x = sx, y = sy, t = -delay - (i - 1) * 0.08,
      value = value, last = i == count }
  end
end

Tank.CoinFlight = coinFlight

local function killFish(f)
  f.dying = true
  f.path:Pause()
  f.ctrl:Play("Die")     -- its state turns the colliders off
  f.ctrl.controller:FadeToColor(HitColor, Color.New(1, 1, 1, 0), Tank.DeathTime)
  Tank.catches = Tank.catches + 1
  local reward = f.kind.reward * Tank.Bet
  local pos = f.go.transform.position
  local count = math.min(f.kind.reward, 5)
  Pesk.Util.Log("Tank: caught " .. f.kind.name .. " #" .. f.id .. " for " .. reward .. " coins")
  coinFlight(pos.x, pos.y, reward / count, count, Tank.DeathTime * 0.5)
end

local function hitFish(f)
  f.ctrl:Play("Hit")
  -- A fish hit again while still in Hit starts the clip over (Play alone keeps its time).
  f.animator:Play("Hit", 0, 0)
  f.ctrl.controller:FadeToColor(HitColor, Color.white, 0.25)
  Tank.hits = Tank.hits + 1
  Pesk.Util.Log("Tank: hit " .. f.kind.name .. " #" .. f.id)
  if math.random() < f.kind.chance then killFish(f) end
end

local function updateFish(f, dt)
  if f.dying then
    f.dieTime = f.dieTime + dt
    local t = f.dieTime / Tank.DeathTime
    if t >= 1 then
      Tank.RemoveFish(f)
      return
    end
    turn(f.body, f.body.transform.localEulerAngles.z + 540 * dt)
    setScale(f.body, 1 - 0.6 * t)
    return
  end
  -- The follower turns the fish to its heading; a fish swimming left is kept belly down.
  local x = f.tr.position.x
  local dx = x - f.lastX
  f.lastX = x
  local left = f.left
  if dx < -0.01 then left = true elseif dx > 0.01 then left = false end
  if left ~= f.left then
    f.left = left
    f.sr.flipY = left
  end
end

-- Shots --------------------------------------------------------------------------------------

local function targetOf(x, y)
  if y < HubY + 60 then y = HubY + 60 end
  return x, y
end

function Tank.OnPointerDown()
  if Tank.world == nil then return end
  local p = Engine.Input.mousePosition
  local w = Tank.camera:ScreenToWorldPoint(V3.New(p.x, p.y, 10))
  Tank.RequestShot(w.x, w.y)
end

-- A shot goes to the server when there is one; its echo fires the bullet.
function Tank.RequestShot(x, y)
  x, y = targetOf(x, y)
  if Tank.coins - Tank.reserved < Tank.Bet then
    setStatus("poor")
    return
  end
  Tank.nextShot = Tank.nextShot + 1
  local id = Tank.nextShot
  if Network.IsOnline() then
    Tank.pending[id] = true
    Tank.reserved = Tank.reserved + Tank.Bet
    Network.SendShot(id, x, y)
    Pesk.Util.Log("Tank: shot " .. id .. " sent")
  else
    Pesk.Util.Log("Tank: shot " .. id .. " local")
    Tank.Fire(x, y)
  end
end

function Tank.OnShotEcho(id, x, y)
  if Tank.world == nil or not Tank.pending[id] then return end
  Tank.pending[id] = nil
  Tank.reserved = Tank.reserved - Tank.Bet
  Pesk.Util.Log("Tank: shot " .. id .. " echoed")
  Tank.Fire(x, y)
end

local function castNet(x, y)
  local go = Engine.SceneObject.Instantiate(A.templates.Net, Tank.shotRoot)
  place(go, x, y)
  setScale(go, 0.4)
  Tank.nets[#Tank.nets + 1] = { go = go, sr = renderer(go), t = 0 }
  play("hit")
  for _, f in ipairs(Tank.fish) do
    if not f.dying then
      local p = f.go.transform.position
      local ddx, ddy = p.x - x, p.y - y
      local reach = Tank.NetRadius + f.kind.radius * 0.5
      if ddx * ddx + ddy * ddy <= reach * reach then hitFish(f) end
    end
  end
  Boss.NetAt(x, y)
end

function Tank.Fire(x, y)
  if Tank.coins < Tank.Bet then
    setStatus("poor")
    return
  end
  Tank.coins = Tank.coins - Tank.Bet
  showCoins()
  Pesk.Util.Log(string.format("Tank: fired at %.0f, %.0f", x, y))
  local dx, dy = x, y - HubY
  local len = math.sqrt(dx * dx + dy * dy)
  if len < 1 then return end
  local ux, uy = dx / len, dy / len
  local angle = upAngle(dx, dy)
  turn(Tank.barrel, angle)
  local go = Engine.SceneObject.Instantiate(A.templates.Bullet, Tank.shotRoot)
  local sx, sy = ux * MuzzleLength, HubY + uy * MuzzleLength
  place(go, sx, sy)
  turn(go, angle)
  local b = { go = go, x = sx, y = sy, ux = ux, uy = uy, left = len - MuzzleLength }
  go:GetComponent("BulletCollider"):AttachColliderListener(function(fishName)
    if b.done or Tank.fishByName[fishName] == nil then return end
    b.done = true
    local p = go.transform.position
    castNet(p.x, p.y)
    Engine.Object.Destroy(go)
  end, false)
  Tank.bullets[#Tank.bullets + 1] = b
  play("fire")
end

-- A bullet flies until its trigger meets a fish, or to the target point; either way a net opens.
local function updateBullet(b, dt)
  if b.done then return false end
  local step = math.min(Tank.BulletSpeed * dt, b.left)
  b.x, b.y = b.x + b.ux * step, b.y + b.uy * step
  b.left = b.left - step
  place(b.go, b.x, b.y)
  if b.left <= 0 then
    b.done = true
    castNet(b.x, b.y)
    Engine.Object.Destroy(b.go)
    return false
  end
  return true
end

local function updateNet(n, dt)
  n.t = n.t + dt
  if n.t >= 0.6 then
    Engine.Object.Destroy(n.go)
    return false
  end
  setScale(n.go, math.min(1, 0.4 + n.t * 5))
  if n.t > 0.3 then n.sr.color = Color.New(1, 1, 1, 1 - (n.t - 0.3) / 0.3) end
  return true
end

local function updateCoin(c, dt)
  c.t = c.t + dt
  if c.t < 0 then return true end
  local t = math.min(1, c.t / Tank.CoinFlightTime)
  local e = t * t
  local tx, ty = Tank.counterPos.x, Tank.counterPos.y
  place(c.go, c.x + (tx - c.x) * e, c.y + (ty - c.y) * e + math.sin(t * math.pi) * 60)
  c.sr.sprite = A.coin[math.floor(c.t * 18) % CoinFrames + 1]
  if t >= 1 then
    Tank.coins = Tank.coins + c.value
    showCoins()
    if c.last then play("coin_collect") end
    Engine.Object.Destroy(c.go)
    return false
  end
  return true
end

-- Keeps the items for which fn is true, in order, in the same table.
local function updateList(list, fn, dt)
  local n = #list
  local kept = 0
  for i = 1, n do
    local item = list[i]
    if fn(item, dt) then
      kept = kept + 1
      list[kept] = item
    end
  end
  for i = kept + 1, n do list[i] = nil end
end

-- Frame --------------------------------------------------------------------------------------

function Tank.Update(self, dt)
  if Tank.world == nil then return end
  Network.Update()

  -- The barrel follows the pointer when it moves, and keeps the last shot's aim otherwise.
  local p = Engine.Input.mousePosition
  if Tank.aimed == nil or p.x ~= Tank.aimed.x or p.y ~= Tank.aimed.y then
    Tank.aimed = p
    local w = Tank.camera:ScreenToWorldPoint(V3.New(p.x, p.y, 10))
    if w.y > HubY + 20 then
      local a = upAngle(w.x, w.y - HubY)
      turn(Tank.barrel, math.max(-85, math.min(85, a)))
    end
  end

  Tank.spawnTimer = Tank.spawnTimer - dt
  if Tank.spawnTimer <= 0 then
    if #Tank.fish < Tank.MaxFish then spawnWave() end
    Tank.spawnTimer = 3 + math.random() * 2
  end

  -- From the end: a fish that dies away takes the place of one already updated.
  local fish = Tank.fish
  for i = #fish, 1, -1 do updateFish(fish[i], dt) end
  updateList(Tank.bullets, updateBullet, dt)
  updateList(Tank.nets, updateNet, dt)
  updateList(Tank.flying, updateCoin, dt)
  Boss.Update(dt)
end
