-- The settings window: music and sound effects, kept in the stored sound preferences (1 on, 0 off), which the
-- host's sound manager reads too.
Settings = {}

local MUSIC_KEY = "Emberveil_BackSound"
local EFFECTS_KEY = "Emberveil_SoundEffect"
Settings.MUSIC = "Music/bgm"

local window = nil

local function isOn(key) return Preferences.GetInt(key, 1) == 1 end

function Settings.MusicOn() return isOn(MUSIC_KEY) end
function Settings.EffectsOn() return isOn(EFFECTS_KEY) end

-- Button clicks sound only while effects are on (the sound manager's effects read the preference themselves);
-- the music plays or stops as its preference says.
function Settings.Apply()
    UiConfig.ButtonSoundVolumeScale = Settings.EffectsOn() and 1 or 0
    local sound = LuaHelper.GetSoundManager()
    if sound ~= nil then sound:PlayBacksound(Settings.MUSIC, sound:CanPlayBackSound()) end
end

local function show(button, on)
    button.Selected = on
    button.Title = on and Ui.T("on", "On") or Ui.T("off", "Off")
end

function Settings.Set(key, on)
    Preferences.SetInt(key, on and 1 or 0)
    Preferences.Save()
    Settings.Apply()
    Game.Log((key == MUSIC_KEY and "music " or "sound effects ") .. (on and "on" or "off"))
end

function Settings.Toggle(which)
    local key = which == "music" and MUSIC_KEY or EFFECTS_KEY
    Settings.Set(key, not isOn(key))
    if window ~= nil then
        show(window.ContentPane:GetChild(which == "music" and "btn_music" or "btn_effects"), isOn(key))
    end
end

function Settings.Show()
    if window == nil then
        window = Ui.Window("SettingsWindow")
        local pane = window.ContentPane
        Ui.OnClick(pane, "btn_music", function() Settings.Toggle("music") end)
        Ui.OnClick(pane, "btn_effects", function() Settings.Toggle("effects") end)
        Ui.OnClick(pane, "btn_settings_close", Settings.Hide)
    end
    -- a toggle flips itself on click; the handler then sets it from the preference, so both agree
    show(window.ContentPane:GetChild("btn_music"), Settings.MusicOn())
    show(window.ContentPane:GetChild("btn_effects"), Settings.EffectsOn())
    window:Show()
end

function Settings.Hide() if window ~= nil then window:Hide() end end

-- The language changes rebuild every screen, so a window made in the old language is dropped.
function Settings.Forget()
    if window ~= nil then window:Dispose() end
    window = nil
end
