-- The sample game: a title menu (sign-in, shop, ad, chat, settings, language), an island world to sail in and a
-- scratch card after the first voyage. Started by the host after Main.lua; with the setting SamplePlayThrough it
-- plays itself through once and quits (Logic/PlayThrough).
Game = {}

local hellos = 0
local memoryPanel = false

-- What the game did, for the log (and the tests that read it); the player reads the title's news, not this.
function Game.Log(text)
    DebugEx.Log("Game: " .. text)
end

-- Something the player must know went wrong (a connection lost or refused): the log gets what happened, the
-- title's error strip the player's words, until the next one or until the connection is back.
Game.LastError = ""
function Game.Error(shown, logged)
    DebugEx.LogWarning("Game: " .. (logged or shown))
    Game.LastError = shown
    if TitleMenu ~= nil then TitleMenu.Refresh() end
end

function Game.ClearError()
    Game.LastError = ""
    if TitleMenu ~= nil then TitleMenu.Refresh() end
end

-- News items the game adds while it runs (the demo patch's note), shown above the standing ones.
Game.News = {}
function Game.AddNews(text)
    table.insert(Game.News, 1, text)
    if TitleMenu ~= nil then TitleMenu.Refresh() end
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

-- The latest text of the notice channel (the WebSocket), shown on the title menu and over the island.
Game.Notice = ""
function Game.ShowNotice(text)
    Game.Notice = text
    if TitleMenu ~= nil then TitleMenu.Refresh() end
    if Island ~= nil then Island.Notice(text) end
end

-- An answer the play-through may be waiting for: "sign-in", "voyage", "chat", "pay".
function Game.Answer(kind, text)
    if PlayThrough ~= nil and PlayThrough.Waiting(kind) then PlayThrough.Answer(text) end
end

-- The line the chat sends first (with a listed word, to show the filter, and an emoji); kept here so a change
-- to it shows in the next line sent.
function Game.ChatGreeting() return "hello, harbour! 笨蛋 😀" end

function Game.LanguageName()
    return LanguageManager.Instance:GetLanguage() == EmLanguage.Eng and "English" or "Chinese"
end

-- Chinese comes from the shipped string table, English is the texts as authored.
local function applyLanguage()
    if LanguageManager.Instance:GetLanguage() == EmLanguage.Eng then UiStringSource.Clear()
    else LanguageManager.Instance:InitLanguageAssetBundle() end
end

-- Switches between Chinese and English, stores the choice and rebuilds the screens in it.
function Game.SwitchLanguage()
    local english = LanguageManager.Instance:GetLanguage() ~= EmLanguage.Eng
    LanguageManager.Instance:SetLanguagePrefs(english and EmLanguage.Eng or EmLanguage.Chs)
    Preferences.Save()
    applyLanguage()
    local onIsland = Island.Shown
    Settings.Forget(); Shop.Forget(); Chat.Forget(); ScratchCard.Forget(); Island.Forget(); TitleMenu.Forget()
    Game.Log("language: " .. Game.LanguageName())
    if onIsland then Island.Enter() else TitleMenu.Show() end
end

require "Logic/Ui"
require "Logic/Settings"
require "Logic/Account"
require "Logic/Shop"
require "Logic/Chat"
require "Logic/IslandMap"
require "Logic/IslandMeshes"
require "Logic/Island"
require "Logic/ScratchCard"
require "Logic/TitleMenu"
require "Logic/Notice"
require "Logic/Telemetry"
require "Logic/Socket"
require "Logic/GameCallLuaUtils"

function Game.OnInitOK()
    LuaHelper.GetAppFacade():SendMessageCommand("UiPreloadingDestory", nil)
    UpdateBeat:Add(function() Game.OnKeys() end)
    if not Ui.AddPackage() then
        DebugEx.LogError("Game: the title package could not be added")
        return
    end
    applyLanguage()
    Settings.Apply()
    -- the word filter loads its list in the background: start it now, so chat lines are filtered from the first
    local _ = AntiZaunManager.Instance
    TitleMenu.Show()
    -- the player is in the game: the store's gated answers are delivered from now on
    AppConst.EnterGame = true
    Game.Log("scripts started, content " .. VersionUtils.GetLocalResVersion() .. "." .. VersionUtils.GetLocalSvnVersion())
    -- the demo patch brings this module; the packaged content alone has none
    local patched, note = pcall(require, "PatchNote")
    if patched then
        Game.Log(note)
        Game.AddNews(note)
    end
    Socket.Start()
    if AppConst.SamplePlayThrough then
        require "Logic/PlayThrough"
        PlayThrough.Start()
    end
end
