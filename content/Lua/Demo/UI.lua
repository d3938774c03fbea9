-- UI demo, for the "UI" scene: a screen of the UI package "Demo" with buttons in three states, a
-- Chinese title cut with an ellipsis, two loaders sharing one sprite, a 20-item virtual list, a
-- skewed polygon frame filled to 60 %, a typed sentence with emoji tags; name plates (world panels
-- facing the camera) over the world cubes and a screen-space label; an edge marker for a cube circling off screen, pushed out of the "Edge" zones; a spinning
-- model in a preview (M freezes it, F fades its colour).
local M = {}

local UI = CS.Ostrel.Services.UserInterfaceService.Api.Facade.UserInterfaceSystem.That
local PanelUtil = CS.Util.PanelUtil
local GRoot = CS.Platform.UI.GRoot
local Input, Key = CS.Platform.Input, CS.Platform.KeyCode
local Vector2, Vector3, Color = CS.System.Numerics.Vector2, CS.System.Numerics.Vector3, CS.Platform.Color
local Log = CS.Ostrel.Util.OstrelLogger
local find = CS.Platform.GameObject.Find

local screen, preview, edgeFix, marker, circler, plates
local faded = false
local angle = 0

local buttonColors = { up = Color(0.23, 0.43, 0.65, 1), down = Color(0.12, 0.25, 0.4, 1), disabled = Color(0.35, 0.35, 0.35, 1) }

local function button(name, state, title)
  local b = screen:GetChild(name)
  PanelUtil.Button_SetState(b, state)
  b.title = title
  b:GetChild("bg").color = buttonColors[b.currentState]
end

-- A name plate: the world panel over a cube, facing the camera.
local function plate(plateName, text)
  local panel = find(plateName):GetComponent("UIPanel")
  if panel ~= nil and panel.ui ~= nil then panel.ui:GetChild("title").text = text end
end

-- A screen-space label kept over a cube's screen point.
local function screenLabel(cubeName, text)
  local label = CS.Platform.UI.GTextField()
  label.textFormat.size = 18
  label.color = Color(0.55, 0.85, 1, 1)
  label.text = text
  GRoot.inst:AddChild(label)
  local follow = find(cubeName):GetComponent("PanelScreenSpaceBillboard")
  follow.fObject = label
  follow.offset = Vector3(0, 56, 0)
  return label
end

function M.start()
  UI:InitStablePackageList({ "Emoji" })
  CS.Platform.UI.UBBParser.inst = CS.PanelExtension.EmojiParser.inst
  UI:LoadCom("Demo", "Main", function(com) screen = com end)
  if screen == nil then Log.LogError("UI demo: the package Demo did not load", true) return end
  GRoot.inst:AddChild(screen)

  button("btnUp", "up", "正常")
  button("btnDown", "down", "按下")
  button("btnOff", "disabled", "禁用")
  PanelUtil.SetWithEllipsis(screen:GetChild("title"), "这是一段很长的中文标题，放不下的部分会被省略号替换掉", "…")
  PanelUtil.SetGLoaderUrl(screen:GetChild("icon1"), "icons/demo/star")
  PanelUtil.SetGLoaderUrl(screen:GetChild("icon2"), "icons/demo/star")

  local list = screen:GetChild("list")
  list.itemRenderer = function(i, item) item:GetChild("title").text = "第 " .. (i + 1) .. " 项 · 列表" end
  PanelUtil.SetGListNumItems(list, 20)

  PanelUtil.SetRectPolygon(screen:GetChild("bar"), screen:GetChild("frame"),
    Vector2(0, 0), Vector2(0.6, 0), Vector2(0.6, 1), Vector2(0, 1))

  local say = screen:GetChild("say")
  say.text = "你好[:88]欢迎来到界面演示[:cool]祝你玩得开心[:hxiao]"
  local typer = find("MainCamera"):GetComponent("PanelTypeEffect")
  if typer ~= nil then typer:StartType(say, 0.06) end

  preview = CS.Util.RenderImage.Create(screen:GetChild("preview"), "models/demo/PreviewTint", nil, 5, 10, 1.0)
  preview:LoadModel("models/demo", "Spinner")

  plate("PlateA", "城堡")
  plate("PlateB", "兵营")
  plate("PlateC", "农场")
  plates = { screenLabel("CubeB", "屏幕标签") }

  circler = find("Circler")
  marker = screen:GetChild("marker")
  edgeFix = circler:GetComponent("EdgeFix")
  edgeFix:SetCamera(find("MainCamera"):GetComponent("Camera"))
  edgeFix.MainCom = screen
  angle = 0
  Log.Log("UI demo: screen built", false)
end

function M.stop()
  if preview ~= nil then preview:Dispose() end
  if screen ~= nil then screen:Dispose() end
  for _, p in ipairs(plates or {}) do p:Dispose() end
  screen, preview, edgeFix, marker, circler, plates = nil, nil, nil, nil, nil, nil
end

function M.update()
  if screen == nil then return end
  if Input.GetKeyDown(Key.M) then preview.Mute = not preview.Mute end
  if Input.GetKeyDown(Key.F) then
    faded = not faded
    preview:FadeToColor("_Color", faded and Color(1, 0.3, 0.3, 1) or Color(1, 1, 1, 1), 0.5)
  end
  local model = preview.ModelRoot
  if model ~= nil and model.ChildCount > 0 then
    local t = model:GetChild(0)
    local e = t.EulerAngles
    t.EulerAngles = Vector3(e.X, e.Y + 90 * CS.Platform.Time.DeltaTime, e.Z)
  end
  -- A slow circle far outside the view, starting to the right: the marker follows on the border.
  angle = angle + 0.1 * CS.Platform.Time.DeltaTime
  circler.Transform.Position = Vector3(40 * math.cos(angle), 0.5, 40 * math.sin(angle))
  local ok, pos = edgeFix:GetPos(circler.Transform.Position)
  if ok then marker:SetXY(pos.X - 12, pos.Y - 12) else marker:SetXY(-100, -100) end
end

return M
