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
  Pesk.Util.Log("Hall: shown in " .. LanguageNames[i])
end

function Hall.OnStart()
  local status = label(Hall.panel, "Status")
  if status ~= nil then status.text = StartingText[Hall.LanguageIndex()] end
  Pesk.Util.Log("Hall: start pressed")
  Tank.Enter()
end

-- Back from the tank.
function Hall.Return()
  if Hall.panel == nil then return end
  Hall.panel:SetActive(true)
  local status = label(Hall.panel, "Status")
  if status ~= nil then status.text = "" end
end
