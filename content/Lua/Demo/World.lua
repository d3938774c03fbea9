-- The world view: the world camera over a checker ground with trees placed as map positions and a
-- city whose hold zone clears the trees around it and whose focus raises the minimum zoom. The
-- view flies in from top-down when the scene opens. Drag, fling, wheel or Ctrl-drag to zoom;
-- + and - step between the zoom stops, F flies to the city (blurred radially on the way), the arrows
-- nudge. The overlay shows the zoom, the level, the view centre and, on a small map, the ground the
-- last range event reported. Labels near the city give way by priority as the view zooms out.
local World = {}

local Vector2 = CS.System.Numerics.Vector2
local Color = CS.Platform.Color
local Input, Key = CS.Platform.Input, CS.Platform.KeyCode
local Overlay = CS.Platform.OverlayDraw
local Screen = CS.Platform.Screen
local Time = CS.Platform.Time

local INTRO_WAIT, INTRO_SECONDS = 1.5, 3.0
local MAP_HALF, MAP_SIZE = 250, 180

local FLIGHT_SECONDS = 1.2
local camera, focus, city, stops, quad, introAt, blur, blurUntil
local white = Color(1, 1, 1, 1)
local gold = Color(0.95, 0.76, 0.19, 1)
local dim = Color(0.2, 0.2, 0.25, 0.8)
local red = Color(0.85, 0.28, 0.23, 1)

local function onRange(leftBottom, leftTop, rightTop, rightBottom, centre)
  quad = { leftBottom, leftTop, rightTop, rightBottom, centre }
end

