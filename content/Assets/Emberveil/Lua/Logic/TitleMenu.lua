-- The title menu: the harbour news, the account line, the error strip and the buttons that lead into the game,
-- over a dusk sky whose stars twinkle and whose clouds drift (a few elements moved each frame, nothing redrawn).
TitleMenu = {}

local menu, newsText, accountText, noticeText, errorText, errorBack = nil, nil, nil, nil, nil, nil
local stars, clouds = {}, {}

-- The standing news of the sample: English here, Chinese from the string table.
local NEWS = {
    { "news_lanes", "Sea lanes open: Emberhold, Ashcrag and Cinderreach await their captains." },
    { "news_reward", "First voyage: dock in any harbour and scratch a card for up to 100 gold." },
    { "news_chat", "Harbour chat is open to every captain. Keep it friendly." },
    { "news_shop", "This week in the shop: 60 gems for ¥6.00." },
}

local CLOUD_SPEEDS = { 9, 6, 12 }   -- units a second, eastward
local TWINKLE_RATE = 1.7            -- radians a second

local function newsLines()
    local lines = {}
    for _, item in ipairs(Game.News) do table.insert(lines, "• " .. item) end
    for _, item in ipairs(NEWS) do table.insert(lines, "• " .. Ui.T(item[1], item[2])) end
    -- a blank line between items, so each reads as a notice of its own
    return table.concat(lines, "\n\n")
end

local function collectSky()
    stars, clouds = {}, {}
    for i = 1, 12 do
        local star = menu:GetChild("star_" .. i)
        if star ~= nil then table.insert(stars, { image = star, phase = i * 2.399 }) end
    end
    for i = 1, 3 do
        local cloud = menu:GetChild("cloud_" .. i)
        if cloud ~= nil then table.insert(clouds, { image = cloud, x = cloud.X, speed = CLOUD_SPEEDS[i] }) end
    end
end

-- Moves the sky by the game clock, so a run on the manual clock draws the same frames every time.
function TitleMenu.Tick()
    if menu == nil or not menu.Visible then return end
    local t = GameClock.Time
    for _, star in ipairs(stars) do
        local a = 0.55 + 0.45 * math.sin(t * TWINKLE_RATE + star.phase)
        star.image.Color = Color32.New(255, 255, 255, math.floor(255 * a))
    end
    local width = menu.Width
    for _, cloud in ipairs(clouds) do
        local span = width + cloud.image.Width
        local x = (cloud.x + t * cloud.speed + cloud.image.Width) % span - cloud.image.Width
        cloud.image:SetPosition(x, cloud.image.Y)
    end
end

function TitleMenu.Show()
    if menu ~= nil then
        menu.Visible = true
        return
    end
    menu = Ui.Create("TitleMenu")
    menu.Name = "MainMenu"
    newsText = menu:GetChild("news")
    accountText = menu:GetChild("account")
    noticeText = menu:GetChild("notice")
    errorText = menu:GetChild("error")
    errorBack = menu:GetChild("errorBack")
    collectSky()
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
    TitleMenu.Tick()
end

function TitleMenu.Hide() if menu ~= nil then menu.Visible = false end end

-- Shows the news, the account state, the notice line and the last connection error held by the game.
function TitleMenu.Refresh()
    if menu == nil then return end
    newsText.Text = newsLines()
    if Account.User ~= nil then accountText.Text = Ui.T("signedIn", "Signed in: {0}", Account.User) end
    noticeText.Text = Game.Notice
    local failed = Game.LastError ~= ""
    errorText.Text = Game.LastError
    errorText.Visible, errorBack.Visible = failed, failed
end

-- Drops the menu so the next Show builds it in the current language.
function TitleMenu.Forget()
    if menu ~= nil then menu:Dispose() end
    menu, newsText, accountText, noticeText, errorText, errorBack = nil, nil, nil, nil, nil, nil
    stars, clouds = {}, {}
end

UpdateBeat:Add(TitleMenu.Tick)
