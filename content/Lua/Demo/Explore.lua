-- Exploration demo, for the "Explore" scene: a click on the ground walks the hero there around the
-- walls, a click on the door opens it (animation and path-finding update), a monster wanders in its
-- fenced area, the battle NPCs turn to the hero when touched, the chest's outline pulses, a 256x256
-- minimap follows the hero top right and Tab toggles the 1024x512 full map (drag pans, wheel zooms).
local M = {}

local GRoot = CS.Platform.UI.GRoot
local GGraph = CS.Platform.UI.GGraph
local Input, Key = CS.Platform.Input, CS.Platform.KeyCode
local Vector3, Color = CS.System.Numerics.Vector3, CS.Platform.Color
local TriggerType = CS.Explore.TriggerType
local Log = CS.Ostrel.Util.OstrelLogger
local find = CS.Platform.GameObject.Find

local hero, agent, fullHolder, fullMap, miniHolder
local fullShown = false

local function holder(name, x, y, w, h)
  local g = GGraph()
  g.name = name
  g:DrawRect(w, h, Color(0, 0, 0, 1))
  g:SetXY(x, y)
  GRoot.inst:AddChild(g)
  return g
end

function M.start()
  hero = find("Hero")
  agent = hero:GetComponent("ExploreAIPath")
  agent:GenRigidbodyAndColloder()
  agent:SetReachEndDistance(0.2)
  agent.OnReachedCallBack = function() Log.Log("Explore: hero arrived", false) end

  local door = find("Door"):GetComponent("ExploreDoor")
  local doorAt = find("Door").Transform.LocalPosition
  local anim = door.Animator
  anim:AddState("Open", CS.Platform.TransformClip():KeyPosition(0, doorAt):KeyPosition(0.8, Vector3(doorAt.X, -0.95, doorAt.Z)))
  anim:AddState("Close", CS.Platform.TransformClip():KeyPosition(0, doorAt))

  local npcs = find("BattleNPCs"):GetComponent("ExploreBattleNPC")
  find("Chest"):GetComponent("BoxOutLineEffect").IsAnimation = true

  local ctrl = find("MainCamera"):GetComponent("ExploreCameraController")
  ctrl:SetCameraFollowTarget(hero.Transform)
  ctrl.OnInputClick = function(point, held)
    if held then return end
    agent.destination = point
    agent:SearchPath()
  end
  ctrl.OnSceneObjClick = function(go, held, triggerType)
    if held then return end
    if go.Name == "Door" then
      door:OpenDoor(true)
      Log.Log("Explore: door opened", false)
    elseif triggerType == TriggerType.BattleNPC then
      npcs:TurnToBattle(hero.Transform)
    end
  end

  local w = CS.Platform.Screen.Width
  miniHolder = holder("MiniMap", w - 256 - 10, 10, 256, 256)
  local mini = find("MiniMapCamera"):GetComponent("ExploreMiniMapCameraController")
  mini:SetTarget(hero.Transform)
  mini:StartRenderMiniMap(miniHolder)

  fullMap = find("FullMapCamera"):GetComponent("ExporeMiniMapFullCameraContrller")
  fullMap:SetTarget(hero.Transform)
  Log.Log("Explore: ready", false)
end

-- Called each frame by GameMain while the scene is open.
function M.update()
  if Input.GetKeyDown(Key.Tab) then
    fullShown = not fullShown
    if fullShown then
      local w, h = CS.Platform.Screen.Width, CS.Platform.Screen.Height
      fullHolder = holder("FullMap", (w - 1024) / 2, (h - 512) / 2, 1024, 512)
      fullMap:StartRenderMiniMap(fullHolder, find("MapBorder").Transform)
    elseif fullHolder ~= nil then
      fullHolder:RemoveFromParent()
      fullHolder = nil
    end
  end
end

function M.stop()
  if miniHolder ~= nil then miniHolder:RemoveFromParent(); miniHolder = nil end
  if fullHolder ~= nil then fullHolder:RemoveFromParent(); fullHolder = nil end
end

return M
