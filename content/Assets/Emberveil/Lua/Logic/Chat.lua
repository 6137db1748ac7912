-- The chat window: lines go out over the gate connection, and every line the gate sends back (its echo of ours
-- and what it broadcasts from others) is shown through the word filter, emoji drawn by code. Under the field,
-- what is typed shows as others will read it.
Chat = {}

local MAX_LINES = 9
local window, linesText, input, masked = nil, nil, nil, nil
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
        input = pane:GetChild("chat")
        masked = pane:GetChild("chat_masked")
        local filter = AntiZaunManager.Instance -- made now, so its list is loaded by the time anything is typed
        input.OnChanged:Add(function() masked.Text = filter:Check(input.Text) end)
        local emoji = LuaHelper.GetEmojiManager()
        if emoji ~= nil then
            emoji:SetEmoji(input)
            emoji:SetEmoji(linesText)
        end
        Ui.OnClick(pane, "btn_chat_send", function() Chat.Send(input.Text) end)
        Ui.OnClick(pane, "btn_chat_close", Chat.Hide)
        -- the greeting is looked up at each press, so a greeting changed in the editor goes out next time
        Ui.OnClick(pane, "btn_chat_wave", function() Chat.Send(Game.ChatGreeting()) end)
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
    if input ~= nil then
        input.Text = ""
        masked.Text = ""
    end
    return true
end

-- A line from the gate, listed words masked.
function Chat.OnLine(received)
    local text = AntiZaunManager.Instance:Check(received)
    Game.Log("chat line: " .. text)
    table.insert(lines, text)
    while #lines > MAX_LINES do table.remove(lines, 1) end
    refresh()
    Game.Answer("chat", "gate echoed \"" .. text .. "\"")
end

function Chat.Forget()
    if window ~= nil then window:Dispose() end
    window, linesText, input, masked = nil, nil, nil, nil
end
