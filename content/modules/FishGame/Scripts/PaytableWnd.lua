-- The paytable window: each fish kind of the fish table, its picture (the kind's own swimming
-- sheet) and what a catch pays at the room's current bet (odds × bet). The room opens it and
-- tells it the bet, again whenever the bet changes. Template: FishGame/UI/PaytableWnd.prefab.

local FishTable = require("FishGame.FishTable")

local PaytableWnd = {}
PaytableWnd.__index = PaytableWnd

local Vector2 = System.Numerics.Vector2
local FrameAnimation = Game.UI.Extensions.FrameAnimation
local Texture2D = Shoal.Engine.Texture2D

local COLUMNS = 4
local CELL_W, CELL_H = 320, 270
local PICTURE_W, PICTURE_H = 220, 130

function PaytableWnd.new()
    return setmetatable({ cells = {}, bet = 1 }, PaytableWnd)
end

function PaytableWnd:Start()
    local kinds = FishTable.All()
    local rows = math.ceil(#kinds / COLUMNS)
    for i, kind in ipairs(kinds) do
        local item = Shoal.Engine.SceneObject.Instantiate(self.cell, self.grid.Transform, false)
        item.Name = "kind" .. kind.kind
        item:SetActive(true)
        local column, row = (i - 1) % COLUMNS, (i - 1) // COLUMNS
        item.RectTransform.AnchoredPosition = Vector2((column - (COLUMNS - 1) / 2) * CELL_W, ((rows - 1) / 2 - row) * CELL_H)
        local picture = Game.SceneHelper.FindTheChild(item, "fish").SceneObject
        -- The kind's own proportions, fitted into the cell.
        local scale = math.min(PICTURE_W / kind.size[1], PICTURE_H / kind.size[2])
        picture:SetRectSize(kind.size[1] * scale, kind.size[2] * scale)
        local animation = picture:GetComponent(FrameAnimation)
        animation.Columns = kind.frames
        animation.Sheet = Game.AssetBundleManager.LoadAsset(kind.sheet, Texture2D)
        Game.SceneHelper.FindTheChild(item, "txtOdds"):SetTextI18n("×{0}", { kind.odds })
        self.cells[#self.cells + 1] = { item = item, kind = kind, txtValue = Game.SceneHelper.FindTheChild(item, "txtValue") }
    end
    self:ShowBet(self.bet)
end

--- Shows every kind's pay at a bet.
function PaytableWnd:ShowBet(bet)
    self.bet = bet
    if self.txtBet == nil then
        return
    end
    self.txtBet:SetTextI18n("Value at bet {0}", { Game.LanguageHelper.Amount(bet) })
    for _, cell in ipairs(self.cells) do
        cell.txtValue:SetTextI18n("{0}", { Game.LanguageHelper.Amount(cell.kind.odds * bet) })
    end
end

--- What a kind pays at the current bet (nil for an unknown kind).
function PaytableWnd:ValueOf(kindNumber)
    local kind = FishTable.Get(kindNumber)
    return kind and kind.odds * self.bet
end

function PaytableWnd:OnClickClose()
    self.owner:Close()
end

return PaytableWnd
