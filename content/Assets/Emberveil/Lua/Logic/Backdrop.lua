-- The scene behind the menu: water mirroring a floating island, a sparkle that shows a second after the menu
-- opens, and a sign that always faces the camera. Everything is made here from quads.
Backdrop = {}

local function quad(name, parent, corners, colour, shader)
    local o = SceneObject.New(name)
    if parent ~= nil then o.Transform:SetParent(parent.Transform) end
    local mesh = Mesh.New(name)
    mesh.Vertices = corners
    mesh.Triangles = { 0, 1, 2, 0, 2, 3 }
    mesh.Colors = { colour, colour, colour, colour }
    o:AddComponent(MeshFilter.New()).SharedMesh = mesh
    o:AddComponent(MeshRenderer.New()).SharedMaterial = Material.New(shader or "Emberveil/Unlit")
    return o
end

local function v(x, y, z) return Vector3.New(x, y, z) end
local function rgb(r, g, b) return Color32.New(r, g, b, 255) end

-- a box with a grassy top and a rocky bottom, floating with its top at y
local function island(x, y, z)
    local root = SceneObject.New("Island")
    local h, s = 1.0, 1.6
    quad("Top", root, { v(x - s, y, z - s), v(x + s, y, z - s), v(x + s, y, z + s), v(x - s, y, z + s) }, rgb(70, 170, 70))
    quad("Front", root, { v(x - s, y - h, z - s), v(x + s, y - h, z - s), v(x + s, y, z - s), v(x - s, y, z - s) }, rgb(150, 95, 50))
    quad("Side", root, { v(x + s, y - h, z - s), v(x + s, y - h, z + s), v(x + s, y, z + s), v(x + s, y, z - s) }, rgb(120, 75, 40))
    quad("Back", root, { v(x + s, y - h, z + s), v(x - s, y - h, z + s), v(x - s, y, z + s), v(x + s, y, z + s) }, rgb(130, 80, 45))
    quad("Left", root, { v(x - s, y - h, z + s), v(x - s, y - h, z - s), v(x - s, y, z - s), v(x - s, y, z + s) }, rgb(110, 70, 38))
    quad("Bottom", root, { v(x - s, y - h, z - s), v(x + s, y - h, z - s), v(x + s, y - h, z + s), v(x - s, y - h, z + s) }, rgb(80, 60, 50))
    return root
end

-- left of the menu, so the island, its mirror image and the sparkle show beside it
local IslandX, IslandZ = -9.5, 3

function Backdrop.Show()
    local camera = Camera.main
    if camera ~= nil then
        camera.BackgroundColor = Color32.New(40, 52, 92, 255)
        camera.Transform.Position = v(0, 2.5, -9)
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0, 0.2, 0)
    end
    local water = quad("Water", nil, { v(-60, 0, -60), v(60, 0, -60), v(60, 0, 60), v(-60, 0, 60) }, rgb(30, 70, 150),
        "Emberveil/PlanarReflection")
    water:AddComponent(PlanarReflection.New())
    island(IslandX, 2.2, IslandZ)

    -- the sparkle's children stay hidden for the delay, then its particles play
    local effect = SceneObject.New("Sparkle")
    effect.Transform.Position = v(IslandX, 2.6, IslandZ)
    local burst = SceneObject.New("Burst")
    burst.Transform:SetParent(effect.Transform)
    local particles = burst:AddComponent(ParticleSystem.New())
    particles.StartColor = Color32.New(255, 235, 120, 255)
    particles.StartSize = 0.35
    particles.StartSpeed = 0.8
    particles.EmissionRate = 40
    effect:AddComponent(DelayPlay.New()).delayTime = 1

    local sign = quad("Sign", nil, { v(-0.9, -0.3, 0), v(0.9, -0.3, 0), v(0.9, 0.3, 0), v(-0.9, 0.3, 0) }, rgb(240, 150, 60))
    sign.Transform.Position = v(IslandX, 4.2, IslandZ)
    sign:AddComponent(BillBoard.New())
end
