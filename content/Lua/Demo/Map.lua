-- The world map: ground tiles streamed per chunk from a generated 400 × 400 grid, decorations
-- from a pool, resource areas, blocked tiles, alliance territories (one marked for dashed
-- drawing, one growing every 2 s) and fog-of-war cells, all drawn as merged overlay meshes from
-- the texts the scripts send, under a world fog of war (Demo/MapFog). Drag and zoom as in the
-- world; L switches solid and line borders.
local MapDemo = {}

local Vector2 = CS.System.Numerics.Vector2
local Vector3 = CS.System.Numerics.Vector3
local Color = CS.Platform.Color
local Input, Key = CS.Platform.Input, CS.Platform.KeyCode
local Overlay = CS.Platform.OverlayDraw
local Screen = CS.Platform.Screen
local Time = CS.Platform.Time
local GameObject = CS.Platform.GameObject
local MapStats = CS.Game.Services.MapService.Internal.MapStats
local MapFog = require("Demo/MapFog")

local SIZE = 400
local PAN_AT_FRAME = 150
local white = Color(1, 1, 1, 1)

local camera, ground, decor, territories, fog, territoryIndex, fogIndex, borderTemplate
local frame, growWidth, nextGrow, solid = 0, 15, 0, true

-- Alliance territories as "x,y,id,width" (x = column, y = row; the view starts over the centre).
local TERRITORIES = {
  { 182, 186, 0 }, { 214, 188, 1, 17 }, { 196, 214, 2, 19 }, { 228, 212, 3, 13 }, { 168, 212, 4, 15 }, { 204, 166, 5, 21 },
}
local MARKED = { 217, 215, 10001, 9 }
local COLOURS = "0,#E63946;1,#F4A261;2,#2A9D8F;3,#9B5DE5;4,#FFD166;5,#118AB2;10001,#FF4FA3"

local function areaText()
  local parts = {}
  for i, t in ipairs(TERRITORIES) do
    local width = t[4] or growWidth
    parts[i] = string.format("%d,%d,%d,%d", t[1], t[2], t[3], width)
  end
  parts[#parts + 1] = string.format("%d,%d,%d,%d", MARKED[1], MARKED[2], MARKED[3], MARKED[4])
  return table.concat(parts, ";")
end

-- Fog cells over a block west of the centre, with a revealed hole in its middle.
local function fogText(x0, y0, x1, y1, id)
  local parts = {}
  for y = y0, y1 do
    for x = x0, x1 do parts[#parts + 1] = string.format("%d,%d,%d", x, y, id) end
  end
  return table.concat(parts, ";")
end

function MapDemo.start()
  camera = CS.Game.Services.CameraService.WorldCamera.Instance
  ground = GameObject.Find("Ground"):GetComponent("ChunkMeshManager")
  decor = GameObject.Find("Decorations"):GetComponent("ChunkObjManager")
  territories = GameObject.Find("Territories"):GetComponent("ChunkMeshLeagueRangeManager")
  fog = GameObject.Find("FogCells"):GetComponent("ChunkMeshLeagueRangeManager")
  territoryIndex = GameObject.Find("TerritoryIndex"):GetComponent("ChunkIndexArray")
  fogIndex = GameObject.Find("FogIndex"):GetComponent("ChunkIndexArray")
  borderTemplate = GameObject.Find("BorderTemplate"):GetComponent("ChunkMeshMergedForLeagueRange")
  GameObject.Find("TileTemplate"):GetComponent("MeshRenderer").SharedMaterial.MainTexture.FilterMode = CS.Platform.FilterMode.Point
  frame, growWidth, solid = 0, 15, borderTemplate.isMerged
  borderTemplate.GameObject:GetComponent("MeshRenderer").SharedMaterial:SetFloat("_Solid", solid and 1 or 0)
  nextGrow = Time.RealtimeSinceStartup + 2
  territoryIndex:SetMapData(SIZE, areaText(), COLOURS)
  fogIndex:SetFogOfWarMapData(SIZE, fogText(176, 194, 194, 210, 0), "0,#2B2F38")
  camera:Init(camera.cameraLodSetting.settings[1].DxF)
  MapFog.start(camera)
end

function MapDemo.stop()
  MapFog.stop()
  camera, ground, decor, territories, fog, territoryIndex, fogIndex, borderTemplate = nil, nil, nil, nil, nil, nil, nil, nil
end

-- Solid (merged) or line borders: the template and every chunk object switch and rebuild.
local function switchBorders()
  solid = not solid
  borderTemplate.isMerged = solid
  borderTemplate.GameObject:GetComponent("MeshRenderer").SharedMaterial:SetFloat("_Solid", solid and 1 or 0)
  local t = territories.Transform
  for i = 0, t.ChildCount - 1 do
    local border = t:GetChild(i).GameObject:GetComponent("ChunkMeshMergedForLeagueRange")
    if border ~= nil then border.isMerged = solid; border:GenerateMeshAsync() end
  end
end

function MapDemo.update()
  if camera == nil or camera:IsNull() then return end
  frame = frame + 1
  if frame == 60 then fogIndex:SetFogOfWarMapData(SIZE, fogText(182, 199, 188, 205, -1), "") end
  if frame == PAN_AT_FRAME then camera:SetCameraPosByViewPos(camera.ViewCenter, Vector3(-30, 0, -14), true) end
  if Time.RealtimeSinceStartup >= nextGrow then
    nextGrow = Time.RealtimeSinceStartup + 2
    growWidth = growWidth >= 29 and 15 or growWidth + 2
    territoryIndex:SetMapData(SIZE, string.format("%d,%d,%d,%d", TERRITORIES[1][1], TERRITORIES[1][2], TERRITORIES[1][3], growWidth), "")
  end
  if Input.GetKeyDown(Key.L) then switchBorders() end
  MapFog.update(camera)
  local h = Screen.Height
  Overlay.Label(string.format("chunks %d visible, %d expiring   decorations %d placed, %d pooled   builds %d started, %d dropped   worst chunk step %.2f ms",
    ground.VisibleChunkCount, ground.ExpiringCount, decor.PlacedCount, decor.PooledCount, MapStats.BuildsStarted, MapStats.BuildsDropped,
    MapStats.WorstChunkMilliseconds),
    Vector2(12, h - 12), white, 18)
  Overlay.Label((solid and "solid" or "line") .. " borders   drag / wheel: move and zoom   L: solid or line borders   click: select a fog cell   1 / 2: mask patterns   W: back to the world",
    Vector2(12, h - 36), white, 16)
end

return MapDemo
