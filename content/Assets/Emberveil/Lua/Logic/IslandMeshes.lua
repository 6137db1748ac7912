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
-- The water: one quad over the whole chart, drawn with the planar reflection's material.
function IslandMeshes.Sea()
    local b = builder()
    local V, e = Vector3.New, IslandMap.Bounds
    local m = 40
    quad(b, V(e.minX - m, 0, e.minZ - m), V(e.maxX + m, 0, e.minZ - m), V(e.maxX + m, 0, e.maxZ + m), V(e.minX - m, 0, e.maxZ + m), colour({ 38, 96, 150 }))
    return toMesh(b, "sea")
end

-- A pennant for the island's sign: a quad in the XY plane, turned to the camera by a billboard.
function IslandMeshes.Pennant(rgb)
    local b = builder()
    local V = Vector3.New
    quad(b, V(-0.6, -0.35, 0), V(0.6, -0.35, 0), V(0.6, 0.35, 0), V(-0.6, 0.35, 0), colour(rgb))
    return toMesh(b, "pennant")
end

-- An island as its mask draws it: each blocked cell a block of land (the shore lower, the hills higher), each
-- walkable cell the shallow water of its lagoon.
function IslandMeshes.Island(island)
    local b = builder()
    local s, V = island.cell, Vector3.New
    local lagoon = colour({ 84, 170, 176 })
    for row = 0, island.rows - 1 do
        for column = 0, island.columns - 1 do
            local x0, z0 = island.left + column * s, island.bottom + row * s
            if IslandMap.CellWalkable(island, row, column) then
                quad(b, V(x0, 0.02, z0), V(x0 + s, 0.02, z0), V(x0 + s, 0.02, z0 + s), V(x0, 0.02, z0 + s), lagoon)
            else
                local corner = (row == 0 or row == island.rows - 1) and (column == 0 or column == island.columns - 1)
                local hill = (row * 7 + column * 3) % 5 == 0
                local top = hill and island.top or island.shore
                local height = corner and 0.5 or (hill and IslandMeshes.HillHeight or 0.7)
                box(b, x0, -0.2, z0, x0 + s, height, z0 + s, colour(top), colour(top, 0.62))
            end
        end
    end
    return toMesh(b, island.name)
end

IslandMeshes.HillHeight = 1.6

function IslandMeshes.Boat()
    local b = builder()
    local V = Vector3.New
    box(b, -0.35, 0, -0.7, 0.35, 0.35, 0.7, colour({ 196, 120, 64 }), colour({ 128, 74, 40 }))
    box(b, -0.04, 0.35, -0.04, 0.04, 1.6, 0.04, colour({ 80, 50, 30 }), colour({ 80, 50, 30 }))
    -- the sail: a quad folded to a triangle
    quad(b, V(0, 0.5, -0.05), V(0, 0.5, 0.6), V(0, 1.5, 0.05), V(0, 1.5, 0.05), colour({ 250, 236, 206 }))
    return toMesh(b, "boat")
end
