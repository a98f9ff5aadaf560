-- The intro clip before the hall. Headless runs go straight to the hall, so this test plays it itself.

function test_the_intro_plays_on_the_whole_screen_and_a_click_skips_it()
  local ended = false
  Intro.Play(function() ended = true end, true)
  local player = Intro.player
  assert_not_nil(player, "the intro's player")
  wait_until(function() return player.isPrepared end, 5, "the first picture")
  wait(0.5)
  assert_true(player.isPlaying, "the intro plays")
  assert_true(player.frame >= 5, "pictures follow one another")
  assert_equal(640, player.width)
  local screen = find("Intro/Screen")
  assert_not_nil(screen, "the intro screen")
  assert_equal(player.texture, screen:GetComponent("RawImage").texture)

  click("Intro/Screen")
  assert_true(ended, "a click ends the intro")
  step()
  assert_nil(find("Intro"), "the intro screen is gone")
  assert_true(find("HallPanel").activeSelf, "the hall is there")
  wait(3.5) -- past the intro's start-up guard, which must let a skipped intro be
end

function test_the_intro_ends_by_itself_at_the_end_of_the_clip()
  local ended = false
  Intro.Play(function() ended = true end, true)
  wait_until(function() return ended end, 8, "the end of the intro")
  step()
  assert_nil(find("Intro"), "the intro screen is gone")
end