function World.start()
  camera = CS.Game.Services.CameraService.WorldCamera.Instance
  focus = camera.GameObject:GetComponent("FocusCameraOnItem")
  blur = camera.GameObject:GetComponent("RadialBlur")
  city = CS.Platform.GameObject.Find("City"):GetComponent("ViewRange")
  stops = camera.cameraLodSetting.settings
  local ground = CS.Platform.GameObject.Find("Ground"):GetComponent("MeshRenderer").SharedMaterial.MainTexture
  ground.FilterMode = CS.Platform.FilterMode.Point
  local look = CS.Platform.RenderSettings.Current
  look.Fog = true
  look.FogColor = Color(0.686, 0.769, 0.839, 1)
  camera.OnRangeChange:Add(onRange)
  CS.Game.Services.MapService.MapPositionManager.Instance:UpdateViewRange(city)
  camera:Init(stops[#stops].DxF)
  introAt = Time.RealtimeSinceStartup + INTRO_WAIT
end

function World.stop()
  if camera ~= nil and not camera:IsNull() then camera.OnRangeChange:Remove(onRange) end
  CS.Platform.RenderSettings.Current.Fog = false
  if blur ~= nil and not blur:IsNull() then blur.Enabled = false end
  camera, focus, city, quad, introAt, blur, blurUntil = nil, nil, nil, nil, nil, nil, nil
end

-- One stop in (-1) or out (+1) from the current zoom, animated about the screen centre.
local function zoomStep(direction)
  local level = camera.CurrentLodLevel
  local target
  if direction < 0 then
    target = camera.CameraDxF > stops[level + 1].DxF + 1 and level or level - 1
  else
    target = level + 1
  end
  if target < 0 then target = 0 end
  if target > #stops - 1 then target = #stops - 1 end
  camera:StartZoom(target, 0.5, nil)
end

-- Flies the view to the city, blurred radially on the way (the F key; the "WorldFlyTo" scene at once).
function World.flyToCity()
  if camera == nil or camera:IsNull() then return end
  focus:FocusCameraOnTarget(city.Transform.Position, FLIGHT_SECONDS, nil)
  blurUntil = Time.RealtimeSinceStartup + FLIGHT_SECONDS
end

local function keys()
  if Input.GetKeyDown(Key.Plus) or Input.GetKeyDown(Key.KeypadPlus) then zoomStep(-1) end
  if Input.GetKeyDown(Key.Minus) or Input.GetKeyDown(Key.KeypadMinus) then zoomStep(1) end
  if Input.GetKeyDown(Key.F) then World.flyToCity() end
  if blur ~= nil then blur.Enabled = blurUntil ~= nil and Time.RealtimeSinceStartup < blurUntil end
  local bits = 0
  if Input.GetKeyDown(Key.UpArrow) then bits = bits | 1 end
  if Input.GetKeyDown(Key.DownArrow) then bits = bits | 2 end
  if Input.GetKeyDown(Key.LeftArrow) then bits = bits | 4 end
  if Input.GetKeyDown(Key.RightArrow) then bits = bits | 8 end
  if bits ~= 0 then
    focus.transitionDuration = 0.3
    focus:Move(bits, Screen.Width * 0.25, Screen.Height * 0.25)
  end
end

-- The small map in the bottom-right corner: world x, z onto screen pixels.
local function mapPoint(x, z)
  local left = Screen.Width - MAP_SIZE - 16
  return Vector2(left + (x + MAP_HALF) / (2 * MAP_HALF) * MAP_SIZE, 16 + (z + MAP_HALF) / (2 * MAP_HALF) * MAP_SIZE)
end

local function rect(x0, z0, x1, z1, colour, thickness)
  local a, b, c, d = mapPoint(x0, z0), mapPoint(x0, z1), mapPoint(x1, z1), mapPoint(x1, z0)
  Overlay.Line(a, b, colour, thickness); Overlay.Line(b, c, colour, thickness)
  Overlay.Line(c, d, colour, thickness); Overlay.Line(d, a, colour, thickness)
end

local function drawOverlay()
  local h = Screen.Height
  local centre = camera.ViewCenter
  Overlay.Label(string.format("DxF %.0f   level %d   view centre (%.1f, %.1f)   fog %.0f-%.0f",
    camera.CameraDxF, camera.CurrentLodLevel, centre.X, centre.Z,
    CS.Platform.RenderSettings.Current.FogStartDistance, CS.Platform.RenderSettings.Current.FogEndDistance),
    Vector2(12, h - 12), white, 18)
  local inCity = city.FocusOn and "in the city's view" or "outside the city"
  Overlay.Label(string.format("%s   minimum zoom %.0f", inCity, camera.AdditionMinDistance), Vector2(12, h - 36), white, 16)
  Overlay.Label("drag / fling   wheel or Ctrl-drag: zoom   + -: zoom stops   F: fly to the city   arrows: nudge   T: touch demo",
    Vector2(12, h - 58), Color(0.1, 0.1, 0.15, 1), 16)

  rect(-MAP_HALF, -MAP_HALF, MAP_HALF, MAP_HALF, dim, 3)
  local lo, hi = camera.BoundaryMin, camera.BoundaryMax
  rect(lo.X, lo.Y, hi.X, hi.Y, Color(0.4, 0.4, 0.45, 0.8), 1)
  local p = city.Transform.Position
  for i = 0, 15 do
    local a0, a1 = i / 16 * 2 * math.pi, (i + 1) / 16 * 2 * math.pi
    Overlay.Line(mapPoint(p.X + city.viewRadius * math.cos(a0), p.Z + city.viewRadius * math.sin(a0)),
      mapPoint(p.X + city.viewRadius * math.cos(a1), p.Z + city.viewRadius * math.sin(a1)), red, 1)
  end
  if quad ~= nil then
    for i = 1, 4 do
      local a, b = quad[i], quad[i % 4 + 1]
      Overlay.Line(mapPoint(a.X, a.Z), mapPoint(b.X, b.Z), gold, 2)
    end
    local c = mapPoint(quad[5].X, quad[5].Z)
    Overlay.Line(Vector2(c.X - 4, c.Y), Vector2(c.X + 4, c.Y), white, 2)
    Overlay.Line(Vector2(c.X, c.Y - 4), Vector2(c.X, c.Y + 4), white, 2)
  end
end

function World.update()
  if camera == nil or camera:IsNull() then return end
  if introAt ~= nil and Time.RealtimeSinceStartup >= introAt then
    introAt = nil
    camera:StartZoomDxf(stops[1].DxF, INTRO_SECONDS, nil)
  end
  keys()
  drawOverlay()
end

return World
