-- Animation demo, for the "Animation" scene: a three-bone banner skeleton from the bundle "anim"
-- sways on its idle loop and waves on a key (its "flap" event counted); a timeline shows a title
-- card in front of the stage camera; keys tween the cube (move, rotate, colour), kill its tweens,
-- shake the camera and flip the banner.
local M = {}

local Anim = CS.Game.Services.AnimationService.Api.Facade.AnimationSystem.That
local Log = CS.Ostrel.Util.OstrelLogger
local Input, Key = CS.Platform.Input, CS.Platform.KeyCode
local Vector3 = CS.System.Numerics.Vector3
local Color = CS.Platform.Color
local find = CS.Platform.GameObject.Find

local banner, status, mover, camera, cutscene
local waves, flaps, timelines, moves = 0, 0, 0, 0
local facingLeft, moveRight, last = false, false, "-"

local function idle()
  if banner ~= nil then Anim:PlayAnimation(banner, "idle", 0, true, nil, nil) end
end

function M.start()
  status = find("AnimStatus"):GetComponent("TextMesh")
  mover = find("Mover")
  camera = find("MainCamera")
  cutscene = find("Cutscene")
  waves, flaps, timelines, moves = 0, 0, 0, 0
  Anim:CreateSkeletonAnimationObject("anim", "banner", function(go)
    banner = go
    banner.Transform.Position = Vector3(-1, -2, 0)
    Log.Log("Animation demo: banner ready", false)
  end, "idle", true, nil)
end

function M.stop()
  banner = nil
end

function M.update()
  if Input.GetKeyDown(Key.B) and banner ~= nil then
    last = "wave"
    Anim:PlayAnimation(banner, "wave", 0, false, function() waves = waves + 1; idle() end, function() flaps = flaps + 1 end)
  elseif Input.GetKeyDown(Key.L) then
    last = "timeline"
    Anim:PlayTimeLine(cutscene, function() timelines = timelines + 1 end)
  elseif Input.GetKeyDown(Key.M) then
    moveRight = not moveRight
    last = "move"
    Anim:DoMove(mover, Vector3(moveRight and 5.5 or 3.5, -1.5, 0), 1.5, function() moves = moves + 1 end, 7)
  elseif Input.GetKeyDown(Key.R) then
    last = "rotate"
    local e = mover.Transform.EulerAngles
    Anim:DoRotate(mover, Vector3(e.X + 45, e.Y + 90, 0), 1.2, nil)
  elseif Input.GetKeyDown(Key.C) then
    last = "colour"
    Anim:DoColor(mover, Color(math.random(), math.random(), math.random(), 1), 1, nil, 1)
  elseif Input.GetKeyDown(Key.K) then
    last = "kill"
    Anim:DoKill(mover)
  elseif Input.GetKeyDown(Key.V) then
    last = "shake"
    Anim:DoCameraShake(camera, 0.6, Vector3(0.3, 0.3, 0), 14, 90, nil)
  elseif Input.GetKeyDown(Key.F) and banner ~= nil then
    facingLeft = not facingLeft
    last = "flip"
    Anim:SetFacingDir(banner, facingLeft)
  end
  if status ~= nil then
    status.text = "waves " .. waves .. "   flaps " .. flaps .. "   timelines " .. timelines .. "   moves " .. moves .. "   last " .. last
  end
end

return M
