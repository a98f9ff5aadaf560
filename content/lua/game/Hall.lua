-- The hall screen: title, start button (into the fish tank), language button, version, quit question.
Hall = {}

-- One entry per language, in the host's order: Chinese (twice), English, Vietnamese, Thai,
-- Indonesian, Japanese.
local LanguageNames = { "简体中文", "繁體中文", "English", "Tiếng Việt", "ภาษาไทย", "Bahasa Indonesia", "日本語" }
local Welcome = { "欢迎来到捕鱼大厅", "歡迎來到捕魚大廳", "Welcome to the fishing hall", "Chào mừng đến sảnh câu cá",
  "ยินดีต้อนรับสู่ห้องโถงตกปลา", "Selamat datang di aula memancing", "フィッシングホールへようこそ" }
local StartText = { "开始游戏", "開始遊戲", "Start", "Bắt đầu", "เริ่มเกม", "Mulai", "スタート" }
local StartingText = { "鱼群正在游来……", "魚群正在游來……", "The fish are on their way...", "Đàn cá đang đến...",
  "ฝูงปลากำลังมา...", "Ikan-ikan sedang datang...", "魚たちがやって来ます…" }
local DeepText = { "深海鱼缸", "深海魚缸", "Deep tank", "Bể sâu", "ตู้ปลาทะเลลึก", "Akuarium dalam", "深海の水槽" }
local FetchingText = { "正在下载深海鱼缸 %d%%", "正在下載深海魚缸 %d%%", "Downloading the deep tank %d%%", "Đang tải bể sâu %d%%",
  "กำลังดาวน์โหลดตู้ปลาทะเลลึก %d%%", "Mengunduh akuarium dalam %d%%", "深海の水槽をダウンロード中 %d%%" }
local FetchFailedText = { "深海鱼缸下载失败，请重试", "深海魚缸下載失敗，請重試", "The deep tank could not be downloaded. Please try again.",
  "Không tải được bể sâu. Vui lòng thử lại.", "ดาวน์โหลดตู้ปลาทะเลลึกไม่สำเร็จ โปรดลองอีกครั้ง",
  "Akuarium dalam gagal diunduh. Silakan coba lagi.", "深海の水槽をダウンロードできませんでした。もう一度お試しください。" }
local LanguageLabel = { "当前语言", "語言", "Language", "Ngôn ngữ", "ภาษา", "Bahasa", "言語" }
local VersionLabel = { "版本", "版本", "Version", "Phiên bản", "เวอร์ชัน", "Versi", "バージョン" }
local QuitQuestion = { "要退出游戏吗？", "要退出遊戲嗎？", "Quit the game?", "Thoát khỏi trò chơi?", "ออกจากเกมหรือไม่?",
  "Keluar dari permainan?", "ゲームを終了しますか？" }
local QuitText = { "退出", "退出", "Quit", "Thoát", "ออก", "Keluar", "終了" }
local StayText = { "取消", "取消", "Cancel", "Hủy", "ยกเลิก", "Batal", "キャンセル" }

-- The preference the host's own screens read their language from.
local LanguageKey = "login_language"

-- The language index of the host's screens: the preference login_language, else AppConst.Language.
function Hall.LanguageIndex()
  local default = tonumber(Pesk.AppConst.Language) or 1
  local index = Pesk.CryptoPrefs.GetInt(LanguageKey, default)
  if index < 1 or index > #LanguageNames then index = 1 end
  return index
end

local function label(panel, path)
  local child = panel.transform:Find(path)
  if child == nil then
    Pesk.Util.LogError("Hall: the template has no child " .. path)
    return nil
  end
  return child.gameObject:GetComponent("Text")
end

function Hall.Show()
  local manager = Engine.SceneObject.Find("GameManager")
  local resources = manager:GetComponent("ResourceManager")
  local template = resources:LoadPrefab("Prefabs/Hall", "HallPanel", true)
  if template == nil then
    Pesk.Util.LogError("Hall: the template HallPanel cannot be loaded")
    return
  end
  local panel = Engine.SceneObject.Instantiate(template)
  panel.name = "HallPanel"
  Hall.panel = panel

  local hint = Engine.SceneObject.Find("Canvas/Hint")
  if hint ~= nil then hint:SetActive(false) end

  Hall.Refresh()
  local function onClick(path, fn)
    local button = panel.transform:Find(path)
    if button == nil then
      Pesk.Util.LogError("Hall: the template has no button " .. path)
      return
    end
    button.gameObject:GetComponent("Button").onClick:AddListener(fn)
  end
  onClick("StartButton", function() Hall.OnStart() end)
  onClick("DeepButton", function() Hall.OnDeep() end)
  onClick("LanguageButton", function() Hall.NextLanguage() end)
  onClick("QuitDialog/Panel/QuitButton", function() Hall.Quit() end)
  onClick("QuitDialog/Panel/StayButton", function() Hall.CloseQuestion() end)
  Pesk.Util.Log("Hall: shown in " .. LanguageNames[Hall.LanguageIndex()])
end

