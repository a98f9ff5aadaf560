-- The hall screen: title, start button (into the fish tank), the current language and the app version.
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

-- The language index of the host's screens: the preference login_language, else AppConst.Language.
function Hall.LanguageIndex()
  local default = tonumber(Pesk.AppConst.Language) or 1
  local index = Pesk.CryptoPrefs.GetInt("login_language", default)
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

  local i = Hall.LanguageIndex()
  local subtitle = label(panel, "Subtitle")
  if subtitle ~= nil then subtitle.text = Welcome[i] end
  local start = label(panel, "StartButton/Label")
  if start ~= nil then start.text = StartText[i] end
  local language = label(panel, "Language")
  if language ~= nil then language.text = LanguageLabel[i] .. ": " .. LanguageNames[i] end
  local version = label(panel, "Version")
  if version ~= nil then version.text = VersionLabel[i] .. " " .. Pesk.AppConst.AppVersion end

  local button = panel.transform:Find("StartButton")
  if button ~= nil then
    button.gameObject:GetComponent("Button").onClick:AddListener(function() Hall.OnStart() end)
  end
  local deepLabel = label(panel, "DeepButton/Label")
  if deepLabel ~= nil then deepLabel.text = DeepText[i] end
  local deep = panel.transform:Find("DeepButton")
  if deep ~= nil then
    deep.gameObject:GetComponent("Button").onClick:AddListener(function() Hall.OnDeep() end)
  end
  Pesk.Util.Log("Hall: shown in " .. LanguageNames[i])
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
  Hall.panel:SetActive(true)
  local status = label(Hall.panel, "Status")
  if status ~= nil then status.text = "" end
end
