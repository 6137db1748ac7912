-- The chat window: lines go out over the gate connection, and every line the gate sends back (its echo of ours
-- and what it broadcasts from others) is shown.
Chat = {}

local MAX_LINES = 9
local window, linesText, input = nil, nil, nil
local lines = {}

local function refresh()
    if linesText ~= nil then linesText.Text = table.concat(lines, "\n") end
end

function Chat.Show()
    if window == nil then
        window = Ui.Window("ChatWindow")
        window.Modal = false
        local pane = window.ContentPane
        linesText = pane:GetChild("lines")
        input = pane:GetChild("input")
        Ui.OnClick(pane, "btn_chat_send", function() Chat.Send(input.Text) end)
        Ui.OnClick(pane, "btn_chat_close", Chat.Hide)
    end
    refresh()
    window:Show()
end

function Chat.Hide() if window ~= nil then window:Hide() end end

function Chat.IsShown() return window ~= nil and window.IsShowing end

-- Sends a line; nothing goes out before the gate is connected.
function Chat.Send(text)
    if text == nil or #text == 0 then return false end
    if not Network.SendChat(text) then
        Game.Log("chat: not connected to the gate")
        return false
    end
    if input ~= nil then input.Text = "" end
    return true
end

-- A line from the gate.
function Chat.OnLine(text)
    Game.Log("chat line: " .. text)
    table.insert(lines, text)
    while #lines > MAX_LINES do table.remove(lines, 1) end
    refresh()
    Game.Answer("chat", "gate echoed \"" .. text .. "\"")
end

function Chat.Forget()
    if window ~= nil then window:Dispose() end
    window, linesText, input = nil, nil, nil
end
