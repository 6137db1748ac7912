-- The "Notice" panel: CreatePanel("Notice") makes the scene object NoticePanel (template NoticePanel of the
-- bundle notice), whose script table is this one; it shows the title package's NoticeWindow, whose close button
-- removes it again with ClosePanel.
NoticePanel = {}

local view = nil

function NoticePanel.Awake(go)
    view = Ui.Create("NoticeWindow")
    view.Name = "Notice"
    Ui.OnClick(view, "btn_notice_close", function() NoticePanel.Close() end)
    UiRoot.Instance:AddPanelContent(view, 20)
    view:SetPosition((UiRoot.Instance.Width - view.Width) / 2, (UiRoot.Instance.Height - view.Height) / 2)
end

function NoticePanel.Close()
    if view ~= nil then
        view:RemoveFromParent()
        view = nil
    end
    LuaHelper.GetPanelManager():ClosePanel("Notice")
    Game.Log("notice closed")
end

-- Opens the panel with a sound effect; asking twice opens it twice, so the menu asks only when none is open.
function NoticePanel.Open()
    if view ~= nil then return end
    LuaHelper.GetPanelManager():CreatePanel("Notice", function(go) Game.Log("notice opened: " .. go.Name) end)
    local sound = LuaHelper.GetSoundManager()
    if sound ~= nil then sound:Play(sound:LoadAudioClip("Sfx/notice"), Vector3.New(0, 0, 0)) end
end
