-- Audio demo, for the "Audio" scene: the background music starts on entry (a looping playlist of
-- chords with random rests and fades); keys post a click, a gust of wind, mute and unmute the
-- music, step the SFX level and stop everything. The bar is one unit wide per active playback and
-- the overlay (F1) lists the playbacks, so the demo can be followed without a sound card.
local M = {}

local Audio = CS.Ostrel.Services.AudioService.Api.Facade.AudioSystem.That
local Log = CS.Ostrel.Util.OstrelLogger
local Input, Key = CS.Platform.Input, CS.Platform.KeyCode
local Vector3 = CS.System.Numerics.Vector3
local Color = CS.Platform.Color
local find = CS.Platform.GameObject.Find

local status, level, levelMaterial
local muted, sfxDb, last = false, 0, "-"
local Idle, Busy = Color(0.35, 0.38, 0.42, 1), Color(0.23, 0.65, 0.36, 1)

-- Pushes each argument by its kind, then posts; an error from the event comes back here.
local function post(key, ...)
  for _, a in ipairs({ ... }) do
    if type(a) == "string" then Audio:PushArg(a)
    elseif math.type(a) == "integer" then Audio:PushInt(a)
    elseif type(a) == "number" then Audio:PushFloat(a)
    elseif type(a) == "boolean" then Audio:PushArg(a) end
  end
  local ok, err = pcall(function() Audio:PostEvent(key) end)
  last = ok and key or (key .. " failed: " .. tostring(err))
  if not ok then Log.LogError("Audio demo: " .. last, false) end
end

function M.start()
  status = find("AudioStatus"):GetComponent("TextMesh")
  level = find("Level")
  levelMaterial = level:GetComponent("MeshRenderer").Material
  muted, sfxDb = false, 0
  post("unmute_music")
  post("sfx_volume", sfxDb)
  post("music")
end

function M.stop()
  post("stop")
  status, level, levelMaterial = nil, nil, nil
end

function M.update()
  if status == nil then return end
  if Input.GetKeyDown(Key.C) then post("click") end
  if Input.GetKeyDown(Key.M) then post("music") end
  if Input.GetKeyDown(Key.N) then post("wind", "gust") end
  if Input.GetKeyDown(Key.U) then
    muted = not muted
    post(muted and "mute_music" or "unmute_music")
  end
  if Input.GetKeyDown(Key.UpArrow) and sfxDb < 0 then sfxDb = sfxDb + 6; post("sfx_volume", sfxDb) end
  if Input.GetKeyDown(Key.DownArrow) and sfxDb > -78 then sfxDb = sfxDb - 6; post("sfx_volume", sfxDb) end
  if Input.GetKeyDown(Key.S) then post("stop") end

  local playing = Audio.CurrentAudioHandlers.Count
  level.Transform.LocalScale = Vector3(0.1 + playing, 0.8, 0.2)
  levelMaterial.Color = playing > 0 and Busy or Idle
  status.text = "playing " .. playing .. "   music " .. (muted and "muted" or "on") .. "   SFX " .. sfxDb .. " dB   last: " .. last
end

return M
