-- The player's milestones for the data centre and the analytics trackers, through the SDK manager: the account
-- login when signed in, entering the game when the gate connects, a level up after the first voyage (to the
-- data centre, the trackers and the channel SDK). The sample has one role; a real game reports its own.
Telemetry = {}

local role = { userId = 1001, account = "player1", server = 12, id = "role-1", level = 3, vip = 0, name = "Hero" }

function Telemetry.Login()
    SDKManager.Instance:AccountLogin(role.userId, role.account)
    Game.Log("reported: login")
end

function Telemetry.EnterGame()
    SDKManager.Instance:GameLogin(role.userId, role.account, role.server, role.id, role.level, role.vip, role.name)
    Game.Log("reported: enter game")
end

function Telemetry.LevelUp()
    role.level = role.level + 1
    SDKManager.Instance:LevelAchieved(role.userId, role.account, role.server, role.id, role.level, role.name)
    -- the channel SDK is told the step from the old level to the new
    SDKManager.Instance:CNChannelUpdateLevel(role.level - 1, role.level)
    Game.Log("reported: level " .. role.level)
end

-- The Report button: all three at once, for checking the records without playing.
function Telemetry.ReportAll()
    Telemetry.Login()
    Telemetry.EnterGame()
    Telemetry.LevelUp()
end
