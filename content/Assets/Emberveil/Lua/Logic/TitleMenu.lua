-- The title menu: the ship's log, the account line and the buttons that lead into the game.
TitleMenu = {}

local menu, logText, accountText, noticeText = nil, nil, nil, nil

function TitleMenu.Show()
    if menu ~= nil then
        menu.Visible = true
        return
    end
    menu = Ui.Create("TitleMenu")
    menu.Name = "MainMenu"
    logText = menu:GetChild("log")
    accountText = menu:GetChild("account")
    noticeText = menu:GetChild("notice")
    Ui.OnClick(menu, "btn_notice", function() NoticePanel.Open() end)
    Ui.OnClick(menu, "btn_report", Telemetry.ReportAll)
    -- called through the table, so a Game.OnHello reloaded in the editor runs
    Ui.OnClick(menu, "btn_hello", function() Game.OnHello() end)
    Ui.OnClick(menu, "btn_signin", Account.SignIn)
    Ui.OnClick(menu, "btn_start", Island.Enter)
    Ui.OnClick(menu, "btn_pay", Shop.Buy)
    Ui.OnClick(menu, "btn_ad", Shop.ShowAd)
    Ui.OnClick(menu, "btn_chat", Chat.Show)
    Ui.OnClick(menu, "btn_settings", Settings.Show)
    Ui.OnClick(menu, "btn_lang", Game.SwitchLanguage)
    Ui.OnClick(menu, "btn_quit", function() Application.Quit() end)
    UiRoot.Instance:AddPanelContent(menu, 10)
    menu:SetPosition((UiRoot.Instance.Width - menu.Width) / 2, (UiRoot.Instance.Height - menu.Height) / 2)
    TitleMenu.Refresh()
end

function TitleMenu.Hide() if menu ~= nil then menu.Visible = false end end

-- Shows the log lines and the account state held by the game.
function TitleMenu.Refresh()
    if menu == nil then return end
    logText.Text = table.concat(Game.Lines(), "\n")
    if Account.User ~= nil then accountText.Text = Ui.T("signedIn", "Signed in: {0}", Account.User) end
    noticeText.Text = Game.Notice
end

-- Drops the menu so the next Show builds it in the current language.
function TitleMenu.Forget()
    if menu ~= nil then menu:Dispose() end
    menu, logText, accountText, noticeText = nil, nil, nil, nil
end
