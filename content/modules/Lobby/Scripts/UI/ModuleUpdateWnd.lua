-- The progress window shown while a game module is brought up to date. Its template
-- Lobby/UI/ModuleUpdateWnd.prefab injects sldProgress and txtProgress.

local ModuleUpdateWnd = {}
ModuleUpdateWnd.__index = ModuleUpdateWnd

function ModuleUpdateWnd.new()
    return setmetatable({ progress = 0 }, ModuleUpdateWnd)
end

function ModuleUpdateWnd:Awake()
    self.slider = self.sldProgress:GetComponent(Shoal.Engine.UI.Slider)
    self:SetProgress(0)
end

--- Progress from 0 to 1; it never runs backwards.
function ModuleUpdateWnd:SetProgress(progress)
    if progress < self.progress then
        return
    end
    self.progress = progress
    self.slider.Value = progress
    self.txtProgress:SetTextI18n("Updating game: {0}%", { math.floor(progress * 100) })
end

return ModuleUpdateWnd
