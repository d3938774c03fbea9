-- Entry module of the demo game. The client requires it once start-up has completed; from then on
-- the scripts drive: the world scene comes through the scene service, timers tick and cycle the
-- quality level, lpeg parses a path text, pb encodes and decodes a message, and the per-frame call
-- spins a cube and keeps the labels up to date. The back key (Escape) restarts the application.
-- Each demo scene opens by its key from the world scene (T the touch demo, O the audio demo, A the
-- animation demo, U the UI demo, M the map demo, N the day-night demo) and W goes back to the world, where
-- Demo/World drives the world camera; the client's `--scene NAME` opens one directly (see
-- demoScenes). The network demo talks to the echo server
-- (tools/EchoServer) that the run script starts.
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
local world = require("Demo/World")
local audioDemo, inAudio = require("Demo/Audio"), false
local animationDemo, inAnimation = require("Demo/Animation"), false
local uiDemo, inUi = require("Demo/UI"), false
local mapDemo, inMap = require("Demo/Map"), false

local function enterWorld(flyToCity)
  Scenes:LoadScene("World", function()
    spinner = CS.Platform.GameObject.Find("Spinner")
    clock = CS.Platform.GameObject.Find("Clock"):GetComponent("TextMesh")
    status = CS.Platform.GameObject.Find("Status"):GetComponent("TextMesh")
    local netLabel = CS.Platform.GameObject.Find("NetStatus"):GetComponent("TextMesh")
    if netStarted then netDemo.attach(netLabel) else netDemo.start(netLabel); netStarted = true end
    world.start()
    if flyToCity then world.flyToCity() end
    Log.Log("GameMain: world loaded", false)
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

local function enterAudio()
  spinner, clock, status = nil, nil, nil
  netDemo.attach(nil)
  Scenes:LoadScene("Audio", function()
    audioDemo.start()
    inAudio = true
    Log.Log("GameMain: audio demo loaded", false)
  end)
end

local function enterAnimation()
  spinner, clock, status = nil, nil, nil
  netDemo.attach(nil)
  Scenes:LoadScene("Animation", function()
    animationDemo.start()
    inAnimation = true
    Log.Log("GameMain: animation demo loaded", false)
  end)
end

local function enterUI()
  spinner, clock, status = nil, nil, nil
  netDemo.attach(nil)
  Scenes:LoadScene("UI", function()
    uiDemo.start()
    inUi = true
    Log.Log("GameMain: UI demo loaded", false)
  end)
end

local exploreDemo, inExplore = require("Demo/Explore"), false

local function enterExplore()
  spinner, clock, status = nil, nil, nil
  netDemo.attach(nil)
  Scenes:LoadScene("Explore", function()
    exploreDemo.start()
    inExplore = true
    Log.Log("GameMain: explore demo loaded", false)
  end)
end

local roadsDemo, inRoads = require("Demo/Roads"), false

local function enterRoads()
  spinner, clock, status = nil, nil, nil
  netDemo.attach(nil)
  Scenes:LoadScene("Roads", function()
    roadsDemo.start()
    inRoads = true
    Log.Log("GameMain: roads demo loaded", false)
  end)
end

local function enterMap()
  spinner, clock, status = nil, nil, nil
  netDemo.attach(nil)
  Scenes:LoadScene("Map", function()
    mapDemo.start()
    inMap = true
    Log.Log("GameMain: map demo loaded", false)
  end)
end

local marchDemo
local function enterMarch()
  spinner, clock, status = nil, nil, nil
  netDemo.attach(nil)
  Scenes:LoadScene("March", function()
    marchDemo = require("Demo/March")
    marchDemo.start()
    Log.Log("GameMain: march demo loaded", false)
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

local function enterDevTests()
  spinner, clock, status = nil, nil, nil
  netDemo.attach(nil)
  Scenes:LoadScene("DevTests", function()
    Log.Log("GameMain: developer tests loaded", false)
  end)
end

-- The demo scenes by name: the key that opens each from the world scene (none: only by --scene),
-- and how to enter it. "DayNightTour" holds each stage for a fixed number of frames, for screenshots;
-- "WorldFlyTo" opens the world and flies to the city at once, as the F key does there.
local demoScenes = {
  World = { key = "W", enter = function() enterWorld(false) end },
  WorldFlyTo = { enter = function() enterWorld(true) end },
  Touch = { key = "T", enter = enterTouch },
  Audio = { key = "O", enter = enterAudio },
  March = { key = "K", enter = enterMarch },
  Animation = { key = "A", enter = enterAnimation },
  UI = { key = "U", enter = enterUI },
  Explore = { key = "E", enter = enterExplore },
  Map = { key = "M", enter = enterMap },
  Roads = { key = "R", enter = enterRoads },
  DayNight = { key = "N", enter = function() enterDayNight(false) end },
  DayNightTour = { enter = function() enterDayNight(true) end },
  DevTests = { key = "D", enter = enterDevTests },
}
local currentScene

local function inWorld() return currentScene == "World" or currentScene == "WorldFlyTo" end

local function openScene(name)
  -- Leaving the audio demo stops its music.
  if inAudio then audioDemo.stop(); inAudio = false end
  if inAnimation then animationDemo.stop(); inAnimation = false end
  -- Leaving the world lets go of its camera and its fog.
  if inWorld() then world.stop() end
  if currentScene == "March" and marchDemo ~= nil then marchDemo.stop(); marchDemo = nil end
  if inUi then uiDemo.stop(); inUi = false end
  if inExplore then exploreDemo.stop(); inExplore = false end
  if inMap then mapDemo.stop(); inMap = false end
  if inRoads then roadsDemo.stop(); inRoads = false end
  if currentScene == "DayNight" or currentScene == "DayNightTour" then dayNight.stop() end
  currentScene = name
  demoScenes[name].enter()
end

-- The scene asked for on the command line, else the world.
local function openFirstScene()
  local requested = CS.Game.LaunchOptions.Scene
  if requested == nil or requested == "" then return openScene("World") end
  if demoScenes[requested] == nil then
    local names = {}
    for name in pairs(demoScenes) do names[#names + 1] = name end
    table.sort(names)
    Log.LogError("GameMain: no demo scene '" .. requested .. "'; the demo scenes are " .. table.concat(names, ", "), true)
    return openScene("World")
  end
  openScene(requested)
end

Timers:Register("tick", 1.0, function() ticks = ticks + 1 end, nil, true, false, nil)
Timers:Register("quality", 2.0, function()
  levelIndex = levelIndex % #levels + 1
  Quality.QualityLevel = levels[levelIndex]
end, nil, true, false, nil)
Quality.QualityLevel = levels[levelIndex]
openFirstScene()

function OnUpdate()
  frames = frames + 1
  local Input, Key = CS.Platform.Input, CS.Platform.KeyCode
  -- Scene keys act from the world scene; inside another scene only W (back to the world) does.
  for name, scene in pairs(demoScenes) do
    if scene.key and name ~= currentScene and (inWorld() or name == "World") and Input.GetKeyDown(Key[scene.key]) then
      openScene(name)
      break
    end
  end
  if inWorld() and clock ~= nil then world.update() end
  if inAudio then audioDemo.update() end
  if currentScene == "March" and marchDemo ~= nil then marchDemo.update() end
  if inAnimation then animationDemo.update() end
  if inUi then uiDemo.update() end
  if inExplore then exploreDemo.update() end
  if inMap then mapDemo.update() end
  if inRoads then roadsDemo.update() end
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
