-- The "Notice" panel: CreatePanel("Notice") makes the scene object NoticePanel (template NoticePanel of the
-- bundle notice), whose script table is this one; its close button removes it again with ClosePanel.
NoticePanel = {}

local view = nil

function NoticePanel.Awake(go)
    view = UiComponent.New()
    view.Name = "Notice"
    view:SetSize(420, 220)
    local bg = UiGraph.New()
    bg:SetSize(420, 220)
    bg.FillColor = Color32.New(40, 46, 72, 245)
    view:AddChild(bg)
    local text = UiTextField.New()
    text.Text = "公告 Notice\n欢迎来到余烬之幕"
    text.FontSize = 24
    text.Color = Color32.New(235, 235, 245, 255)
    text.Align = UiAlign.Center
    text:SetPosition(0, 30)
    text:SetSize(420, 90)
    view:AddChild(text)
    view:AddChild(Game.Button("btn_notice_close", "关闭 Close", 120, 140, function() NoticePanel.Close() end))
    UiRoot.Instance:AddPanelContent(view, 20)
    view:SetPosition((UiRoot.Instance.Width - 420) / 2, (UiRoot.Instance.Height - 220) / 2)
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
