-- The settings window: music and sound switches and volumes (kept by the audio manager in the
-- stored settings) and the language, switched at once for every text on screen. Its template
-- Lobby/UI/SettingsWnd.prefab injects tglMusic, tglSound, sldMusic, sldSound, btnEnglish and
-- btnChinese.

local SettingsWnd = {}
SettingsWnd.__index = SettingsWnd

local ENGLISH, CHINESE_SIMPLIFIED = Shoal.Engine.Language.English, Shoal.Engine.Language.ChineseSimplified

function SettingsWnd.new()
    return setmetatable({}, SettingsWnd)
end

local function component(go, typeTable)
    return go:GetComponent(typeTable)
end

function SettingsWnd:Start()
    local audio = Game.AudioManager.Instance
    local Toggle, Slider = Shoal.Engine.UI.Toggle, Shoal.Engine.UI.Slider
    self.musicToggle = component(self.tglMusic, Toggle)
    self.soundToggle = component(self.tglSound, Toggle)
    self.musicSlider = component(self.sldMusic, Slider)
    self.soundSlider = component(self.sldSound, Slider)

    self.musicToggle.IsOn = audio.MusicOn
    self.soundToggle.IsOn = audio.SoundOn
    self.musicSlider.Value = audio:GetBGMVolumScale()
    self.soundSlider.Value = audio:GetEffectSoundVolumScale()

    self.musicToggle.OnValueChanged:AddListener(function(on) self:SetMusicOn(on) end)
    self.soundToggle.OnValueChanged:AddListener(function(on) self:SetSoundOn(on) end)
    self.musicSlider.OnValueChanged:AddListener(function(v) audio:SetBGMVolumScale(v) end)
    self.soundSlider.OnValueChanged:AddListener(function(v) audio:SetEffectSoundVolumScale(v) end)
    self:ShowLanguage()
end

function SettingsWnd:SetMusicOn(on)
    Game.AudioManager.Instance.MusicOn = on
end

function SettingsWnd:SetSoundOn(on)
    Game.AudioManager.Instance.SoundOn = on
end

-- The chosen language's button is lit, the other dimmed.
function SettingsWnd:ShowLanguage()
    local current = Game.LanguageHelper.CurrentLanguage
    local lit, dim = Shoal.Engine.Color(1, 1, 1, 1), Shoal.Engine.Color(0.55, 0.6, 0.7, 1)
    component(self.btnEnglish, Shoal.Engine.UI.Image).Color = current == ENGLISH and lit or dim
    component(self.btnChinese, Shoal.Engine.UI.Image).Color = current == CHINESE_SIMPLIFIED and lit or dim
end

function SettingsWnd:SetLanguage(language)
    Game.LanguageHelper.SetLanguageAsync(language, function(ok)
        if not ok then
            print("[Settings] language " .. tostring(language) .. " could not be loaded")
        end
        if self.gameObject ~= nil then
            self:ShowLanguage()
        end
    end)
end

function SettingsWnd:OnClickEnglish()
    self:SetLanguage(ENGLISH)
end

function SettingsWnd:OnClickChinese()
    self:SetLanguage(CHINESE_SIMPLIFIED)
end

function SettingsWnd:OnClickClose()
    self.owner:Close()
end

return SettingsWnd
