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
local audioDemo = require("Demo/Audio")
local animationDemo = require("Demo/Animation")
local uiDemo = require("Demo/UI")
local mapDemo = require("Demo/Map")
local exploreDemo = require("Demo/Explore")
local roadsDemo = require("Demo/Roads")
local dayNight = require("Demo/DayNight")

-- The demo modules started in the scenes opened and not yet left: each is updated every frame and
-- stopped when another scene opens.
local running = {}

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

-- Opens a scene other than the world (its labels let go); once the scene is loaded, start (if any)
-- runs, a module it returns joins the running ones, and "GameMain: <what> loaded" is logged.
local function enterDemo(sceneName, what, start)
  spinner, clock, status = nil, nil, nil
  netDemo.attach(nil)
  Scenes:LoadScene(sceneName, function()
    local module = start and start()
    if module ~= nil then running[#running + 1] = module end
    Log.Log("GameMain: " .. what .. " loaded", false)
  end)
end

-- A start for enterDemo that starts the module and keeps it running.
local function run(module)
  return function() module.start(); return module end
end

-- The demo scenes by name: the key that opens each from the world scene (none: only by --scene),
-- and how to enter it. "DayNightTour" holds each stage for a fixed number of frames, for screenshots;
-- "WorldFlyTo" opens the world and flies to the city at once, as the F key does there.
local demoScenes = {
  World = { key = "W", enter = function() enterWorld(false) end },
  WorldFlyTo = { enter = function() enterWorld(true) end },
  Touch = { key = "T", enter = function() enterDemo("Touch", "touch demo", function() require("Demo/Touch").start() end) end },
  Audio = { key = "O", enter = function() enterDemo("Audio", "audio demo", run(audioDemo)) end },
  March = { key = "K", enter = function() enterDemo("March", "march demo", function() local march = require("Demo/March"); march.start(); return march end) end },
  Animation = { key = "A", enter = function() enterDemo("Animation", "animation demo", run(animationDemo)) end },
  UI = { key = "U", enter = function() enterDemo("UI", "UI demo", run(uiDemo)) end },
  Explore = { key = "E", enter = function() enterDemo("Explore", "explore demo", run(exploreDemo)) end },
  Map = { key = "M", enter = function() enterDemo("Map", "map demo", run(mapDemo)) end },
  Roads = { key = "R", enter = function() enterDemo("Roads", "roads demo", run(roadsDemo)) end },
  DayNight = { key = "N", enter = function() enterDemo("DayNightWorld", "day-night demo", function() dayNight.start(false) end) end },
  DayNightTour = { enter = function() enterDemo("DayNightWorld", "day-night demo", function() dayNight.start(true) end) end },
  DevTests = { key = "D", enter = function() enterDemo("DevTests", "developer tests") end },
}
local currentScene

local function inWorld() return currentScene == "World" or currentScene == "WorldFlyTo" end

local function openScene(name)
  -- Leaving a demo stops it (the audio demo's music, for one).
  for i = 1, #running do running[i].stop(); running[i] = nil end
  -- Leaving the world lets go of its camera and its fog.
  if inWorld() then world.stop() end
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
  for _, module in ipairs(running) do module.update() end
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
