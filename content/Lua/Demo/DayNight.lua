-- The day-night demo: four stages set from here, the sun, ambient light, fog and exposure following;
-- the lamps are lit at dawn and at night; the overlay shows the stage and its percent; T cycles the time scale, L switches an overcast light
-- setting on and off (it pushes and pops its setting). In the tour (started from the
-- "DayNightTour" demo scene) the script holds each stage's middle for a fixed number of frames, so
-- screenshots of one run show known stages whatever the frame times.
local M = {}
local Input, Key = CS.Platform.Input, CS.Platform.KeyCode
local GameObject = CS.Platform.GameObject
local Overlay, Screen = CS.Platform.OverlayDraw, CS.Platform.Screen
local Vector2, Color = CS.System.Numerics.Vector2, CS.Platform.Color
local white, grey = Color(1, 1, 1, 1), Color(0.82, 0.85, 0.88, 1)

local names = { [0] = "黎明 dawn", "白天 day", "黄昏 dusk", "夜晚 night" }
local durations = { 8, 12, 8, 12 }
local scales, scaleIndex = { 1, 4, 0 }, 1
local tourFrames = 60

local clock, overcast, tour, frame, stageText

local function startOf(stage)
  local t = 0
  for s = 1, stage do t = t + durations[s] end
  return t
end

function M.start(isTour)
  clock = CS.Game.Services.TintColorService.DayNightManager.Instance
  overcast = GameObject.Find("Overcast").Transform:Find("Setting").GameObject
  tour, frame, scaleIndex = isTour, 0, 1
  local rs = CS.Platform.RenderSettings.Current
  rs.FogStartDistance = 12
  rs.FogEndDistance = 60
  clock.durations = durations
  clock.timeScale = isTour and 0 or scales[scaleIndex]
  clock.Progress:Add(function(stage, percent)
    stageText = string.format("阶段 stage %d %s  %d%%", stage, names[stage] or "?", math.floor(percent * 100))
  end)
end

function M.stop()
  clock, overcast = nil, nil
end

function M.update()
  if clock == nil or clock:IsNull() then return end
  if tour then
    local stage = (frame // tourFrames) % 4
    clock.elapsed = startOf(stage) + durations[stage + 1] / 2
    frame = frame + 1
  else
    if Input.GetKeyDown(Key.T) then
      scaleIndex = scaleIndex % #scales + 1
      clock.timeScale = scales[scaleIndex]
    end
    if Input.GetKeyDown(Key.L) then overcast:SetActive(not overcast.ActiveSelf) end
  end
  local h = Screen.Height
  if stageText ~= nil then
    Overlay.Label(stageText .. "   ×" .. clock.timeScale .. (overcast.ActiveSelf and "   阴天 overcast" or ""), Vector2(12, h - 12), white, 22)
  end
  Overlay.Label("T 时间倍速 time scale   L 阴天 overcast   W 返回 back", Vector2(12, h - 40), grey, 16)
end

return M
