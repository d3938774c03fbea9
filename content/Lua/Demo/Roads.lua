-- Roads and traffic: a road grid sent as text (a ring, a cross street of a second road type, T
-- crossings, dead-end spurs and one muted cell) drawn as neighbour-shaped pieces, and three
-- vehicles per road group driving looped routes over the lanes. The grid is sent again every 10 s
-- (600 frames), which rebuilds the lanes and the vehicles.
local M = {}

local Vector2 = CS.System.Numerics.Vector2
local Color = CS.Platform.Color
local GameObject = CS.Platform.GameObject
local Overlay, Screen = CS.Platform.OverlayDraw, CS.Platform.Screen

local SIZE = 32
local REGENERATE_FRAMES = 600
local white = Color(1, 1, 1, 1)

local roads, traffic, frame, waiting, generations

local function roadText()
  local cells = {}
  local function put(col, row, type) cells[#cells + 1] = string.format("%d,%d,%d", col, row, type) end
  for i = 8, 23 do
    put(i, 8, 1); put(i, 23, 1)
    if i > 8 and i < 23 then put(8, i, 1); put(23, i, 1) end
  end
  -- The cross street, a second road type, meets the ring in T's and crosses itself in the middle.
  for i = 9, 22 do put(i, 15, 2) end
  for i = 9, 22 do if i ~= 15 then put(16, i, 2) end end
  -- Dead-end spurs out of the ring.
  for i = 2, 7 do put(i, 15, 1) end
  for i = 24, 28 do put(16, i, 1) end
  return table.concat(cells, ";")
end

local function generate()
  roads:ClearMutes()
  roads:SetMutes(4, 15)
  roads:SetRoads(SIZE, SIZE, roadText())
  roads:Generate()
  waiting = true
  generations = generations + 1
end

function M.start()
  local host = GameObject.Find("Traffic")
  roads = host:GetComponent("RoadManager")
  traffic = host:GetComponent("TrafficManager")
  frame, generations = 0, 0
  generate()
end

function M.stop()
  roads, traffic = nil, nil
end

function M.update()
  if roads == nil or roads:IsNull() then return end
  frame = frame + 1
  if frame % REGENERATE_FRAMES == 0 then generate() end
  local groups = traffic.AllConnectionCount
  if waiting and groups > 0 then
    waiting = false
    for g = 0, groups - 1 do
      for _ = 1, 3 do traffic:CreateTrafficObject(g) end
    end
  end
  local cells, nodes = {}, 0
  for g = 0, groups - 1 do
    local n = traffic:GetNodeCount(g)
    cells[#cells + 1] = tostring(n)
    nodes = nodes + n
  end
  local h = Screen.Height
  Overlay.Label(string.format("lane nodes %d   groups %d (cells %s)   vehicles %d   road builds %d",
    nodes, groups, table.concat(cells, ", "), traffic.TrafficObjectCount, generations), Vector2(12, h - 12), white, 18)
  Overlay.Label("roads regenerate every 10 s   W: back to the world", Vector2(12, h - 36), white, 16)
end

return M
