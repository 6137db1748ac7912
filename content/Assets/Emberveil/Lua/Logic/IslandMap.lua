-- The sea chart: a grid of cells, the islands on it and the reefs. A cell is walkable for the boat unless an
-- island or a reef covers it. Cells are counted from 0, x to the east and y to the north.
IslandMap = {
    CellSize = 2,
    Width = 30,
    Height = 20,
    Start = { x = 3, y = 10 },
    Islands = {
        { name = "Emberhold", text = "Emberhold", x = 20, y = 11, rx = 3.2, ry = 2.6, height = 1.6,
          top = { 96, 150, 74 }, shore = { 226, 196, 136 }, harbour = { x = 16, y = 11 } },
        { name = "Ashrock", text = "Ashrock", x = 9, y = 16, rx = 2.4, ry = 1.8, height = 2.4,
          top = { 130, 102, 92 }, shore = { 204, 176, 140 }, harbour = { x = 9, y = 13 } },
        { name = "Tidewatch", text = "Tidewatch", x = 24, y = 4, rx = 2.6, ry = 2.0, height = 1.2,
          top = { 110, 160, 96 }, shore = { 232, 210, 150 }, harbour = { x = 20, y = 4 } },
    },
    -- the reef across the straight way east: a boat sailing from the start runs onto it
    Reefs = { { x = 11, y = 10 }, { x = 11, y = 11 }, { x = 11, y = 9 }, { x = 12, y = 10 } },
}

local land = nil

local function key(x, y) return y * 1000 + x end

local function build()
    land = {}
    for _, island in ipairs(IslandMap.Islands) do
        for y = 0, IslandMap.Height - 1 do
            for x = 0, IslandMap.Width - 1 do
                local dx, dy = (x - island.x) / island.rx, (y - island.y) / island.ry
                if dx * dx + dy * dy <= 1 then land[key(x, y)] = island end
            end
        end
    end
    for _, reef in ipairs(IslandMap.Reefs) do land[key(reef.x, reef.y)] = "reef" end
end

-- The island (or "reef") covering a cell, or nil for open water.
function IslandMap.At(x, y)
    if land == nil then build() end
    return land[key(x, y)]
end

function IslandMap.Walkable(x, y)
    if x < 0 or y < 0 or x >= IslandMap.Width or y >= IslandMap.Height then return false end
    return IslandMap.At(x, y) == nil
end

function IslandMap.CellOf(wx, wz)
    return math.floor(wx / IslandMap.CellSize + 0.5), math.floor(wz / IslandMap.CellSize + 0.5)
end

function IslandMap.CellCentre(x, y) return x * IslandMap.CellSize, y * IslandMap.CellSize end
