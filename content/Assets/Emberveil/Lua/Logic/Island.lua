-- The island world: the sea chart's islands, the player's boat sailed with the arrow keys (or by the
-- play-through's pilot), a camera that follows it, labels over the islands and a sparkle on arrival.
Island = {}

local SPEED = 6               -- world units per second
local CAMERA_HEIGHT, CAMERA_BACK, CAMERA_PITCH = 14, 11.7, 50
local CAMERA_EASE = 4         -- how fast the camera catches up, per second
local SPARKLE_DELAY, SPARKLE_SECONDS = 0.6, 1.5

local world, boat, hud, place, notice = nil, nil, nil, nil, nil
local labels = {}
local pilot = nil             -- { x, z, done } while sailing to a point by itself
local docked = nil            -- the island whose harbour the boat is in
local voyages = 0

Island.Shown = false

local function build()
    world = SceneObject.New("IslandWorld")
    IslandMeshes.Show("Sea", IslandMeshes.Sea(), world)
    IslandMeshes.Show("Reefs", IslandMeshes.Reefs(), world)
    for _, island in ipairs(IslandMap.Islands) do IslandMeshes.Show(island.name, IslandMeshes.Island(island), world) end
    boat = IslandMeshes.Show("Boat", IslandMeshes.Boat(), world)
    local x, z = IslandMap.CellCentre(IslandMap.Start.x, IslandMap.Start.y)
    boat.Transform.Position = Vector3.New(x, 0.1, z)
    boat.Transform.LocalScale = Vector3.New(1.8, 1.8, 1.8)

    hud = Ui.Create("IslandHud")
    hud.Touchable = true
    place = hud:GetChild("place")
    notice = hud:GetChild("notice")
    Ui.OnClick(hud, "btn_home", Island.Leave)
    Ui.OnClick(hud, "btn_island_chat", Chat.Show)
    for _, island in ipairs(IslandMap.Islands) do
        local label = UiTextField.New()
        label.Text = Ui.T("island_" .. island.name, island.text)
        label.FontSize = 24
        label.Color = Color32.New(255, 238, 200, 255)
        label.Align = UiAlign.Center
        label:SetSize(240, 32)
        hud:AddChild(label)
        labels[island] = label
    end
    UiRoot.Instance:AddPanelContent(hud, 5)
end

-- The boat's position as a chart cell.
function Island.BoatCell()
    local p = boat.Transform.Position
    return IslandMap.CellOf(p.X, p.Z)
end

function Island.Notice(text) if notice ~= nil then notice.Text = text end end

-- The sparkle over the island; once it has faded, the first voyage's reward card is offered.
local function sparkle(island)
    Game.Log("sparkle over " .. island.name)
    Game.Answer("voyage", "arrived at " .. island.name .. ", sparkle shown")
    local obj = IslandMeshes.Show("Sparkle", IslandMeshes.Sparkle(), world)
    local x, z = IslandMap.CellCentre(island.x, island.y)
    obj.Transform.Position = Vector3.New(x, island.height + 1.5, z)
    local started = GameClock.Time
    local spin = {}
    function spin.Tick()
        local t = (GameClock.Time - started) / SPARKLE_SECONDS
        if t >= 1 then
            UpdateBeat:Remove(spin.Tick, spin)
            SceneObject.Destroy(obj)
            if voyages == 1 and not ScratchCard.Offered then ScratchCard.Offer() end
            return
        end
        local s = 0.4 + 1.6 * math.sin(t * math.pi)
        obj.Transform.LocalScale = Vector3.New(s, s, s)
        obj.Transform.EulerAngles = Vector3.New(0, t * 360, 0)
    end
    UpdateBeat:Add(spin.Tick, spin)
end

local function arrive(island)
    docked = island
    voyages = voyages + 1
    place.Text = Ui.T("arrived", "Arrived at {0}", labels[island].Text)
    Island.Notice("")
    Game.Log("arrived at " .. island.name)
    TimerManager.Instance:RunAfter(SPARKLE_DELAY, function() sparkle(island) end)
end

local function checkHarbour()
    local cx, cy = Island.BoatCell()
    for _, island in ipairs(IslandMap.Islands) do
        if island.harbour.x == cx and island.harbour.y == cy then
            if docked ~= island then arrive(island) end
            return
        end
    end
    if docked ~= nil then place.Text = Ui.T("atSea", "At sea") end
    docked = nil
end

-- Moves the boat by (dx, dz) unless that takes it into a cell that is not walkable; false when it stopped.
local function move(dx, dz)
    local p = boat.Transform.Position
    local nx, nz = p.X + dx, p.Z + dz
    local cx, cy = IslandMap.CellOf(nx, nz)
    if not IslandMap.Walkable(cx, cy) then return false, cx, cy end
    boat.Transform.Position = Vector3.New(nx, p.Y, nz)
    if dx ~= 0 or dz ~= 0 then boat.Transform.EulerAngles = Vector3.New(0, math.deg(math.atan(dx, dz)), 0) end
    return true
end

local function blocked(cx, cy)
    Game.Log("boat stopped: cell " .. cx .. "," .. cy .. " is not walkable")
    Island.Notice(Ui.T("blocked", "Reefs ahead: the boat cannot pass"))
end

function Island.Tick()
    if not Island.Shown then return end
    local step = SPEED * GameClock.DeltaTime
    if pilot ~= nil then
        local p = boat.Transform.Position
        local dx, dz = pilot.x - p.X, pilot.z - p.Z
        local d = math.sqrt(dx * dx + dz * dz)
        local arrived = d <= step
        local ok, cx, cy = move(arrived and dx or dx / d * step, arrived and dz or dz / d * step)
        if not ok then
            local done = pilot.done
            pilot = nil
            blocked(cx, cy)
            done("blocked", cx, cy)
        elseif arrived then
            local done = pilot.done
            pilot = nil
            checkHarbour()
            done("arrived")
        end
    else
        local dx = (Input.GetKey(KeyCode.RightArrow) and 1 or 0) - (Input.GetKey(KeyCode.LeftArrow) and 1 or 0)
        local dz = (Input.GetKey(KeyCode.UpArrow) and 1 or 0) - (Input.GetKey(KeyCode.DownArrow) and 1 or 0)
        if dx ~= 0 or dz ~= 0 then
            local ok, cx, cy = move(dx * step, dz * step)
            if not ok then blocked(cx, cy) end
        end
    end
    if pilot == nil then checkHarbour() end
end

-- The camera eases towards its place behind and above the boat; the labels follow their islands on screen.
function Island.LateTick()
    if not Island.Shown then return end
    local camera = Camera.main
    if camera == nil then return end
    local b = boat.Transform.Position
    local target = Vector3.New(b.X, b.Y + CAMERA_HEIGHT, b.Z - CAMERA_BACK)
    local c = camera.Transform.Position
    local k = math.min(1, CAMERA_EASE * GameClock.DeltaTime)
    camera.Transform.Position = Vector3.New(c.X + (target.X - c.X) * k, c.Y + (target.Y - c.Y) * k, c.Z + (target.Z - c.Z) * k)
    local scale = UiRoot.Instance.ScaleFactor
    for island, label in pairs(labels) do
        local x, z = IslandMap.CellCentre(island.x, island.y)
        local screen = camera:WorldToScreenPoint(Vector3.New(x, island.height + 1.2, z))
        label.Visible = screen.Z > 0
        label:SetPosition(screen.X / scale - 120, screen.Y / scale - 40)
    end
end

function Island.Enter()
    if world == nil then build() end
    world:SetActive(true)
    hud.Visible = true
    Island.Shown = true
    TitleMenu.Hide()
    local camera = Camera.main
    if camera ~= nil then
        local b = boat.Transform.Position
        camera.Transform.Position = Vector3.New(b.X, b.Y + CAMERA_HEIGHT, b.Z - CAMERA_BACK)
        camera.Transform.EulerAngles = Vector3.New(CAMERA_PITCH, 0, 0)
        camera.BackgroundColor = Color32.New(18, 52, 92, 255)
    end
    Game.Log("set sail from cell " .. IslandMap.Start.x .. "," .. IslandMap.Start.y)
end

function Island.Leave()
    Island.Shown = false
    pilot = nil
    if world ~= nil then world:SetActive(false) end
    if hud ~= nil then hud.Visible = false end
    TitleMenu.Show()
end

-- Sails straight to a chart cell; done("arrived") there, or done("blocked", x, y) at the first cell the boat
-- cannot enter.
function Island.SailTo(cellX, cellY, done)
    local x, z = IslandMap.CellCentre(cellX, cellY)
    pilot = { x = x, z = z, done = done }
end

function Island.Forget()
    if hud ~= nil then hud:Dispose() end
    if world ~= nil then SceneObject.Destroy(world) end
    world, boat, hud, place, notice, pilot, docked = nil, nil, nil, nil, nil, nil, nil
    labels = {}
    Island.Shown = false
end

UpdateBeat:Add(Island.Tick)
LateUpdateBeat:Add(Island.LateTick)
