-- Network demo: connects "echo" to the echo server (tools/EchoServer, 127.0.0.1:9700), sends a
-- frame every second from a looping timer, shows each reply, and shows the lost notice when the
-- server stops. start(label[, port]) writes the status into a TextMesh.
local M = {}

local Net = CS.Ostrel.Services.NetService.Api.Facade.NetSystem.That
local Timers = CS.Ostrel.Services.TimerService.Api.Facade.TimerSystem.That
local Log = CS.Ostrel.Util.OstrelLogger

local Socket = "echo"
local Host, Port = "127.0.0.1", 9700
local ProtoPing = 1001

local label
local state = "connecting…"
local sent, replies, last = 0, 0, "-"

local function show()
  if label == nil or label:IsNull() then return end
  label.text = string.format("net %s\nsent %d, replies %d\nlast: %s", state, sent, replies, last)
end

local function onReceive(id, payload)
  replies = replies + 1
  last = string.format("id %d \"%s\"", id, payload)
  show()
end

local function onLost()
  state = "lost: the server closed the connection"
  Log.Log("Net demo: connection lost", false)
  show()
end

local function onConnected(ok)
  if ok then
    state = "connected to " .. Host .. ":" .. Port
    Net:RegSocketAgentListener(Socket, onReceive, onLost)
  else
    state = "not connected (start the echo server)"
  end
  show()
end

local function tick()
  if not Net:IsConnected(Socket) then return end
  sent = sent + 1
  Net:SendMessage(Socket, ProtoPing, "ping " .. sent)
  show()
end

-- Points the status at another label (nil: none), e.g. after a scene change.
function M.attach(textMesh)
  label = textMesh
  show()
end

function M.start(textMesh, port)
  label = textMesh
  Port = port or Port
  show()
  Net:ConnectSocket(Socket, Host, Port, onConnected)
  Timers:Register(1.0, tick, nil, true, false, nil)
end

return M
