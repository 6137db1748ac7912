-- The sea chart: the map editor's sample islands, each placed and shaped by its walkability mask
-- (Island/<name>.bytes: the grid's cell size, origin, rows, columns, the island's position and one bit per cell).
-- Open water is walkable for the boat; inside an island's grid only the cells its mask marks walkable are.
IslandMap = {
    Start = { x = -34, z = 10 },
    -- the chart's edge: the boat stays inside it
    Bounds = { minX = -44, maxX = 36, minZ = -22, maxZ = 24 },
    Islands = {
        { name = "Emberhold", text = "Emberhold", top = { 96, 150, 74 }, shore = { 226, 196, 136 }, harbour = { x = -16, z = 6 } },
        { name = "Ashcrag", text = "Ashcrag", top = { 130, 102, 92 }, shore = { 204, 176, 140 }, harbour = { x = 0, z = 16 } },
        { name = "Cinderreach", text = "Cinderreach", top = { 150, 96, 70 }, shore = { 232, 200, 150 }, harbour = { x = 15, z = -13 } },
    },
}

local MASK_BUNDLE = "island/island.emberveil"
local MASK_FOLDER = "Assets/Emberveil/Island/"
local HEADER = "<fffiiff"
local MAX_CELLS_A_SIDE = 1024

-- The mask file's bytes: from the project in the editor, from the packed bundle in a built game.
local function maskBytes(name)
    local abm = AssetBundleManager.Instance
    local asset
    if AppConst.AssetPathMode then asset = abm:LoadTextAsset(MASK_FOLDER .. name .. ".bytes")
    else
        local bundle = abm:LoadAssetBundle(MASK_BUNDLE)
        asset = bundle and bundle:LoadAsset(name .. ".bytes")
    end
    return asset and asset.Bytes
end

-- Reads one mask into the island's record; false (the island left out) when the file is missing or damaged.
local function readMask(island)
    local data = maskBytes(island.name)
    if data == nil or #data < 28 then
        DebugEx.LogWarning("IslandMap: no readable mask for " .. island.name)
        return false
    end
    local size, ox, oz, rows, columns, ix, iz = string.unpack(HEADER, data)
    local cells = rows * columns
    local words = math.max(1, (cells + 30) // 31)
    if not (size > 0) or rows < 0 or columns < 0 or rows > MAX_CELLS_A_SIDE or columns > MAX_CELLS_A_SIDE or #data < 28 + 4 * words then
        DebugEx.LogWarning("IslandMap: the mask of " .. island.name .. " is damaged")
        return false
    end
    local bits = {}
    for w = 0, words - 1 do bits[w] = string.unpack("<I4", data, 29 + 4 * w) end
    island.cell, island.rows, island.columns = size, rows, columns
    island.left, island.bottom = ix + ox, iz + oz
    island.bits = bits
    island.x, island.z = island.left + columns * size / 2, island.bottom + rows * size / 2
    return true
end

local loaded = false

function IslandMap.Load()
    if loaded then return end
    loaded = true
    local present = {}
    for _, island in ipairs(IslandMap.Islands) do
        if readMask(island) then table.insert(present, island) end
    end
    IslandMap.Islands = present
end

-- The island and the row and column of its grid at a world point, or nil over open water.
function IslandMap.CellAt(x, z)
    IslandMap.Load()
    for _, island in ipairs(IslandMap.Islands) do
        local column = math.floor((x - island.left) / island.cell)
        local row = math.floor((z - island.bottom) / island.cell)
        if row >= 0 and column >= 0 and row < island.rows and column < island.columns then return island, row, column end
    end
    return nil
end

function IslandMap.CellWalkable(island, row, column)
    local n = row * island.columns + column
    return (island.bits[n // 31] >> (n % 31)) & 1 == 1
end

function IslandMap.Walkable(x, z)
    local b = IslandMap.Bounds
    if x < b.minX or x > b.maxX or z < b.minZ or z > b.maxZ then return false end
    local island, row, column = IslandMap.CellAt(x, z)
    return island == nil or IslandMap.CellWalkable(island, row, column)
end
