-- The map demo's fog of war: a world fog of 200 × 200 cells (2 × 2 tiles each) over the whole
-- map, open around the centre. A scout walks a loop and clears the fog around it every second;
-- two march patches pulse in the fog; a click (and, at the start, the script) selects a cell,
-- whose block's two images show in the top right corner; marchers walk out into the fog with
-- a hole each; after the map's pan the camera draws back over the fog. A corner view shows the
-- dynamic fog mask's channels (keys 1 and 2: its two test patterns). Everything moves by the
-- frame time, so a run with a fixed step is the same each time.
local MapFog = {}

local Vector2 = CS.System.Numerics.Vector2
local Vector3 = CS.System.Numerics.Vector3
local Color = CS.Platform.Color
local Input, Key = CS.Platform.Input, CS.Platform.KeyCode
local Screen = CS.Platform.Screen
local Time = CS.Platform.Time
local GameObject = CS.Platform.GameObject
local GRoot, GImage, GGraph = CS.Platform.UI.GRoot, CS.Platform.UI.GImage, CS.Platform.UI.GGraph

-- The fog grid and how it lies on the map (the map's 400 tiles of 1 unit, row 0 at z = 200).
MapFog.CELLS, MapFog.MAP = 200, 400
-- Cells open at the start: columns and rows, inclusive (x -56 … 46, z 24 … -34).
MapFog.OPEN = { 72, 122, 88, 116 }
-- The scout's loop: centre (x, z), radii, seconds per turn, start angle (turns); every second the
-- cells within SCOUT_REACH of its cell are cleared.
MapFog.SCOUT = { -5, -10, 60, 32, 40, 0.1 }
MapFog.SCOUT_REACH = 4
-- March patches (cell, block side, id) and the selection made at the start (cell, block side).
MapFog.MARCHES = { { 60, 96, 6, "march_west" }, { 84, 126, 6, "march_south" } }
MapFog.SELECT = { 120, 85, 5 }
-- Marchers: start (x, z), heading (x, z), units per second, seconds out before they start again.
MapFog.MARCHERS = {
  { -60, -10, -1, -0.5, 5, 8 }, { -20, -34, 0.3, -1, 2, 8 }, { -34, 24, -0.3, 1, 2, 8 },
  { 46, -10, 1, 0, 3, 8 }, { 10, -34, 0.2, -1, 3, 8 }, { -56, -30, -1, -1, 2, 8 },
}
-- After the map's own tour (its pan), the camera draws back to show the fog around the open land.
MapFog.ZOOM_OUT_AT = 6

local CELLS, MAP = MapFog.CELLS, MapFog.MAP
local UNIT = MAP / CELLS

local fog, dynamicFog, scout, grid
local marchers, images = {}, {}
local elapsed, nextClear, frame = 0, 0, 0
local pressedAt

function MapFog.cellOf(x, z) return math.floor((x + MAP / 2) / UNIT), math.floor((MAP / 2 - z) / UNIT) end

local function clearAround(cx, cy, reach)
  for y = math.max(cy - reach, 0), math.min(cy + reach, CELLS - 1) do
    for x = math.max(cx - reach, 0), math.min(cx + reach, CELLS - 1) do
      if (x - cx) * (x - cx) + (y - cy) * (y - cy) <= reach * reach then grid[y * CELLS + x + 1] = false end
    end
  end
end

local function scoutAt(t)
  local s = MapFog.SCOUT
  local a = 2 * math.pi * (s[6] + t / s[5])
  return s[1] + s[3] * math.cos(a), s[2] + s[4] * math.sin(a)
end

local function marcherAt(m, t)
  local len = math.sqrt(m[3] * m[3] + m[4] * m[4])
  local d = m[5] * (t % m[6])
  return m[1] + m[3] / len * d, m[2] + m[4] / len * d
end

-- The block's two images, top right: fogged texels light on the first, a dark veil on the second.
local function showImage(slot, texture)
  local img = images[slot]
  if img == nil then
    local x = Screen.Width - 2 * 140 - 8 + (slot - 1) * 140
    local back = GGraph()
    back:DrawRect(136, 136, slot == 1 and Color(0.1, 0.12, 0.16, 0.9) or Color(0.85, 0.87, 0.9, 0.9))
    back:SetXY(x - 4, 8)
    GRoot.inst:AddChild(back)
    img = GImage()
    img:SetSize(128, 128)
    img:SetXY(x, 12)
    GRoot.inst:AddChild(img)
    images[slot] = img
    images[slot + 2] = back
  end
  img.texture = texture
end

local function select(x, y, side)
  fog:DoSelectFogEffect(x, y, side, function(t) showImage(1, t) end, function(t) showImage(2, t) end)
end

function MapFog.start(camera)
  local fogObject = GameObject.Find("WorldFog")
  fog = fogObject:GetComponent("WorldFogSystem")
  dynamicFog = GameObject.Find("MaskView"):GetComponent("DynamicFogSystem")
  fog.MapSize = MAP
  fog:InitFogSystem(CELLS, 1024)
  grid = {}
  for k = 1, CELLS * CELLS do grid[k] = true end
  local o = MapFog.OPEN
  for y = o[3], o[4] do
    for x = o[1], o[2] do grid[y * CELLS + x + 1] = false end
  end
  scout = GameObject.Find("Scout")
  marchers = {}
  for i, m in ipairs(MapFog.MARCHERS) do marchers[i] = { spec = m, object = GameObject.Find("Marcher" .. i) } end
  images = {}
  elapsed, nextClear, frame, pressedAt = 0, 0, 0, nil
  MapFog.place(0)
end

function MapFog.stop()
  for _, img in pairs(images) do img:Dispose() end
  fog, dynamicFog, scout, grid, marchers, images = nil, nil, nil, nil, {}, {}
end

-- Puts the scout and the marchers where they are at time t and cuts the marchers' holes.
function MapFog.place(t)
  local sx, sz = scoutAt(t)
  scout.Transform.Position = Vector3(sx, 0.8, sz)
  fog:ClearHoleData()
  for i, m in ipairs(marchers) do
    local x, z = marcherAt(m.spec, t)
    m.object.Transform.Position = Vector3(x, 0.4, z)
    fog:AddHole((x + MAP / 2) / MAP, (MAP / 2 - z) / MAP, i - 1)
  end
  fog:DrawMarchHole(0, 0)
end

function MapFog.update(camera)
  if fog == nil or fog:IsNull() then return end
  frame = frame + 1
  if frame == 2 then
    dynamicFog:UpdateMatrix()
    dynamicFog:TestPattern1()
  end
  if frame == 3 then
    for _, m in ipairs(MapFog.MARCHES) do fog:DoMarchFogEffect(m[1], m[2], m[3], m[4]) end
    select(MapFog.SELECT[1], MapFog.SELECT[2], MapFog.SELECT[3])
  end
  if elapsed >= nextClear then
    nextClear = nextClear + 1
    local x, y = MapFog.cellOf(scoutAt(elapsed))
    clearAround(x, y, MapFog.SCOUT_REACH)
    fog:SetFogData(grid)
  end
  MapFog.place(elapsed)
  if elapsed < MapFog.ZOOM_OUT_AT and elapsed + Time.DeltaTime >= MapFog.ZOOM_OUT_AT then camera:StartZoom(2, 1.5, function() end) end
  elapsed = elapsed + Time.DeltaTime
  if Input.GetKeyDown(Key.Alpha1) then dynamicFog:TestPattern1() end
  if Input.GetKeyDown(Key.Alpha2) then dynamicFog:TestPattern2() end
  -- A click (a press and release without a drag) selects the cell under the pointer.
  if Input.GetKeyDown(Key.Mouse0) then pressedAt = Input.MousePosition end
  if pressedAt ~= nil and not Input.GetKey(Key.Mouse0) then
    local m = Input.MousePosition
    local dx, dy = m.X - pressedAt.X, m.Y - pressedAt.Y
    if dx * dx + dy * dy < 36 then
      local ok, hit = camera:RayCastGround(Vector2(m.X, m.Y))
      if ok then
        local x, y = MapFog.cellOf(hit.X, hit.Z)
        if x >= 0 and x < CELLS and y >= 0 and y < CELLS then select(x, y, MapFog.SELECT[3]) end
      end
    end
    pressedAt = nil
  end
end

return MapFog
