-- Troops on the march: three formations of twelve soldiers walk three-node paths, joined to their
-- targets by scrolling march lines, and the last troop events are listed; the owner keeps each
-- formation on its path with move tweens, one per segment. A attacks, R marches again, L switches the
-- level of detail (the soldiers fade out and back in), K kills the move tweens (DoKill); a mouse
-- drag on the ground shows the drag line, which snaps to a troop it ends near. After it opens the
-- scene shows itself once: the marches, then a fade out and back in.
local March = {}

local Res = CS.Ostrel.Services.ResourceService.Api.Facade.ResourceSystem.That
local Anim = CS.Game.Services.AnimationService.Api.Facade.AnimationSystem.That
local LINEAR = 1
local Vector2, Vector3 = CS.System.Numerics.Vector2, CS.System.Numerics.Vector3
local Color = CS.Platform.Color
local Input, Key = CS.Platform.Input, CS.Platform.KeyCode
local Overlay = CS.Platform.OverlayDraw
local Screen = CS.Platform.Screen
local Time = CS.Platform.Time
local Log = CS.Ostrel.Util.OstrelLogger

local MARCH_SECONDS = 4
local FADE_OUT_AT, FADE_IN_AT, REPORT_AT = 6, 11, 5
local TROOPS = {
  { template = "TroopRed", nodes = { { -8, -6 }, { -8, 0 }, { -4, 4 } }, line = Color(1, 0.1, 0.1, 1) },
  { template = "TroopBlue", nodes = { { 0, -7 }, { 2, -1 }, { 0, 5 } }, line = Color(0.1, 0.3, 1, 1) },
  { template = "TroopGold", nodes = { { 8, -6 }, { 7, 0 }, { 4, 4 } }, line = Color(0.1, 0.9, 0.2, 1) },
}
local white = Color(1, 1, 1, 1)
local gold = Color(0.95, 0.76, 0.19, 1)

local camera, lines, hold, drag, startedAt, events, far, dragging
local shown = {}

local function v3(n) return Vector3(n[1], 0, n[2]) end

local function pathText(nodes)
  local parts = {}
  for i, n in ipairs(nodes) do parts[i] = string.format("%g,0,%g", n[1], n[2]) end
  return table.concat(parts, ";")
end

-- Each segment's share of the march time, as the formation's path clock counts it.
local function segmentTimes(nodes)
  local lengths, total = {}, 0
  for i = 2, #nodes do
    local dx, dz = nodes[i][1] - nodes[i - 1][1], nodes[i][2] - nodes[i - 1][2]
    lengths[i] = math.sqrt(dx * dx + dz * dz)
    total = total + lengths[i]
  end
  for i = 2, #nodes do lengths[i] = total > 0 and MARCH_SECONDS * lengths[i] / total or 0 end
  return lengths
end

-- The owner keeps the formation on its path: one linear move tween per segment, each starting the next.
local function follow(troop, i)
  if i > #troop.nodes then return end
  Anim:DoMove(troop.object, v3(troop.nodes[i]), troop.times[i], function() follow(troop, i + 1) end, LINEAR)
end

local function note(troop, text)
  table.insert(events, 1, troop.template .. " " .. text)
  if #events > 8 then events[#events] = nil end
end

