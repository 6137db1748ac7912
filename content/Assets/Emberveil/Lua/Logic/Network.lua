-- The sample connection: the account server stand-in echoes every frame it receives.
Network = {}

local HELLO_MODE = 1
local ACCOUNT_INDEX = 1

-- Sends one frame: 4-byte body length, 1-byte mode, the body.
function Network.SendHello(what)
    local body = "hello " .. what
    local buffer = ByteBuffer.New()
    buffer:WriteInt(#body)
    buffer:WriteByte(HELLO_MODE)
    buffer:WriteBytes(body)
    NetworkManager.Instance:SendGameMessage(buffer, true)
end

function Network.Start()
    AppConst.SocketAddress = AppConst.AccountServerHost
    AppConst.SocketPort = AppConst.AccountServerPort
    AppConst.ConnectIndex = ACCOUNT_INDEX
    Game.Log("connecting to " .. AppConst.SocketAddress .. ":" .. AppConst.SocketPort)
    NetworkManager.Instance:SendConnect()
end

function Network.Unload()
end

function Network.OnConnected(buffer)
    Game.Log("connected (101)")
    Network.SendHello("from Lua")
end

function Network.OnMessage(buffer)
    local index = buffer:ReadInt()
    local time = buffer:ReadInt()
    local length = buffer:ReadInt()
    local mode = buffer:ReadByte()
    local body = buffer:ReadBytes(length)
    Game.Log("echo (104) mode " .. mode .. ": " .. body)
end

function Network.OnException(buffer) Game.Log("exception (102)") end
function Network.OnDisconnect(buffer) Game.Log("disconnected (103)") end
function Network.OnConnectFail(buffer) Game.Log("connect failed (105)") end
function Network.OnConnectAccountFailed() Game.Log("account connection lost (110)") end
function Network.OnSocket(buffer) Game.Log("event") end
