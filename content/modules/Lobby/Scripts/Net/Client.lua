-- Lobby.Net.Client: the game's one connection to the game server, shared by the lobby and the
-- game modules. It connects to the address of the settings document, logs in as a guest, keeps
-- the player's account and coins, sends protobuf requests and hands notifications to whoever
-- listens for them. The host's network client keeps the session across lost links (it
-- reconnects with the session id and resends what the server has not seen); this module only
-- starts over when the host gives the link up for good.

local Protobuf = require("Lobby.Proto.Protobuf")
local Json = require("Lobby.Util.Json")

local Client = {}

Client.pb = Protobuf.new(require("Lobby.Proto.Schema"))

-- Where the guest account is remembered between runs (inside the data folder).
local ACCOUNT_FILE = "guest_account.txt"
local CONNECT_TIMEOUT_MS = 5000
local DEFAULT_HOST, DEFAULT_PORT = "127.0.0.1", 9601

Client.player = { account = "", token = "", nickname = "", coins = 0 }
Client.loggedIn = false
Client.connecting = false

local listeners = {}      -- notification name -> list of functions(message)
local coinListeners = {}  -- functions(coins)

local function net()
    return PBPROTO.NetComponent.Instance
end

--- The game server's address from the settings document ("GameServer/Host", "GameServer/Port").
function Client.ServerAddress()
    local raw = Game.AppSettings.RawStringContent
    local host, port = DEFAULT_HOST, DEFAULT_PORT
    if raw ~= nil and raw ~= "" then
        local ok, doc = pcall(Json.decode, raw)
        if ok then
            host = Json.query(doc, "GameServer/Host") or host
            port = math.tointeger(Json.query(doc, "GameServer/Port")) or port
        else
            print("[Client] settings document unreadable: " .. tostring(doc))
        end
    end
    return host, port
end

local function loadAccount()
    -- A first start has no account yet: that is not an error.
    if not HotPatch.StringFileStream.Exists(ACCOUNT_FILE) then
        return
    end
    local text = HotPatch.StringFileStream.Read(ACCOUNT_FILE)
    local account, token = string.match(text or "", "^([^\n]*)\n([^\n]*)")
    Client.player.account = account or ""
    Client.player.token = token or ""
end

local function saveAccount()
    HotPatch.StringFileStream.Write(Client.player.account .. "\n" .. Client.player.token .. "\n", ACCOUNT_FILE)
end

--- Sets the coins the player has and tells every coin listener.
function Client.SetCoins(coins)
    Client.player.coins = coins
    for _, fn in ipairs(coinListeners) do
        fn(coins)
    end
end

function Client.OnCoins(fn)
    coinListeners[#coinListeners + 1] = fn
end

function Client.OffCoins(fn)
    for i = #coinListeners, 1, -1 do
        if coinListeners[i] == fn then
            table.remove(coinListeners, i)
        end
    end
end

--- Listens for a notification by its protocol name; fn receives the decoded message.
function Client.On(name, fn)
    local list = listeners[name]
    if not list then
        list = {}
        listeners[name] = list
    end
    list[#list + 1] = fn
end

function Client.Off(name, fn)
    local list = listeners[name]
    if list then
        for i = #list, 1, -1 do
            if list[i] == fn then
                table.remove(list, i)
            end
        end
    end
end

--- A notification from the host (through the Lua bridge).
function Client.Dispatch(name, body)
    local list = listeners[name]
    if not list or #list == 0 then
        return false
    end
    local message = Client.pb.decode(name, body)
    -- A copy: a listener may stop listening while it runs.
    for _, fn in ipairs({ table.unpack(list) }) do
        fn(message)
    end
    return true
end

--- Sends a request; done receives the decoded answer, or nil when the request could not be sent.
function Client.Request(name, message, done)
    local body = Client.pb.encode(name, message or {})
    local answer = string.gsub(name, "Req$", "Ack")
    net():SendRequest(name, body, function(reply)
        if done then
            done(reply ~= nil and Client.pb.decode(answer, reply) or nil)
        end
    end)
end

--- Sends a message that has no answer.
function Client.Send(name, message)
    net():Send(name, Client.pb.encode(name, message or {}))
end

local function login(done)
    Client.Request("LoginReq", { account = Client.player.account, token = Client.player.token }, function(ack)
        if ack == nil then
            done(false, "Network connection failed")
            return
        end
        if ack.result == 2 and Client.player.account ~= "" then
            -- The remembered account is not ours any more (a new server): start a new guest.
            print("[Client] remembered account refused; logging in as a new guest")
            Client.player.account, Client.player.token = "", ""
            login(done)
            return
        end
        if ack.result ~= 0 then
            done(false, Game.LanguageHelper.GetLanguageKeyByProtocolErrcode(tostring(ack.result)) or "Server error")
            return
        end
        net():SetEncryptProtocolKey(ack.session_id, ack.encrypt_key)
        PBPROTO.TimeHelper.SetServerTimestamp(ack.server_timestamp)
        Client.player.account = ack.account
        if ack.token ~= "" then
            Client.player.token = ack.token
        end
        saveAccount()
        Client.player.nickname = ack.nickname
        Client.loggedIn = true
        Client.SetCoins(ack.coins)
        done(true)
    end)
end

--- Connects and logs in; done(ok, errorKey) runs once.
function Client.Login(done)
    if Client.connecting then
        return
    end
    Client.connecting = true
    Client.loggedIn = false
    loadAccount()
    local host, port = Client.ServerAddress()
    print(string.format("[Client] connecting to %s:%d", host, port))
    net():Connect(host, port, CONNECT_TIMEOUT_MS, function(connected)
        if not connected then
            Client.connecting = false
            done(false, "Network connection failed")
            return
        end
        login(function(ok, err)
            Client.connecting = false
            done(ok, err)
        end)
    end)
end

-- Why the server closed our session, as a text key to show; nil when it did not say.
Client.closedReason = nil

-- The server closes a session for good with this notice first (another login took the account over).
local CLOSED_REASONS = { [1] = "Your account was signed in elsewhere" }
Client.On("SessionClosedNtf", function(message)
    Client.closedReason = CLOSED_REASONS[message.reason] or "Disconnected from the server"
end)

--- The link is gone for good (the host gave its reconnect up).
function Client.OnLinkLost()
    Client.loggedIn = false
    Client.closedReason = nil
end

--- Closes the connection (the game is being left).
function Client.Close()
    Client.loggedIn = false
    net():Disconnect()
end

return Client
