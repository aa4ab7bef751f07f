-- A small protobuf codec over the schema the content build writes from content/proto
-- (Lobby.Proto.Schema). Messages are Lua tables keyed by field name:
--
--   local Protobuf = require("Lobby.Proto.Protobuf")
--   local pb = Protobuf.new(require("Lobby.Proto.Schema"))
--   local body = pb.encode("LoginReq", { account = "", token = "" })
--   local ack = pb.decode("LoginAck", body)
--
-- Names are a message's protocol name (LoginReq) or its full name (shoal.sample.LoginReq).
-- Integers are Lua integers (64-bit; uint64 and fixed64 above 2^63 read as negative numbers),
-- bool is true/false, string and bytes are Lua strings, enums are their numbers (a value name
-- is accepted when encoding), a repeated field is a list, a map field a table, a message field
-- a table. Decoding gives every field of the message: proto3 defaults (0, false, "", empty
-- lists and maps) for fields that were not sent, nil for message fields and optional fields
-- that were not sent. Unknown fields are skipped. Encoding writes fields in number order,
-- skips proto3 defaults, and refuses a key the message does not have and a value of the wrong
-- kind, with an error naming the message and the field.

local Protobuf = {}

local string_byte, string_char, string_pack, string_unpack, string_sub = string.byte, string.char, string.pack, string.unpack, string.sub
local table_concat, table_sort = table.concat, table.sort
local math_type, math_tointeger = math.type, math.tointeger

local VARINT, FIXED64, LENGTH, FIXED32 = 0, 1, 2, 5

local WIRE = {
    int32 = VARINT, int64 = VARINT, uint32 = VARINT, uint64 = VARINT, sint32 = VARINT, sint64 = VARINT,
    bool = VARINT, enum = VARINT,
    fixed64 = FIXED64, sfixed64 = FIXED64, double = FIXED64,
    fixed32 = FIXED32, sfixed32 = FIXED32, float = FIXED32,
    string = LENGTH, bytes = LENGTH, message = LENGTH, map = LENGTH,
}

local INTEGER = {
    int32 = true, int64 = true, uint32 = true, uint64 = true, sint32 = true, sint64 = true,
    fixed32 = true, fixed64 = true, sfixed32 = true, sfixed64 = true, enum = true,
}

