-- Entry module of the demo game. The client requires it once start-up has completed; from then on
-- the scripts drive: the world scene comes through the scene service, timers tick and cycle the
-- quality level, lpeg parses a path text, pb encodes and decodes a message, and the per-frame call
-- spins a cube and keeps the labels up to date. The back key (Escape) restarts the application;
-- T switches to the touch demo scene, N to the day-night demo, and W back to the world. The network demo talks to the echo
-- server (tools/EchoServer) that the run script starts.
local Timers = CS.Ostrel.Services.TimerService.Api.Facade.TimerSystem.That
local Scenes = CS.Ostrel.Services.SceneService.Api.Facade.SceneSystem.That
local Resources = CS.Ostrel.Services.ResourceService.Api.Facade.ResourceSystem.That
local Words = CS.Ostrel.Services.WordFilterService.Api.Facade.WordFilterSystem.That
local Quality = CS.Ostrel.Services.QualityService.Api.Facade.QualitySystem.That
local Sdk = CS.Ostrel.Services.SdkService.Api.Facade.SdkSystem.That
local Log = CS.Ostrel.Util.OstrelLogger
local Vector3 = CS.System.Numerics.Vector3
local lpeg = require("lpeg")
local pb = require("pb")

local spinner, clock, status, detail
local frames, ticks, errors = 0, 0, 0
local pbText, lpegText = "…", "…"
local levels, levelIndex = { 1, 2, 4 }, 1

-- "x,y,z;x,y,z" as the map texts come from the server: numbers split by ';' then ','.
local number = lpeg.C(lpeg.P("-") ^ -1 * lpeg.R("09") ^ 1) / tonumber
local point = lpeg.Ct(number * ("," * number) ^ 0)
local path = lpeg.Ct(point * (";" * point) ^ 0) * -1

function logMessageReceived(condition, logType, stackTrace)
  if logType == 0 or logType == 4 then errors = errors + 1 end
end

function OnEscape()
  Log.Log("GameMain: back key, restarting", false)
  CS.Game.Main.Restart()
end

function OnPause() Log.Log("GameMain: paused", false) end
function OnResume() Log.Log("GameMain: resumed", false) end
function OnLowMemory() Log.Log("GameMain: low memory", false) end
function OnApplicationQuit() Log.Log("GameMain: quit after " .. frames .. " frames", false) end

Log.Log("GameMain: 脚本已启动, scripts started", false)

local points = path:match("10,20,0;15,22,0;30,5,1")
lpegText = "lpeg " .. #points .. " points, last x " .. points[#points][1]

Resources:LoadTextAssets("proto", "demo.pb", function(asset)
  if asset == nil then return end
  pb.load(asset.Bytes)
  local bytes = pb.encode("demo.Hello", { name = "城堡", level = 3, path = { 1, 2, 3 } })
  local hello = pb.decode("demo.Hello", bytes)
  pbText = "pb " .. hello.name .. " lv" .. hello.level .. " (" .. #bytes .. " bytes)"
end)

local netDemo, netStarted = require("Demo/Net"), false

local function enterWorld()
  Scenes:LoadScene("World", function()
    spinner = CS.Platform.GameObject.Find("Spinner")
    clock = CS.Platform.GameObject.Find("Clock"):GetComponent("TextMesh")
    status = CS.Platform.GameObject.Find("Status"):GetComponent("TextMesh")
    local netLabel = CS.Platform.GameObject.Find("NetStatus"):GetComponent("TextMesh")
    if netStarted then netDemo.attach(netLabel) else netDemo.start(netLabel); netStarted = true end
    Log.Log("GameMain: world loaded", false)
  end)
end

local dayNight = require("Demo/DayNight")

local function enterDayNight(tour)
  spinner, clock, status = nil, nil, nil
  netDemo.attach(nil)
  Scenes:LoadScene("DayNightWorld", function()
    dayNight.start(tour)
    Log.Log("GameMain: day-night demo loaded", false)
  end)
end

local function enterTouch()
  spinner, clock, status = nil, nil, nil
  netDemo.attach(nil)
  Scenes:LoadScene("Touch", function()
    require("Demo/Touch").start()
    Log.Log("GameMain: touch demo loaded", false)
  end)
end

Timers:Register("tick", 1.0, function() ticks = ticks + 1 end, nil, true, false, nil)
Timers:Register("quality", 2.0, function()
  levelIndex = levelIndex % #levels + 1
  Quality.QualityLevel = levels[levelIndex]
end, nil, true, false, nil)
Quality.QualityLevel = levels[levelIndex]
-- The "DayNight" and "DayNightTour" start scenes open the day-night demo instead of the world.
if CS.Platform.GameObject.Find("DayNightTour") ~= nil then enterDayNight(true)
elseif CS.Platform.GameObject.Find("DayNightDemo") ~= nil then enterDayNight(false)
else enterWorld() end

function OnUpdate()
  frames = frames + 1
  local Input, Key = CS.Platform.Input, CS.Platform.KeyCode
  if Input.GetKeyDown(Key.T) and clock ~= nil then enterTouch() end
  if Input.GetKeyDown(Key.N) and clock ~= nil then enterDayNight(false) end
  if Input.GetKeyDown(Key.W) and clock == nil then dayNight.stop(); enterWorld() end
  dayNight.update()
  if spinner ~= nil and not spinner:IsNull() then
    local e = spinner.Transform.EulerAngles
    spinner.Transform.EulerAngles = Vector3(e.X + 20 * CS.Platform.Time.DeltaTime, e.Y + 60 * CS.Platform.Time.DeltaTime, e.Z)
  end
  if clock ~= nil then
    clock.text = "Lua 时钟 " .. os.date("!%H:%M:%S", Timers.LocalUtcTime) .. " UTC  ·  ticks " .. ticks .. "  ·  frames " .. frames
  end
  if status ~= nil then
    status.text = "敏感词 'a badword here': " .. tostring(Words:HasDirtyWord("a badword here"))
      .. "   quality " .. Quality.QualityLevel .. "   " .. Sdk:GetDeviceInfo():GetSystemLang()
      .. "   " .. lpegText .. "   " .. pbText .. "   errors " .. errors
  end
end
