-- The invite window: a QR code of the player's invite link, and the link as text. The link's
-- pattern is the settings document's "Invite/Url" ({0} is the player's account). Its template
-- Lobby/UI/InviteWnd.prefab injects imgQRCode and txtLink.

local Json = require("Lobby.Util.Json")
local Client = require("Lobby.Net.Client")

local InviteWnd = {}
InviteWnd.__index = InviteWnd

local QR_SIZE = 420
local DEFAULT_PATTERN = "https://fish-hunter.invalid/invite?from={0}"

function InviteWnd.new()
    return setmetatable({}, InviteWnd)
end

--- A text as a URL query value that stays readable: letters, digits and "-", ".", "_", "~" as
--- they are (RFC 3986's unreserved characters), every other byte percent-encoded.
function InviteWnd.EncodeQueryValue(text)
    return (string.gsub(text, "[^%w%-%._~]", function(c)
        return string.format("%%%02X", string.byte(c))
    end))
end

--- The invite link of an account.
function InviteWnd.Link(account)
    local pattern = DEFAULT_PATTERN
    local raw = Game.AppSettings.RawStringContent
    if raw ~= nil and raw ~= "" then
        local ok, doc = pcall(Json.decode, raw)
        if ok and type(Json.query(doc, "Invite/Url")) == "string" then
            pattern = Json.query(doc, "Invite/Url")
        end
    end
    local escaped = InviteWnd.EncodeQueryValue(account)
    return (string.gsub(pattern, "{0}", function() return escaped end))
end

function InviteWnd:Start()
    self.link = InviteWnd.Link(Client.player.account)
    local image = self.imgQRCode:GetComponent(Shoal.Engine.UI.RawImage)
    image.Texture = Game.SceneHelper.GetQRCode(self.link, QR_SIZE, QR_SIZE)
    self.txtLink:SetTextI18n("{0}", { self.link })
end

function InviteWnd:OnClickCopy()
    Game.SceneHelper.CopyToClipboard(self.link)
    require("Lobby.Lobby").Toast("Link copied")
end

function InviteWnd:OnClickClose()
    self.owner:Close()
end

return InviteWnd
