-- Builds the island world's meshes from the sea chart: coloured triangles, no textures.
IslandMeshes = {}

local function colour(rgb, shade)
    shade = shade or 1
    return Color32.New(math.floor(rgb[1] * shade), math.floor(rgb[2] * shade), math.floor(rgb[3] * shade), 255)
end

-- A growing vertex, colour and triangle list.
local function builder()
    return { v = {}, c = {}, t = {} }
end

local function quad(b, p1, p2, p3, p4, c)
    local n = #b.v
    for _, p in ipairs({ p1, p2, p3, p4 }) do
        table.insert(b.v, p)
        table.insert(b.c, c)
    end
    for _, i in ipairs({ 0, 1, 2, 0, 2, 3 }) do table.insert(b.t, n + i) end
end

local function toMesh(b, name)
    local mesh = Mesh.New()
    mesh.Name = name
    mesh.Vertices = b.v
    mesh.Colors = b.c
    mesh.Triangles = b.t
    mesh:RecalculateBounds()
    return mesh
end

-- A box from (x0, y0, z0) to (x1, y1, z1): the top in one colour, the sides darker.
local function box(b, x0, y0, z0, x1, y1, z1, top, side)
    local V = Vector3.New
    quad(b, V(x0, y1, z0), V(x1, y1, z0), V(x1, y1, z1), V(x0, y1, z1), top)
    quad(b, V(x0, y0, z0), V(x1, y0, z0), V(x1, y1, z0), V(x0, y1, z0), side)
    quad(b, V(x0, y0, z1), V(x1, y0, z1), V(x1, y1, z1), V(x0, y1, z1), side)
    quad(b, V(x0, y0, z0), V(x0, y0, z1), V(x0, y1, z1), V(x0, y1, z0), side)
    quad(b, V(x1, y0, z0), V(x1, y0, z1), V(x1, y1, z1), V(x1, y1, z0), side)
end

-- Shows a mesh on a new scene object.
function IslandMeshes.Show(name, mesh, parent, shader)
    local obj = SceneObject.New(name)
    if parent ~= nil then obj.Transform:SetParent(parent.Transform) end
    obj:AddComponent(MeshFilter.New()).SharedMesh = mesh
    obj:AddComponent(MeshRenderer.New()).SharedMaterial = Material.New(shader or "Emberveil/Unlit")
    return obj
end

-- The water: one quad over the chart and well beyond it, drawn with the planar reflection's material.
function IslandMeshes.Sea()
    local b = builder()
    local s, V = IslandMap.CellSize, Vector3.New
    local w, h, margin = IslandMap.Width * s, IslandMap.Height * s, 60
    quad(b, V(-margin, 0, -margin), V(w + margin, 0, -margin), V(w + margin, 0, h + margin), V(-margin, 0, h + margin), colour({ 38, 96, 150 }))
    return toMesh(b, "sea")
end

-- A pennant for the island's sign: a quad in the XY plane, turned to the camera by a billboard.
function IslandMeshes.Pennant(rgb)
    local b = builder()
    local V = Vector3.New
    quad(b, V(-0.6, -0.35, 0), V(0.6, -0.35, 0), V(0.6, 0.35, 0), V(-0.6, 0.35, 0), colour(rgb))
    return toMesh(b, "pennant")
end

function IslandMeshes.Island(island)
    local b = builder()
    local s = IslandMap.CellSize
    for y = 0, IslandMap.Height - 1 do
        for x = 0, IslandMap.Width - 1 do
            if IslandMap.At(x, y) == island then
                local shore = IslandMap.At(x + 1, y) ~= island or IslandMap.At(x - 1, y) ~= island
                    or IslandMap.At(x, y + 1) ~= island or IslandMap.At(x, y - 1) ~= island
                local top = shore and island.shore or island.top
                local height = shore and 0.35 or island.height * (1 - 0.15 * ((x + y) % 3))
                local cx, cz = IslandMap.CellCentre(x, y)
                box(b, cx - s / 2, -0.2, cz - s / 2, cx + s / 2, height, cz + s / 2, colour(top), colour(top, 0.62))
            end
        end
    end
    return toMesh(b, island.name)
end

function IslandMeshes.Reefs()
    local b = builder()
    local s = IslandMap.CellSize
    for _, reef in ipairs(IslandMap.Reefs) do
        local cx, cz = IslandMap.CellCentre(reef.x, reef.y)
        box(b, cx - s * 0.35, -0.2, cz - s * 0.3, cx + s * 0.3, 0.25, cz + s * 0.35, colour({ 92, 84, 80 }), colour({ 60, 54, 52 }))
    end
    return toMesh(b, "reefs")
end

function IslandMeshes.Boat()
    local b = builder()
    local V = Vector3.New
    box(b, -0.35, 0, -0.7, 0.35, 0.35, 0.7, colour({ 196, 120, 64 }), colour({ 128, 74, 40 }))
    box(b, -0.04, 0.35, -0.04, 0.04, 1.6, 0.04, colour({ 80, 50, 30 }), colour({ 80, 50, 30 }))
    -- the sail: a quad folded to a triangle
    quad(b, V(0, 0.5, -0.05), V(0, 0.5, 0.6), V(0, 1.5, 0.05), V(0, 1.5, 0.05), colour({ 250, 236, 206 }))
    return toMesh(b, "boat")
end
