-- The hall: what it shows in each language, and its start button. Run with Pesk --test content.

local Languages = { "简体中文", "繁體中文", "English", "Tiếng Việt", "ภาษาไทย", "Bahasa Indonesia", "日本語" }
local Welcome = { "欢迎来到捕鱼大厅", "歡迎來到捕魚大廳", "Welcome to the fishing hall", "Chào mừng đến sảnh câu cá",
  "ยินดีต้อนรับสู่ห้องโถงตกปลา", "Selamat datang di aula memancing", "フィッシングホールへようこそ" }

-- The hall built again in another language: the choice is the preference login_language.
local function showHallIn(language)
  Pesk.CryptoPrefs.SetInt("login_language", language)
  Engine.Object.Destroy(Hall.panel)
  step()
  Hall.Show()
  step()
end

function test_the_hall_shows_in_each_of_the_seven_languages()
  for i, name in ipairs(Languages) do
    showHallIn(i)
    assert_not_nil(drawn_text(": " .. name), "the language line in " .. name)
    assert_not_nil(drawn_text(Welcome[i]), "the welcome in " .. name)
  end
  showHallIn(1)
end

function test_the_start_button_opens_the_tank_and_back_returns_to_the_hall()
  assert_nil(find("TankWorld"))
  click("HallPanel/StartButton")
  wait_until(function() return find("TankWorld") ~= nil end, 2, "the tank")
  step()
  assert_not_nil(drawn_sprite("cannon_base"), "the cannon is drawn")
  assert_false(Hall.panel.activeSelf, "the hall is put away")

  click("TankHud/BackButton")
  wait_until(function() return find("TankWorld") == nil end, 2, "the tank gone")
  assert_true(find("HallPanel").activeSelf, "the hall is back")
end
