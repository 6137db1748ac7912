-- The sample game: closes the loading screen and shows a small menu with the connection's events and the SDK's
-- answers (sign-in, payment, ads).
Game = {}
require "Logic.Notice"
require "Logic.Socket"
require "Logic/GameCallLuaUtils"
require "Logic/Backdrop"

-- the iOS bridge names its channel after the App Store; its store and sign-in go out as messages
local function onIOS() return string.sub(SDKManager.Instance:GetChannelID(), 1, 8) == "AppStore" end

local function signIn()
    if onIOS() then SDKManager.Instance:SendMessageToSDK(6, "{\"a\":1}")
    else SDKManager.Instance:VantorSignIn(false) end
end

local function pay()
    local sdk = SDKManager.Instance
    if onIOS() then
        sdk:QueryCachePurchases()
        sdk:RequestPayPurchases("gem_60")
        sdk:PayPurchases("gem_60")
        sdk:ConsumePurchases("gem_60", "", "order-1")
        sdk:SendMessageToSDK(104, "{\"productIds\":[\"gem_60\"]}")
    else
        sdk:CNChannelRequestPayPurchases("", "Hero", "Server 1", "order-1", 600, 60, "60 gems", "gem_60", "", "1", "role-1", 1, "0")
    end
end

local function showAd()
    if onIOS() then SDKManager.Instance:SendMessageToSDK(110, "{\"adSlotId\":\"menu\"}")
    else SDKManager.Instance:CNChannelLoadAds("menu", "gold") end
end

-- the player's milestones for the data centre and the trackers: an account login, entering the game, a level
local function report()
    local sdk = SDKManager.Instance
    sdk:AccountLogin(1001, "player1")
    sdk:GameLogin(1001, "player1", 12, "role-1", 3, 0, "Hero")
    sdk:LevelAchieved(1001, "player1", 12, "role-1", 4, "Hero")
end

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

-- A menu button: an orange box with a centred title.
function Game.Button(name, title, x, y, onClick)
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
    menu:SetSize(640, 570)
    local bg = UiGraph.New()
    bg:SetSize(640, 570)
    bg.FillColor = Color32.New(18, 22, 38, 235)
    menu:AddChild(bg)
    local title = label("Emberveil 余烬之幕", 34, 0, 20, 640, 44)
    title.Align = UiAlign.Center
    menu:AddChild(title)
    logText = label("", 20, 30, 84, 580, 200)
    logText.Name = "log"
    menu:AddChild(logText)
    -- what the player types, as others would see it: listed words masked by the word filter
    local typed = UiInputField.New()
    typed.Name = "chat"
    typed.PromptText = "说点什么 Say something"
    typed.FontSize = 22
    typed:SetPosition(30, 292)
    typed:SetSize(280, 40)
    local masked = label("", 22, 330, 298, 290, 40)
    masked.Name = "chat_masked"
    local filter = AntiZaunManager.Instance -- made now, so its list is loaded by the time anything is typed
    typed.OnChanged:Add(function() masked.Text = filter:Check(typed.Text) end)
    local emoji = LuaHelper.GetEmojiManager()
    if emoji ~= nil then emoji:SetEmoji(typed) end
    menu:AddChild(typed)
    menu:AddChild(masked)
    menu:AddChild(Game.Button("btn_signin", "登录 Sign in", 20, 350, signIn))
    menu:AddChild(Game.Button("btn_pay", "支付 Pay", 230, 350, pay))
    menu:AddChild(Game.Button("btn_ad", "广告 Ad", 440, 350, showAd))
    menu:AddChild(Game.Button("btn_send", "发送 Send", 20, 420, function() Network.SendHello("again") Socket.Send("echo 回声") end))
    menu:AddChild(Game.Button("btn_notice", "公告 Notice", 230, 420, function() NoticePanel.Open() end))
    menu:AddChild(Game.Button("btn_quit", "退出 Quit", 440, 420, function() Application.Quit() end))
    menu:AddChild(Game.Button("btn_report", "记录 Report", 20, 490, report))
    -- called through the table, so a reloaded Game.OnHello runs
    menu:AddChild(Game.Button("btn_hello", "你好 Hello", 230, 490, function() Game.OnHello() end))
    UiRoot.Instance:AddPanelContent(menu, 10)
    menu:SetPosition((UiRoot.Instance.Width - 640) / 2, (UiRoot.Instance.Height - 570) / 2)
end

function Game.OnInitOK()
    LuaHelper.GetAppFacade():SendMessageCommand("UiPreloadingDestory", nil)
    UpdateBeat:Add(function() Game.OnKeys() end)
    Backdrop.Show()
    showMenu()
    -- the player is in the game: the store's gated answers are delivered from now on
    AppConst.EnterGame = true
    Game.Log("scripts started, content " .. VersionUtils.GetLocalResVersion() .. "." .. VersionUtils.GetLocalSvnVersion())
    -- the demo patch brings this module; the packaged content alone has none
    local patched, note = pcall(require, "PatchNote")
    if patched then Game.Log(note) end
    local sound = LuaHelper.GetSoundManager()
    if sound ~= nil then sound:PlayBacksound("Music/bgm", sound:CanPlayBackSound()) end
    Socket.Start()
end
