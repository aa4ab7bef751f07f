-- FishGame.FishTable: the fish kinds of the tables package (entry "FishTable"), by kind number.

local Json = require("Lobby.Util.Json")

local FishTable = {}

local kinds
local ordered

local function load()
    if kinds ~= nil then
        return
    end
    local text = Game.PackagesManager.GetTableContent("FishTable")
    if text == nil then
        error("the tables package has no FishTable")
    end
    kinds, ordered = {}, {}
    for _, record in ipairs(Json.decode(text)) do
        kinds[record.kind] = record
        ordered[#ordered + 1] = record
    end
    table.sort(ordered, function(a, b) return a.kind < b.kind end)
end

--- The record of a fish kind (sheet, frames, size, radius, odds), or nil.
function FishTable.Get(kind)
    load()
    return kinds[kind]
end

--- Every kind, by kind number.
function FishTable.All()
    load()
    return ordered
end

return FishTable
