-- The game's connections: first the account server (the stand-in echoes every frame), then, once signed in,
-- the gate server that carries the chat (the stand-in echoes and broadcasts). Only the connection of the
-- current index reads and writes, so moving to the gate silences the account connection.
Network = {}

local HELLO_MODE = 1
local CHAT_MODE = 2
local ACCOUNT_INDEX = 1
local gateConnections = 0

Network.GateConnected = false
local gateConnecting = false

local function isGate(index) return index >= AppConst.GateConnectStart end

-- Sends one frame: 4-byte body length, 1-byte mode, the body.
local function send(mode, body)
    local buffer = ByteBuffer.New()
    buffer:WriteInt(#body)
    buffer:WriteByte(mode)
    buffer:WriteBytes(body)
    NetworkManager.Instance:SendGameMessage(buffer, true)
end

function Network.SendHello(what) send(HELLO_MODE, "hello " .. what) end

function Network.Start()
    AppConst.SocketAddress = AppConst.AccountServerHost
    AppConst.SocketPort = AppConst.AccountServerPort
    AppConst.ConnectIndex = ACCOUNT_INDEX
    Game.Log("connecting to " .. AppConst.SocketAddress .. ":" .. AppConst.SocketPort)
    NetworkManager.Instance:SendConnect()
end

-- Each gate connection gets a new index above the gate start, as the reconnection rules ask.
function Network.EnterGate()
    if Network.GateConnected or gateConnecting then return end
    gateConnecting = true
    gateConnections = gateConnections + 1
    AppConst.SocketAddress = AppConst.GateServerHost
    AppConst.SocketPort = AppConst.GateServerPort
    AppConst.ConnectIndex = AppConst.GateConnectStart + gateConnections
    Game.Log("connecting to the gate " .. AppConst.SocketAddress .. ":" .. AppConst.SocketPort)
    NetworkManager.Instance:SendConnect()
end

-- false when the gate is not connected: the line is not sent.
function Network.SendChat(text)
    if not Network.GateConnected then return false end
    send(CHAT_MODE, text)
    return true
end

function Network.Unload()
end

function Network.OnConnected(buffer)
    buffer:SetPosition(0)
    local index = buffer:ReadInt()
    if isGate(index) then
        Network.GateConnected, gateConnecting = true, false
        Game.Log("gate connected (101)")
        Game.ClearError()
        Telemetry.EnterGame()
    else
        Game.Log("connected (101)")
        Game.ClearError()
        Network.SendHello("from Lua")
    end
end

function Network.OnMessage(buffer)
    local index = buffer:ReadInt()
    local time = buffer:ReadInt()
    local length = buffer:ReadInt()
    local mode = buffer:ReadByte()
    local body = buffer:ReadBytes(length)
    if mode == CHAT_MODE then Chat.OnLine(body)
    else Game.Log("echo (104) mode " .. mode .. ": " .. body) end
end

local function gateLost() Network.GateConnected, gateConnecting = false, false end

-- Failures go to the log and the title's error strip, in the player's words.
local function failed(line, id, english) Game.Error(Ui.T(id, english), line) end

function Network.OnException(buffer) failed("exception (102)", "netError", "The connection to the server failed") end
function Network.OnDisconnect(buffer) failed("disconnected (103)", "netLost", "Disconnected from the server") end
function Network.OnConnectFail(buffer) gateConnecting = false; failed("connect failed (105)", "netRefused", "Could not reach the server; check the connection") end
function Network.OnConnectAccountFailed() failed("account connection lost (110)", "netLost", "Disconnected from the server") end
function Network.OnConnectGateFailed() gateLost(); failed("gate connection lost (111)", "gateLost", "Disconnected from the harbour; chat is offline") end
function Network.OnReConnectGate() gateLost(); failed("gate connection lost, connecting again (107)", "gateRetry", "Harbour connection lost; reconnecting…"); Network.EnterGate() end
function Network.OnBackToLoginScene() gateLost(); failed("gate connection lost for good (106)", "gateGone", "The harbour connection is gone; sign in again") end
function Network.OnSocket(buffer) Game.Log("event") end
