-- The sample game: closes the loading screen and shows a small menu with the connection's events.
Game = {}

local menu, logText, lines = nil, nil, {}
local hellos = 0
local memoryPanel = false

local function label(text, size, x, y, w, h)
    local t = UiTextField.New()
    t.Text = text
    t.FontSize = size
    t.Color = Color32.New(235, 235, 245, 255)
    t:SetPosition(x, y)
    t:SetSize(w, h)
    return t
end

local function button(name, title, x, y, onClick)
    local b = UiButton.New()
    b.Name = name
    b:SetPosition(x, y)
    b:SetSize(180, 56)
    local bg = UiGraph.New()
    bg:SetSize(180, 56)
    bg.FillColor = Color32.New(200, 90, 40, 255)
    b:AddChild(bg)
    local t = label(title, 24, 0, 12, 180, 32)
    t.Name = "title"
    t.Align = UiAlign.Center
    b:AddChild(t)
    b.OnClick:Add(onClick)
    return b
end

-- Appends one line to the menu's event list (the last eight stay visible).
function Game.Log(text)
    DebugEx.Log("Game: " .. text)
    table.insert(lines, text)
    while #lines > 8 do table.remove(lines, 1) end
    if logText ~= nil then logText.Text = table.concat(lines, "\n") end
end

-- The hello button; the editor reloads this file when it is saved, and the count goes on.
function Game.OnHello()
    hellos = hellos + 1
    Game.Log("hello " .. hellos)
end

-- F9 switches the memory panel.
function Game.OnKeys()
    if not Input.GetKeyDown(KeyCode.F9) then return end
    memoryPanel = not memoryPanel
    if memoryPanel then LuaMemoryTool.EnableTools(SceneObject.Find("GameMain")) else LuaMemoryTool.DisableTools() end
end

local function showMenu()
    menu = UiComponent.New()
    menu.Name = "MainMenu"
    menu:SetSize(640, 440)
    local bg = UiGraph.New()
    bg:SetSize(640, 440)
    bg.FillColor = Color32.New(18, 22, 38, 235)
    menu:AddChild(bg)
    local title = label("Emberveil 余烬之幕", 34, 0, 20, 640, 44)
    title.Align = UiAlign.Center
    menu:AddChild(title)
    logText = label("", 20, 30, 84, 580, 250)
    logText.Name = "log"
    menu:AddChild(logText)
    menu:AddChild(button("btn_send", "发送 Send", 20, 356, function() Network.SendHello("again") end))
    -- called through the table, so a reloaded Game.OnHello runs
    menu:AddChild(button("btn_hello", "你好 Hello", 230, 356, function() Game.OnHello() end))
    menu:AddChild(button("btn_quit", "退出 Quit", 440, 356, function() Application.Quit() end))
    UiRoot.Instance:AddPanelContent(menu, 10)
    menu:SetPosition((UiRoot.Instance.Width - 640) / 2, (UiRoot.Instance.Height - 440) / 2)
end

function Game.OnInitOK()
    LuaHelper.GetAppFacade():SendMessageCommand("UiPreloadingDestory", nil)
    UpdateBeat:Add(function() Game.OnKeys() end)
    showMenu()
    Game.Log("scripts started, content " .. VersionUtils.GetLocalResVersion() .. "." .. VersionUtils.GetLocalSvnVersion())
    -- the demo patch brings this module; the packaged content alone has none
    local patched, note = pcall(require, "PatchNote")
    if patched then Game.Log(note) end
end
