-- The sample WebSocket channel: connects to --ws-url (default ws://127.0.0.1:8765/), shows open, echo and
-- close in the ship's log and each text as the notice line, and reconnects a few seconds after a loss.
Socket = {}

local DEFAULT_URL = "ws://127.0.0.1:8765/"
local RECONNECT_SECONDS = 3

local function urlFromCommandLine()
    local args = WebSocketManager.GetCommendLineArgs()
    -- a host array: Length and GetValue(i), counted from 0
    for i = 0, args.Length - 2 do
        if args:GetValue(i) == "--ws-url" then return args:GetValue(i + 1) end
    end
    return DEFAULT_URL
end

local function ws() return LuaHelper.GetWebsocket() end

local function onOpen()
    Game.Log("websocket open")
    ws():SendCmd("hello 你好")
end

-- Every text the channel brings is the game's notice line, on the title menu and over the island.
local function onMessage(text)
    Game.Log("websocket echo: " .. text)
    Game.ShowNotice(text)
end

local function onError(text)
    if text ~= "" then Game.Log("websocket error: " .. text) end
end

local function onClose()
    Game.Log("websocket closed")
    TimerManager.Instance:RunAfter(RECONNECT_SECONDS, function() ws():ReConnect() end)
end

function Socket.Start()
    local manager = ws()
    if manager == nil then return end
    manager:SetUrl(urlFromCommandLine())
    manager:SetOnConnect(onOpen)
    manager:SetOnReceive(onMessage)
    manager:SetOnErrorCallback(onError)
    manager:SetOnClose(onClose)
    manager:init()
    manager:Connect()
end

function Socket.Send(text)
    local manager = ws()
    if manager ~= nil then manager:SendCmd(text) end
end
