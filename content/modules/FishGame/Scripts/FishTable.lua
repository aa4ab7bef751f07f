-- FishGame.FishTable: the fish kinds of the tables package (entry "FishTable"), by kind number.

local Json = require("Lobby.Util.Json")

local FishTable = {}

local kinds

--- The record of a fish kind (sheet, frames, size, radius, odds), or nil.
function FishTable.Get(kind)
    if kinds == nil then
        kinds = {}
        local text = Game.PackagesManager.GetTableContent("FishTable")
        if text == nil then
            error("the tables package has no FishTable")
        end
        for _, record in ipairs(Json.decode(text)) do
            kinds[record.kind] = record
        end
    end
    return kinds[kind]
end

return FishTable
