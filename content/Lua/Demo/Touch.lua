-- Touch demo, for the "Touch" scene: every TouchMgr event goes into a live log, the red box is
-- picked by a click, the green box answers a long press, the blue piece drops onto numbered slots,
-- and a click in the bottom-left corner switches the global input lock.
local M = {}

local Lock = CS.Ostrel.Services.TouchService.Api.LockInput
local Log = CS.Ostrel.Util.OstrelLogger
local Color = CS.Platform.Color
local find = CS.Platform.GameObject.Find

local Corner = 120 -- pixels from the bottom-left corner
local MaxLines = 10

local lines = {}
local logText, lockText, selectionText, piece
local picked = false
local dragUpdates, pinchUpdates = 0, 0

local function xy(p) return string.format("%.0f,%.0f", p.X, p.Y) end

local function log(text)
  lines[#lines + 1] = text
  if #lines > MaxLines then table.remove(lines, 1) end
  if logText ~= nil then logText.text = table.concat(lines, "\n") end
  Log.Log("Touch: " .. text, false)
end

local function showLock()
  lockText.text = Lock.Touchable and "input on (click here to lock)" or "input LOCKED (click here)"
end

function M.onDrop(n)
  log("onDrop(" .. n .. ")")
  selectionText.text = "dropped on slot " .. n
  local slot = find("Slot" .. n)
  -- The piece snaps to its parent's origin when the drag completes, so this moves it there.
  if slot ~= nil then piece.Transform:SetParent(slot.Transform, false) end
end

function M.start()
  logText = find("EventLog"):GetComponent("TextMesh")
  lockText = find("LockStatus"):GetComponent("TextMesh")
  selectionText = find("Selection"):GetComponent("TextMesh")
  showLock()

  local mgr = find("MainCamera"):GetComponent("TouchMgr")
  mgr.OnFingerDown:Add(function(p) log("OnFingerDown " .. xy(p)) end)
  mgr.OnFingerUp:Add(function() log("OnFingerUp") end)
  mgr.OnDragStart:Add(function(p, longTap)
    dragUpdates = 0
    log("OnDragStart " .. xy(p) .. (longTap and " (long tap)" or ""))
  end)
  mgr.OnDragUpdate:Add(function(start, current, correction)
    dragUpdates = dragUpdates + 1
    if dragUpdates % 30 == 1 then log("OnDragUpdate " .. xy(current) .. " correction " .. xy(correction)) end
  end)
  mgr.OnDragStop:Add(function(p) log("OnDragStop " .. xy(p) .. " after " .. dragUpdates .. " updates") end)
  mgr.OnPinchStart:Add(function(centre, distance)
    pinchUpdates = 0
    log(string.format("OnPinchStart %s distance %.0f", xy(centre), distance))
  end)
  mgr.OnPinchUpdate:Add(function(centre, distance)
    pinchUpdates = pinchUpdates + 1
    if pinchUpdates % 30 == 1 then log(string.format("OnPinchUpdate distance %.0f", distance)) end
  end)
  mgr.OnPinchStop:Add(function() log("OnPinchStop after " .. pinchUpdates .. " updates") end)
  mgr.OnInputClick:Add(function(p)
    log("OnInputClick " .. xy(p))
    if p.X < Corner and p.Y < Corner then
      Lock.Touchable = not Lock.Touchable
      showLock()
      log("LockInput.Touchable = " .. tostring(Lock.Touchable))
    end
  end)

  local box = find("PickBox")
  local boxRenderer = box:GetComponent("MeshRenderer")
  box:GetComponent("TapHit").OnInputClick:Add(function(p)
    picked = not picked
    boxRenderer.Material.Color = picked and Color(1, 0.82, 0.25, 1) or Color(0.85, 0.28, 0.23, 1)
    log(picked and "box picked" or "box released")
  end)

  local press = find("PressBox")
  local pressLabel = find("PressLabel"):GetComponent("TextMesh")
  local pressTap = press:GetComponent("TapHit")
  pressTap.OnPress:Add(function(p)
    pressLabel.text = "long press!"
    log("OnPress " .. xy(p))
  end)
  pressTap.OnRelease:Add(function(p)
    pressLabel.text = "hold me"
    log("OnRelease " .. xy(p))
  end)

  piece = find("Piece")
  piece:GetComponent("TransformChecker").onDrop:Add(M.onDrop)
  log("touch demo ready")
end

return M
