-- The host's device callbacks; the SDK answers arrive here too.
GameCallLuaUtils = GameCallLuaUtils or {}

local function log(text)
    if Game ~= nil and Game.Log ~= nil then Game.Log(text) else DebugEx.Log("Game: " .. text) end
end

-- the back key (escape on the desktop)
function GameCallLuaUtils.CheckExit()
    log("CheckExit: the back key")
end

function GameCallLuaUtils.ApplicationFocus(focused)
    log("ApplicationFocus: " .. tostring(focused))
end