local function drawLines(troop)
  for _, h in ipairs(troop.lines or {}) do lines:BackLine(h) end
  troop.lines = {}
  for i = 2, #troop.nodes do
    local a, b = v3(troop.nodes[i - 1]), v3(troop.nodes[i])
    a.Y, b.Y = 0.05, 0.05
    troop.lines[#troop.lines + 1] = lines:DrawLine(a, b, troop.line, 1.5)
  end
end

local function marchAll()
  for _, troop in ipairs(TROOPS) do
    Anim:DoKill(troop.object)
    troop.formation:MoveByPathString(pathText(troop.nodes), MARCH_SECONDS, 0)
    troop.times = segmentTimes(troop.nodes)
    follow(troop, 2)
    drawLines(troop)
  end
end

local function setFar(on)
  far = on
  local stops = camera.cameraLodSetting.settings
  camera:Init(stops[on and 2 or 1].DxF)
  Log.Log("March: level " .. camera.CurrentLodLevel .. " at frame " .. Time.FrameCount, false)
end

function March.start()
  camera = CS.Game.Services.CameraService.WorldCamera.Instance
  lines = CS.Map.LineManager.Instance
  Res:LoadObjectFromBundle("sceneworld", "MarchLine", function(t) lines.lineTemplate = t:GetComponent("LineObject") end, true)
  local army = CS.Platform.GameObject.Find("Army")
  hold = army:GetComponent("HoldEventEID")
  drag = CS.Platform.GameObject.Find("DragLine"):GetComponent("MarchLinePullLine")
  events, shown = {}, {}
  setFar(false)
  for _, troop in ipairs(TROOPS) do
    Res:LoadGameObject("sceneworld", troop.template, function(go)
      troop.object = go
      troop.formation = go:GetComponent("Formation")
      troop.formation.troopEvent = function(text, obj) note(troop, text) end
    end)
  end
  marchAll()
  startedAt = Time.TimeF
end

function March.stop()
  camera, lines, hold, drag, startedAt = nil, nil, nil, nil, nil
end

local function screen(p)
  local s = camera.Cam:WorldToScreenPoint(p)
  return s.X, s.Y
end

-- What the window check reads: where the first soldier of each troop and each march line are on screen.
local function report(tag)
  for _, troop in ipairs(TROOPS) do
    local soldier = troop.object.Transform:GetChild(0)
    local sx, sy = screen(soldier.Position)
    local c = soldier.GameObject:GetComponent("SpriteRenderer").color
    Log.Log(string.format("March: %s soldier %.1f %.1f %.3f %.3f %.3f %.3f", tag, sx, sy, c.R, c.G, c.B, c.A), false)
    for i = 2, #troop.nodes do
      local ax, ay = screen(v3(troop.nodes[i - 1]))
      local bx, by = screen(v3(troop.nodes[i]))
      Log.Log(string.format("March: %s line %.1f %.1f %.1f %.1f %.3f %.3f %.3f", tag, ax, ay, bx, by, troop.line.R, troop.line.G, troop.line.B), false)
    end
  end
end

local function tour(t)
  -- The drag line's markers are made showing; put them away until the first drag.
  if not shown.markers and t >= 0.5 then shown.markers = true; drag:releasedHandler() end
  if not shown.report and t >= REPORT_AT then shown.report = true; report("arrived") end
  if not shown.out and t >= FADE_OUT_AT then shown.out = true; setFar(true) end
  if not shown.mid and t >= FADE_OUT_AT + 1 then shown.mid = true; report("fading") end
  if not shown.back and t >= FADE_IN_AT then shown.back = true; setFar(false) end
end

local function ground()
  local m = Input.MousePosition
  local ok, hit = camera:RayCastGround(Vector2(m.X, m.Y))
  if ok then return hit end
end

local function updateDrag()
  if Input.GetKeyDown(Key.Mouse0) then
    local p = ground()
    if p ~= nil then dragging = p; hold:SetEventEID("army_1", 2); drag:pressedHandler(p, p) end
  elseif dragging ~= nil and Input.GetKey(Key.Mouse0) then
    local p = ground()
    if p ~= nil then
      hold:SetPullLineColor("none")
      for _, troop in ipairs(TROOPS) do
        local q = troop.object.Transform.Position
        local dx, dz = q.X - p.X, q.Z - p.Z
        if dx * dx + dz * dz < 9 then hold:SetPullLineColor(string.format("green_2_%g,0.05,%g", q.X, q.Z)) end
      end
      drag:pulledHandler(dragging, p)
    end
  elseif dragging ~= nil then
    dragging = nil
    drag:releasedHandler()
  end
end

function March.update()
  if camera == nil then return end
  local now = Time.TimeF
  tour(now - startedAt)
  if Input.GetKeyDown(Key.A) then for _, troop in ipairs(TROOPS) do troop.formation:SetState("Attack") end end
  if Input.GetKeyDown(Key.R) then marchAll() end
  if Input.GetKeyDown(Key.L) then setFar(not far) end
  if Input.GetKeyDown(Key.K) then
    for _, troop in ipairs(TROOPS) do
      Anim:DoKill(troop.object)
      troop.formation:SetState("Idle")
    end
  end
  updateDrag()
  Overlay.Label("March  ·  A attack  R march again  L level of detail  K DoKill  drag: the drag line  W world", Vector2(12, Screen.Height - 12), white, 18)
  for i, text in ipairs(events) do
    Overlay.Label(text, Vector2(12, Screen.Height - 36 - 20 * i), i == 1 and gold or white, 16)
  end
end

return March
