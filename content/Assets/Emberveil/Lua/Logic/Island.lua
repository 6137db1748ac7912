-- The island world: the sea chart's islands on water that mirrors them (the planar reflection), the player's
-- boat sailed with the arrow keys (or by the play-through's pilot), a camera that follows it (CameraFollower),
-- a sign over each island that faces the camera (BillBoard) with its name on screen, and a sparkle that plays a
-- moment after the boat enters a harbour (DelayPlay and a particle system, from an object pool).
Island = {}

local SPEED = 6               -- world units per second
local CAMERA_HEIGHT, CAMERA_BACK, CAMERA_PITCH = 14, 11.7, 50
local SPARKLE_DELAY, SPARKLE_SECONDS = 0.6, 1.5
local SIGN_HEIGHT = 4         -- above the sea
local HARBOUR_RADIUS = 1.5

local world, boat, hud, place, notice, follower = nil, nil, nil, nil, nil, nil
local labels = {}
local pilot = nil             -- { x, z, done } while sailing to a point by itself
local stopped = nil           -- what the boat last stopped at, until it moves again: a stop is said once
local docked = nil            -- the island whose harbour the boat is in
local voyages = 0

Island.Shown = false

local function build()
    world = SceneObject.New("IslandWorld")
    local water = IslandMeshes.Show("Water", IslandMeshes.Sea(), world, "Emberveil/PlanarReflection")
    water:AddComponent(PlanarReflection.New())
    -- the islands and the boat show clearly in the water, which swells gently
    local material = water:GetComponent(MeshRenderer).SharedMaterial
    material:SetFloat("_ReflectionStrength", 0.72)
    material:SetFloat("_WaveHeight", 1)
    IslandMap.Load()
    for _, island in ipairs(IslandMap.Islands) do
        local obj = IslandMeshes.Show(island.name, IslandMeshes.Island(island), world)
        local sign = IslandMeshes.Show("Sign", IslandMeshes.Pennant(island.top), obj)
        sign.Transform.Position = Vector3.New(island.x, SIGN_HEIGHT, island.z)
        sign:AddComponent(BillBoard.New())
    end
    boat = IslandMeshes.Show("Boat", IslandMeshes.Boat(), world)
    boat.Transform.Position = Vector3.New(IslandMap.Start.x, 0.1, IslandMap.Start.z)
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

-- The boat's position, rounded to tenths, as text.
function Island.BoatPlace()
    local p = boat.Transform.Position
    return string.format("%.1f,%.1f", p.X, p.Z)
end

function Island.Notice(text) if notice ~= nil then notice.Text = text end end

-- The arrival sparkle comes from a pool of two copies: each enabling hides its burst for the delay (DelayPlay),
-- then plays it; after its time the copy goes back to the pool.
local SPARKLE_POOL = "sparkle"
local pools = nil

local function sparklePool()
    if pools ~= nil then return pools end
    local template = SceneObject.New("Sparkle")
    local burst = SceneObject.New("Burst")
    burst.Transform:SetParent(template.Transform)
    local particles = burst:AddComponent(ParticleSystem.New())
    particles.StartColor = Color32.New(255, 226, 130, 255)
    particles.StartSize = 0.45
    particles.StartSpeed = 1.6
    particles.EmissionRate = 60
    template:AddComponent(DelayPlay.New()).delayTime = SPARKLE_DELAY
    pools = LuaHelper.GetObjectPoolManager()
    pools:CreatePool(SPARKLE_POOL, 2, 2, template)
    SceneObject.Destroy(template)
    return pools
end

-- The sparkle over the island, with the arrival's sound; once it has faded, the first voyage's reward card is
-- offered.
local function sparkle(island)
    local pool = sparklePool()
    local effect = pool:Get(SPARKLE_POOL)
    local at = Vector3.New(island.x, IslandMeshes.HillHeight + 1, island.z)
    if effect ~= nil then effect.Transform.Position = at end
    Island.LastSparkle = effect
    local sound = LuaHelper.GetSoundManager()
    if sound ~= nil then sound:Play(sound:LoadAudioClip("Sfx/notice"), at) end
    local timers = TimerManager.Instance
    timers:RunAfter(SPARKLE_DELAY, function()
        Game.Log("sparkle over " .. island.name)
        Game.Answer("voyage", "arrived at " .. island.name .. ", sparkle shown")
    end)
    timers:RunAfter(SPARKLE_DELAY + SPARKLE_SECONDS, function()
        if effect ~= nil then pool:Release(SPARKLE_POOL, effect) end
        if voyages == 1 and not ScratchCard.Offered then ScratchCard.Offer() end
    end)
end

local function arrive(island)
    docked = island
    voyages = voyages + 1
    place.Text = Ui.T("arrived", "Arrived at {0}", labels[island].Text)
    Island.Notice("")
    Game.Log("arrived at " .. island.name)
    if voyages == 1 then Telemetry.LevelUp() end
    sparkle(island)
end

local function checkHarbour()
    local p = boat.Transform.Position
    for _, island in ipairs(IslandMap.Islands) do
        local dx, dz = p.X - island.harbour.x, p.Z - island.harbour.z
        if dx * dx + dz * dz <= HARBOUR_RADIUS * HARBOUR_RADIUS then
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
    if not IslandMap.Walkable(nx, nz) then return false, nx, nz end
    boat.Transform.Position = Vector3.New(nx, p.Y, nz)
    if dx ~= 0 or dz ~= 0 then stopped = nil end
    if dx ~= 0 or dz ~= 0 then boat.Transform.EulerAngles = Vector3.New(0, math.deg(math.atan(dx, dz)), 0) end
    return true
end

-- Names the cell the boat could not enter: "cell 8,0 of Emberhold" (row, column of its mask), or the chart's edge.
function Island.Describe(x, z)
    local island, row, column = IslandMap.CellAt(x, z)
    if island == nil then return "the edge of the chart" end
    return "cell " .. row .. "," .. column .. " of " .. island.name
end

-- Says why the boat stopped, once per stop: holding the key against the shore says it once, not every frame.
-- The shore of an island and the edge of the chart are told apart.
local function blocked(x, z)
    local what = Island.Describe(x, z)
    if stopped == what then return end
    stopped = what
    Game.Log("boat stopped: " .. what .. " is not walkable")
    if IslandMap.CellAt(x, z) == nil then Island.Notice(Ui.T("chartEdge", "The edge of the chart: no sailing beyond it"))
    else Island.Notice(Ui.T("blocked", "Shore ahead: the boat cannot pass")) end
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

-- The labels follow their islands' signs on screen.
function Island.LateTick()
    if not Island.Shown then return end
    local camera = Camera.main
    if camera == nil then return end
    local scale = UiRoot.Instance.ScaleFactor
    for island, label in pairs(labels) do
        local screen = camera:WorldToScreenPoint(Vector3.New(island.x, SIGN_HEIGHT + 0.6, island.z))
        label.Visible = screen.Z > 0
        label:SetPosition(screen.X / scale - 120, screen.Y / scale - 36)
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
        -- the follower keeps this offset from the boat
        follower = camera.SceneObject:GetComponent(CameraFollower) or camera.SceneObject:AddComponent(CameraFollower.New())
        follower:StartMove(boat.Transform)
    end
    Game.Log("set sail from " .. Island.BoatPlace())
end

function Island.Leave()
    Island.Shown = false
    pilot, stopped = nil, nil
    if follower ~= nil then follower:StopMove() end
    if world ~= nil then world:SetActive(false) end
    if hud ~= nil then hud.Visible = false end
    TitleMenu.Show()
end

-- Sails straight to a point of the chart; done("arrived") there, or done("blocked", x, z) at the first point
-- the boat cannot enter.
function Island.SailTo(x, z, done)
    pilot = { x = x, z = z, done = done }
end

function Island.Forget()
    if follower ~= nil then follower:StopMove() end
    if hud ~= nil then hud:Dispose() end
    if world ~= nil then SceneObject.Destroy(world) end
    world, boat, hud, place, notice, pilot, docked, follower = nil, nil, nil, nil, nil, nil, nil, nil
    labels = {}
    Island.Shown = false
end

UpdateBeat:Add(Island.Tick)
LateUpdateBeat:Add(Island.LateTick)
