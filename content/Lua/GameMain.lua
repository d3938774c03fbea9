-- Entry module of the demo game. The client requires it once start-up has completed; from then on
-- the scripts drive: the world scene comes through the scene service, a looping timer ticks, and
-- the per-frame call spins a cube and keeps the labels up to date.
local Timers = CS.Ostrel.Services.TimerService.Api.Facade.TimerSystem.That
local Scenes = CS.Ostrel.Services.SceneService.Api.Facade.SceneSystem.That
local Words = CS.Ostrel.Services.WordFilterService.Api.Facade.WordFilterSystem.That
local Log = CS.Ostrel.Util.OstrelLogger
local Vector3 = CS.System.Numerics.Vector3

local spinner, clock, status
local ticks, errors, backs = 0, 0, 0

function logMessageReceived(condition, logType, stackTrace)
  if logType == 0 or logType == 4 then errors = errors + 1 end
end

function OnEscape()
  backs = backs + 1
  Log.Log("GameMain: back key " .. backs, false)
end

function OnPause() Log.Log("GameMain: paused", false) end
function OnResume() Log.Log("GameMain: resumed", false) end

Log.Log("GameMain: 脚本已启动, scripts started", false)

Scenes:LoadScene("World", function()
  spinner = CS.Platform.GameObject.Find("Spinner")
  clock = CS.Platform.GameObject.Find("Clock"):GetComponent("TextMesh")
  status = CS.Platform.GameObject.Find("Status"):GetComponent("TextMesh")
  Timers:Register("tick", 1.0, function() ticks = ticks + 1 end, nil, true, false, nil)
  Log.Log("GameMain: world loaded", false)
end)

function OnUpdate()
  if spinner ~= nil and not spinner:IsNull() then
    local e = spinner.Transform.EulerAngles
    spinner.Transform.EulerAngles = Vector3(e.X + 20 * CS.Platform.Time.DeltaTime, e.Y + 60 * CS.Platform.Time.DeltaTime, e.Z)
  end
  if clock ~= nil then
    clock.text = "Lua 时钟 " .. os.date("!%H:%M:%S", Timers.LocalUtcTime) .. " UTC  ·  ticks " .. ticks
  end
  if status ~= nil then
    status.text = "敏感词 'a badword here': " .. tostring(Words:HasDirtyWord("a badword here")) .. "   errors " .. errors .. "   back " .. backs
  end
end
