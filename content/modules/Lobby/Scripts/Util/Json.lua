-- Lobby.Util.Json: reads JSON text (the settings document, the data tables) into Lua values.
-- Objects become tables keyed by member name, arrays sequences from 1, null the value Json.null
-- (so that an array keeps its length), numbers integers when they are written without a
-- fraction or exponent. Text that is not one JSON value raises an error naming the position.

local Json = {}

Json.null = setmetatable({}, { __tostring = function() return "null" end })

local sub, find, char = string.sub, string.find, utf8.char

local ESCAPES = { ['"'] = '"', ["\\"] = "\\", ["/"] = "/", b = "\b", f = "\f", n = "\n", r = "\r", t = "\t" }

local function fail(text, pos, what)
    error(string.format("JSON: %s at position %d", what, pos), 0)
end

local function skip(text, pos)
    return (find(text, "[^ \t\r\n]", pos)) or (#text + 1)
end

local value

local function str(text, pos)
    local parts, i = {}, pos + 1
    while true do
        local stop = find(text, '["\\%c]', i)
        if not stop then
            fail(text, pos, "unterminated string")
        end
        parts[#parts + 1] = sub(text, i, stop - 1)
        local c = sub(text, stop, stop)
        if c == '"' then
            return table.concat(parts), stop + 1
        elseif c == "\\" then
            local e = sub(text, stop + 1, stop + 1)
            if e == "u" then
                local hex = sub(text, stop + 2, stop + 5)
                if not hex:match("^%x%x%x%x$") then
                    fail(text, stop, "bad \\u escape")
                end
                local code, after = tonumber(hex, 16), stop + 6
                if code >= 0xD800 and code <= 0xDBFF and sub(text, after, after + 1) == "\\u" then
                    local low = tonumber(sub(text, after + 2, after + 5), 16)
                    if low and low >= 0xDC00 and low <= 0xDFFF then
                        code, after = 0x10000 + ((code - 0xD800) << 10) + (low - 0xDC00), after + 6
                    end
                end
                parts[#parts + 1] = char(code)
                i = after
            elseif ESCAPES[e] then
                parts[#parts + 1] = ESCAPES[e]
                i = stop + 2
            else
                fail(text, stop, "bad escape")
            end
        else
            fail(text, stop, "control character in string")
        end
    end
end

local function num(text, pos)
    local s, e = find(text, "^-?%d+%.?%d*[eE]?[-+]?%d*", pos)
    if not s then
        fail(text, pos, "unexpected character")
    end
    local literal = sub(text, s, e)
    local n = (not find(literal, "[.eE]")) and math.tointeger(tonumber(literal)) or tonumber(literal)
    if n == nil then
        fail(text, pos, "bad number")
    end
    return n, e + 1
end

local LITERALS = { t = { "true", true }, f = { "false", false }, n = { "null", Json.null } }

function value(text, pos, depth)
    if depth > 200 then
        fail(text, pos, "nesting too deep")
    end
    pos = skip(text, pos)
    local c = sub(text, pos, pos)
    if c == "{" then
        local result = {}
        pos = skip(text, pos + 1)
        if sub(text, pos, pos) == "}" then
            return result, pos + 1
        end
        while true do
            if sub(text, pos, pos) ~= '"' then
                fail(text, pos, "member name expected")
            end
            local key
            key, pos = str(text, pos)
            pos = skip(text, pos)
            if sub(text, pos, pos) ~= ":" then
                fail(text, pos, "':' expected")
            end
            result[key], pos = value(text, pos + 1, depth + 1)
            pos = skip(text, pos)
            c = sub(text, pos, pos)
            if c == "}" then
                return result, pos + 1
            elseif c ~= "," then
                fail(text, pos, "',' or '}' expected")
            end
            pos = skip(text, pos + 1)
        end
    elseif c == "[" then
        local result = {}
        pos = skip(text, pos + 1)
        if sub(text, pos, pos) == "]" then
            return result, pos + 1
        end
        while true do
            result[#result + 1], pos = value(text, pos, depth + 1)
            pos = skip(text, pos)
            c = sub(text, pos, pos)
            if c == "]" then
                return result, pos + 1
            elseif c ~= "," then
                fail(text, pos, "',' or ']' expected")
            end
            pos = pos + 1
        end
    elseif c == '"' then
        return str(text, pos)
    elseif LITERALS[c] then
        local word = LITERALS[c]
        if sub(text, pos, pos + #word[1] - 1) ~= word[1] then
            fail(text, pos, "unexpected character")
        end
        return word[2], pos + #word[1]
    elseif c == "" then
        fail(text, pos, "unexpected end")
    end
    return num(text, pos)
end

--- The Lua value of a JSON text.
function Json.decode(text)
    if type(text) ~= "string" then
        error("JSON: text expected, got " .. type(text), 2)
    end
    local result, pos = value(text, 1, 0)
    pos = skip(text, pos)
    if pos <= #text then
        fail(text, pos, "text after the value")
    end
    return result
end

--- The member at a key path ("GameServer/Port") of a decoded object, or nil.
function Json.query(object, path)
    for piece in string.gmatch(path, "[^/]+") do
        if type(object) ~= "table" then
            return nil
        end
        object = object[piece]
    end
    return object
end

return Json