local function varint(value)
    local bytes = {}
    repeat
        local low = value & 0x7F
        value = value >> 7 -- a logical shift: negative numbers end after ten bytes
        bytes[#bytes + 1] = value ~= 0 and (low | 0x80) or low
    until value == 0
    return string_char(table.unpack(bytes))
end

local function to_int32(value)
    value = value & 0xFFFFFFFF
    if value >= 0x80000000 then
        value = value - 0x100000000
    end
    return value
end

-- One scalar value in its wire form (without the tag).
local function encode_scalar(kind, value)
    if kind == "int32" or kind == "int64" or kind == "uint64" or kind == "enum" then
        return varint(value)
    elseif kind == "uint32" then
        return varint(value & 0xFFFFFFFF)
    elseif kind == "sint32" or kind == "sint64" then
        return varint((value << 1) ~ (value < 0 and -1 or 0))
    elseif kind == "bool" then
        return value and "\1" or "\0"
    elseif kind == "fixed32" then
        return string_pack("<I4", value & 0xFFFFFFFF)
    elseif kind == "sfixed32" then
        return string_pack("<i4", to_int32(value))
    elseif kind == "fixed64" or kind == "sfixed64" then
        return string_pack("<i8", value)
    elseif kind == "double" then
        return string_pack("<d", value)
    elseif kind == "float" then
        return string_pack("<f", value)
    else -- string, bytes
        return varint(#value) .. value
    end
end

local function is_default(kind, value)
    if kind == "bool" then
        return value == false
    elseif kind == "string" or kind == "bytes" then
        return value == ""
    else
        return value == 0
    end
end

function Protobuf.new(schema)
    assert(type(schema) == "table" and type(schema.messages) == "table", "Protobuf.new needs the schema table (Lobby.Proto.Schema)")
    local codec = {}
    local layouts = {}

    local function layout(name, level)
        local full = schema.names and schema.names[name] or name
        local cached = layouts[full]
        if cached then
            return cached
        end
        local fields = schema.messages[full]
        if not fields then
            error("unknown protobuf message \"" .. tostring(name) .. "\"", level)
        end
        cached = { name = full, fields = fields, by_name = {}, by_number = {} }
        for _, field in ipairs(fields) do
            cached.by_name[field.name] = field
            cached.by_number[field.number] = field
        end
        layouts[full] = cached
        return cached
    end

    -- A script value checked against the field's kind; enum names become their numbers.
    local function checked(message, field, kind, value, enum)
        local where = message.name .. "." .. field.name
        if INTEGER[kind] then
            if kind == "enum" and type(value) == "string" then
                local number = schema.enums[enum] and schema.enums[enum][value]
                if number == nil then
                    error(where .. ": \"" .. value .. "\" is not a value of " .. tostring(enum), 0)
                end
                return number
            end
            local integer = math_type(value) == "integer" and value or (math_type(value) == "float" and math_tointeger(value))
            if not integer then
                error(where .. ": " .. kind .. " needs an integer, not " .. tostring(value), 0)
            end
            return integer
        elseif kind == "double" or kind == "float" then
            if type(value) ~= "number" then
                error(where .. ": " .. kind .. " needs a number, not " .. tostring(value), 0)
            end
            return value + 0.0
        elseif kind == "bool" then
            if type(value) ~= "boolean" then
                error(where .. ": bool needs true or false, not " .. tostring(value), 0)
            end
            return value
        elseif kind == "string" or kind == "bytes" then
            if type(value) ~= "string" then
                error(where .. ": " .. kind .. " needs a string, not " .. tostring(value), 0)
            end
            return value
        end
        return value
    end

    local encode_message

    local function encode_value(message, field, kind, value, target, enum)
        if kind == "message" then
            if type(value) ~= "table" then
                error(message.name .. "." .. field.name .. ": " .. target .. " needs a table, not " .. tostring(value), 0)
            end
            local body = encode_message(layout(target, 0), value)
            return varint(#body) .. body
        end
        return encode_scalar(kind, checked(message, field, kind, value, enum))
    end

    local function map_key_order(a, b)
        if type(a) == type(b) then
            return a < b
        end
        return type(a) < type(b)
    end

    encode_message = function(message, values)
        for key in pairs(values) do
            if not message.by_name[key] then
                error(message.name .. " has no field \"" .. tostring(key) .. "\"", 0)
            end
        end
        local parts = {}
        for _, field in ipairs(message.fields) do
            local value = values[field.name]
            local kind = field.type
            if value ~= nil then
                if kind == "map" then
                    if type(value) ~= "table" then
                        error(message.name .. "." .. field.name .. ": a map needs a table", 0)
                    end
                    local keys = {}
                    for k in pairs(value) do
                        keys[#keys + 1] = k
                    end
                    table_sort(keys, map_key_order)
                    local tag = varint((field.number << 3) | LENGTH)
                    for _, k in ipairs(keys) do
                        local entry = encode_scalar(field.key, checked(message, field, field.key, k))
                        entry = varint((1 << 3) | WIRE[field.key]) .. entry
                        entry = entry .. varint((2 << 3) | WIRE[field.value]) .. encode_value(message, field, field.value, value[k], field.message, field.enum)
                        parts[#parts + 1] = tag .. varint(#entry) .. entry
                    end
                elseif field.repeated then
                    if type(value) ~= "table" then
                        error(message.name .. "." .. field.name .. ": a repeated field needs a list", 0)
                    end
                    if field.packed then
                        if #value > 0 then
                            local items = {}
                            for i = 1, #value do
                                items[i] = encode_value(message, field, kind, value[i], field.message, field.enum)
                            end
                            local body = table_concat(items)
                            parts[#parts + 1] = varint((field.number << 3) | LENGTH) .. varint(#body) .. body
                        end
                    else
                        local tag = varint((field.number << 3) | WIRE[kind])
                        for i = 1, #value do
                            parts[#parts + 1] = tag .. encode_value(message, field, kind, value[i], field.message, field.enum)
                        end
                    end
                else
                    local encoded = encode_value(message, field, kind, value, field.message, field.enum)
                    if field.optional or kind == "message" or not is_default(kind, checked(message, field, kind, value, field.enum)) then
                        parts[#parts + 1] = varint((field.number << 3) | WIRE[kind]) .. encoded
                    end
                end
            end
        end
        return table_concat(parts)
    end

    -- Decoding: a reader over data[from, to).
    local function read_varint(data, pos, limit, where)
        local value, shift = 0, 0
        while true do
            if pos > limit then
                error(where .. ": the data ends inside a number", 0)
            end
            local byte = string_byte(data, pos)
            pos = pos + 1
            if shift < 64 then
                value = value | ((byte & 0x7F) << shift)
            end
            if byte < 0x80 then
                return value, pos
            end
            shift = shift + 7
            if shift >= 70 then
                error(where .. ": a number is longer than ten bytes", 0)
            end
        end
    end

    local function read_fixed(data, pos, limit, size, format, where)
        if pos + size - 1 > limit then
            error(where .. ": the data ends inside a fixed-size number", 0)
        end
        return (string_unpack(format, data, pos)), pos + size
    end

    local function read_length(data, pos, limit, where)
        local length
        length, pos = read_varint(data, pos, limit, where)
        if length < 0 or pos + length - 1 > limit then
            error(where .. ": a length runs past the end of the data", 0)
        end
        return pos, pos + length - 1
    end

    local decode_range

    -- One value of kind at pos, given its wire type; returns the value and the next position.
    local function read_value(data, pos, limit, kind, wire, target, where)
        if wire ~= WIRE[kind] then
            error(where .. ": sent with wire type " .. wire .. ", but " .. kind .. " uses " .. WIRE[kind], 0)
        end
        if wire == VARINT then
            local raw
            raw, pos = read_varint(data, pos, limit, where)
            if kind == "int32" or kind == "enum" then
                return to_int32(raw), pos
            elseif kind == "uint32" then
                return raw & 0xFFFFFFFF, pos
            elseif kind == "sint32" then
                return to_int32((raw >> 1) ~ -(raw & 1)), pos
            elseif kind == "sint64" then
                return (raw >> 1) ~ -(raw & 1), pos
            elseif kind == "bool" then
                return raw ~= 0, pos
            end
            return raw, pos
        elseif wire == FIXED64 then
            return read_fixed(data, pos, limit, 8, kind == "double" and "<d" or "<i8", where)
        elseif wire == FIXED32 then
            local format = kind == "float" and "<f" or (kind == "sfixed32" and "<i4" or "<I4")
            return read_fixed(data, pos, limit, 4, format, where)
        end
        local from, to = read_length(data, pos, limit, where)
        if kind == "message" then
            return decode_range(layout(target, 0), data, from, to), to + 1
        end
        return string_sub(data, from, to), to + 1
    end

    local function skip(data, pos, limit, wire, where)
        if wire == VARINT then
            local _
            _, pos = read_varint(data, pos, limit, where)
            return pos
        elseif wire == FIXED64 then
            return select(2, read_fixed(data, pos, limit, 8, "<i8", where))
        elseif wire == FIXED32 then
            return select(2, read_fixed(data, pos, limit, 4, "<I4", where))
        elseif wire == LENGTH then
            local _, to = read_length(data, pos, limit, where)
            return to + 1
        end
        error(where .. ": wire type " .. wire .. " (groups or damaged data) is not read", 0)
    end

    local function default_of(kind)
        if kind == "bool" then
            return false
        elseif kind == "string" or kind == "bytes" then
            return ""
        elseif kind == "double" or kind == "float" then
            return 0.0
        end
        return 0
    end

    decode_range = function(message, data, pos, limit)
        local result = {}
        for _, field in ipairs(message.fields) do
            if field.type == "map" or field.repeated then
                result[field.name] = {}
            elseif not field.optional and field.type ~= "message" then
                result[field.name] = default_of(field.type)
            end
        end
        while pos <= limit do
            local key
            key, pos = read_varint(data, pos, limit, message.name)
            local number, wire = key >> 3, key & 7
            local field = message.by_number[number]
            if not field then
                pos = skip(data, pos, limit, wire, message.name)
            else
                local where = message.name .. "." .. field.name
                local kind = field.type
                if kind == "map" then
                    local from, to = read_length(data, pos, limit, where)
                    local entry_key, entry_value = default_of(field.key), nil
                    local at = from
                    while at <= to do
                        local entry_tag
                        entry_tag, at = read_varint(data, at, to, where)
                        local entry_number, entry_wire = entry_tag >> 3, entry_tag & 7
                        if entry_number == 1 then
                            entry_key, at = read_value(data, at, to, field.key, entry_wire, nil, where)
                        elseif entry_number == 2 then
                            entry_value, at = read_value(data, at, to, field.value, entry_wire, field.message, where)
                        else
                            at = skip(data, at, to, entry_wire, where)
                        end
                    end
                    if entry_value == nil and field.value ~= "message" then
                        entry_value = default_of(field.value)
                    end
                    result[field.name][entry_key] = entry_value
                    pos = to + 1
                elseif field.repeated and wire == LENGTH and WIRE[kind] ~= LENGTH then
                    -- Packed numbers, whatever the schema says: a reader takes both forms.
                    local from, to = read_length(data, pos, limit, where)
                    local list = result[field.name]
                    local at = from
                    while at <= to do
                        list[#list + 1], at = read_value(data, at, to, kind, WIRE[kind], nil, where)
                    end
                    pos = to + 1
                else
                    local value
                    value, pos = read_value(data, pos, limit, kind, wire, field.message, where)
                    if field.repeated then
                        local list = result[field.name]
                        list[#list + 1] = value
                    else
                        result[field.name] = value
                    end
                end
            end
        end
        return result
    end

    --- The message <name> encoded from the table <values> as a Lua string of bytes.
    function codec.encode(name, values)
        local message = layout(name, 2)
        if type(values) ~= "table" then
            error("Protobuf.encode(\"" .. tostring(name) .. "\"): the message needs a table", 2)
        end
        return encode_message(message, values)
    end

    --- The message <name> decoded from the Lua string <data>.
    function codec.decode(name, data)
        local message = layout(name, 2)
        if type(data) ~= "string" then
            error("Protobuf.decode(\"" .. tostring(name) .. "\"): the data must be a string", 2)
        end
        return decode_range(message, data, 1, #data)
    end

    --- True when the schema has a message of this name.
    function codec.has(name)
        local full = schema.names and schema.names[name] or name
        return schema.messages[full] ~= nil
    end

    return codec
end

return Protobuf