-- Every text of the hall in the current language.
function Hall.Refresh()
  local panel = Hall.panel
  if panel == nil then return end
  local i = Hall.LanguageIndex()
  local texts = {
    ["Subtitle"] = Welcome[i],
    ["StartButton/Label"] = StartText[i],
    ["DeepButton/Label"] = DeepText[i],
    ["LanguageButton/Label"] = LanguageLabel[i] .. ": " .. LanguageNames[i],
    ["Version"] = VersionLabel[i] .. " " .. Pesk.AppConst.AppVersion,
    ["QuitDialog/Panel/Question"] = QuitQuestion[i],
    ["QuitDialog/Panel/QuitButton/Label"] = QuitText[i],
    ["QuitDialog/Panel/StayButton/Label"] = StayText[i],
  }
  for path, value in pairs(texts) do
    local text = label(panel, path)
    if text ~= nil then text.text = value end
  end
end

-- The next of the seven languages, kept in the preferences for this and every later start.
function Hall.NextLanguage()
  local i = Hall.LanguageIndex() % #LanguageNames + 1
  Pesk.CryptoPrefs.SetInt(LanguageKey, i)
  Pesk.CryptoPrefs.Save()
  Hall.Refresh()
  Pesk.Util.Log("Hall: language " .. LanguageNames[i])
end

local function questionObject()
  if Hall.panel == nil then return nil end
  local t = Hall.panel.transform:Find("QuitDialog")
  return t and t.gameObject or nil
end

function Hall.IsAsking()
  local q = questionObject()
  return q ~= nil and q.activeSelf
end

function Hall.AskQuit()
  local q = questionObject()
  if q == nil then return end
  q:SetActive(true)
  Pesk.Util.Log("Hall: asked to quit")
end

function Hall.CloseQuestion()
  local q = questionObject()
  if q ~= nil then q:SetActive(false) end
end

function Hall.Quit()
  Pesk.Util.Log("Hall: quit")
  Hall.CloseQuestion()
  Engine.Preferences.Save()
  Pesk.Util.ApplicationQuit()
end

-- The back key (Escape): out of the tank, else the question before quitting, which it also closes.
function Hall.Back()
  if Tank ~= nil and Tank.world ~= nil then
    Tank.Leave()
  elseif Hall.IsAsking() then
    Hall.CloseQuestion()
  else
    Hall.AskQuit()
  end
end

function Hall.OnStart()
  local status = label(Hall.panel, "Status")
  if status ~= nil then status.text = StartingText[Hall.LanguageIndex()] end
  Pesk.Util.Log("Hall: start pressed")
  Tank.Enter()
end

-- The deep tank is the optional module 2: its art is not shipped with the game, but fetched from
-- the hot-resource server the first time it is asked for, with the progress in the status line.
Hall.DeepModule = 2

local function enterDeep()
  local resources = Engine.SceneObject.Find("GameManager"):GetComponent("ResourceManager")
  local background = resources:LoadSprite("arts/tank2", "deep")
  if background == nil then
    Pesk.Util.LogError("Hall: the deep tank's art is not installed")
    return
  end
  Pesk.Util.Log("Hall: entering the deep tank")
  Tank.Enter(background)
end

local function fetchFailed(what)
  UpdateBeat:Remove(Hall.ShowFetch, Hall)
  Hall.fetching = nil
  local status = label(Hall.panel, "Status")
  if status ~= nil then status.text = FetchFailedText[Hall.LanguageIndex()] end
  Pesk.Util.LogError("Hall: the deep tank was not fetched: " .. what)
end

function Hall.ShowFetch()
  local comp = Hall.fetching
  if comp == nil then return end
  local status = label(Hall.panel, "Status")
  if status ~= nil then status.text = string.format(FetchingText[Hall.LanguageIndex()], math.floor(comp:GetProgress() * 100)) end
end

function Hall.OnDeep()
  if Hall.fetching ~= nil then return end
  local updates = UpdateManager.Instance
  if not updates:NeedUpdate(Hall.DeepModule) then
    enterDeep()
    return
  end
  Pesk.Util.Log("Hall: fetching the deep tank")
  local comp = ResDownloadComp.ResDownload(Hall.panel)
  Hall.fetching = comp
  comp.onFinished = function()
    UpdateBeat:Remove(Hall.ShowFetch, Hall)
    Hall.fetching = nil
    updates:Complete(Hall.DeepModule)
    local status = label(Hall.panel, "Status")
    if status ~= nil then status.text = "" end
    Pesk.Util.Log("Hall: the deep tank is installed")
    enterDeep()
  end
  comp.onDownloadFailed = function() fetchFailed("download") end
  comp.onVerifyFailed = function() fetchFailed("verification") end
  comp.onCompressFailed = function(why) fetchFailed("unpacking: " .. tostring(why)) end
  UpdateBeat:Add(Hall.ShowFetch, Hall)
  comp:StartDownload(Hall.DeepModule)
end

-- Back from the tank.
function Hall.Return()
  if Hall.panel == nil then return end
  Hall.CloseQuestion()
  Hall.panel:SetActive(true)
  local status = label(Hall.panel, "Status")
  if status ~= nil then status.text = "" end
end
