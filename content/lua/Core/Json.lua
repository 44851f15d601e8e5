-- Core.Json: the one JSON codec of the scripts. Decode returns nil and a reason for bad text, never
-- raises; encode writes objects with sorted keys (so messages read the same in every log) and
-- refuses what JSON cannot hold (functions, NaN, mixed tables).
local Json = {}

local escapes = { ['"'] = '\\"', ['\\'] = '\\\\', ['\b'] = '\\b', ['\f'] = '\\f', ['\n'] = '\\n', ['\r'] = '\\r', ['\t'] = '\\t' }

local function encodeString(s)
    return '"' .. string.gsub(s, '[%c"\\]', function(c) return escapes[c] or string.format("\\u%04x", string.byte(c)) end) .. '"'
end

local encodeValue

local function isArray(t)
    local n = 0
    for k in pairs(t) do
        if math.type(k) ~= "integer" or k < 1 then return false end
        n = n + 1
    end
    for i = 1, n do if t[i] == nil then return false end end
    return true, n
end

encodeValue = function(v, out)
    local kind = type(v)
    if v == nil or v == Json.null then out[#out + 1] = "null"
    elseif kind == "boolean" then out[#out + 1] = v and "true" or "false"
    elseif kind == "number" then
        if v ~= v or v == math.huge or v == -math.huge then error("Json: a number JSON cannot hold: " .. tostring(v)) end
        out[#out + 1] = math.type(v) == "integer" and tostring(v) or string.format("%.14g", v)
    elseif kind == "string" then out[#out + 1] = encodeString(v)
    elseif kind == "table" then
        local array, n = isArray(v)
        if array and (n > 0 or getmetatable(v) == Json.arrayMeta) then
            out[#out + 1] = "["
            for i = 1, n do
                if i > 1 then out[#out + 1] = "," end
                encodeValue(v[i], out)
            end
            out[#out + 1] = "]"
        else
            local keys = {}
            for k in pairs(v) do
                if type(k) ~= "string" then error("Json: an object key that is not a string: " .. tostring(k)) end
                keys[#keys + 1] = k
            end
            table.sort(keys)
            out[#out + 1] = "{"
            for i, k in ipairs(keys) do
                if i > 1 then out[#out + 1] = "," end
                out[#out + 1] = encodeString(k)
                out[#out + 1] = ":"
                encodeValue(v[k], out)
            end
            out[#out + 1] = "}"
        end
    else
        error("Json: a " .. kind .. " has no JSON form")
    end
end

--- A marker for JSON null inside tables, and the metatable that makes an empty table an array.
Json.null = setmetatable({}, { __tostring = function() return "null" end })
Json.arrayMeta = {}
function Json.array(t) return setmetatable(t or {}, Json.arrayMeta) end

function Json.encode(value)
    local out = {}
    encodeValue(value, out)
    return table.concat(out)
end

-- Decoding: a recursive descent over the text with positions; errors carry the byte offset.
local MAX_DEPTH = 64

local function fail(pos, what) error({ json = "Json: " .. what .. " at byte " .. pos }, 0) end

local function skip(s, pos) return string.find(s, "[^ \t\r\n]", pos) or #s + 1 end

local decodeValue

local function utf8Char(code)
    return utf8.char(code)
end

local function decodeString(s, pos)
    local out, i = {}, pos + 1
    while true do
        local j = string.find(s, '["\\%c]', i)
        if not j then fail(pos, "an unterminated string") end
        local c = string.sub(s, j, j)
        out[#out + 1] = string.sub(s, i, j - 1)
        if c == '"' then return table.concat(out), j + 1 end
        if c ~= "\\" then fail(j, "a control character in a string") end
        local e = string.sub(s, j + 1, j + 1)
        local simple = ({ ['"'] = '"', ['\\'] = '\\', ['/'] = '/', b = '\b', f = '\f', n = '\n', r = '\r', t = '\t' })[e]
        if simple then
            out[#out + 1] = simple
            i = j + 2
        elseif e == "u" then
            local hex = string.match(s, "^%x%x%x%x", j + 2)
            if not hex then fail(j, "a bad \\u escape") end
            local code = tonumber(hex, 16)
            i = j + 6
            if code >= 0xD800 and code <= 0xDBFF then
                local low = string.match(s, "^\\u(%x%x%x%x)", i)
                local lowCode = low and tonumber(low, 16)
                if lowCode and lowCode >= 0xDC00 and lowCode <= 0xDFFF then
                    code = 0x10000 + (code - 0xD800) * 0x400 + (lowCode - 0xDC00)
                    i = i + 6
                else
                    code = 0xFFFD
                end
            elseif code >= 0xDC00 and code <= 0xDFFF then
                code = 0xFFFD
            end
            out[#out + 1] = utf8Char(code)
        else
            fail(j, "a bad escape")
        end
    end
end

decodeValue = function(s, pos, depth)
    if depth > MAX_DEPTH then fail(pos, "nesting deeper than " .. MAX_DEPTH) end
    pos = skip(s, pos)
    local c = string.sub(s, pos, pos)
    if c == "{" then
        local object = {}
        pos = skip(s, pos + 1)
        if string.sub(s, pos, pos) == "}" then return object, pos + 1 end
        while true do
            if string.sub(s, pos, pos) ~= '"' then fail(pos, "an object key that is not a string") end
            local key
            key, pos = decodeString(s, pos)
            pos = skip(s, pos)
            if string.sub(s, pos, pos) ~= ":" then fail(pos, "a missing ':'") end
            local value
            value, pos = decodeValue(s, pos + 1, depth + 1)
            object[key] = value
            pos = skip(s, pos)
            local d = string.sub(s, pos, pos)
            if d == "}" then return object, pos + 1 end
            if d ~= "," then fail(pos, "a missing ',' or '}'") end
            pos = skip(s, pos + 1)
        end
    elseif c == "[" then
        local array = Json.array()
        pos = skip(s, pos + 1)
        if string.sub(s, pos, pos) == "]" then return array, pos + 1 end
        while true do
            local value
            value, pos = decodeValue(s, pos, depth + 1)
            array[#array + 1] = value
            pos = skip(s, pos)
            local d = string.sub(s, pos, pos)
            if d == "]" then return array, pos + 1 end
            if d ~= "," then fail(pos, "a missing ',' or ']'") end
            pos = pos + 1
        end
    elseif c == '"' then
        return decodeString(s, pos)
    elseif string.sub(s, pos, pos + 3) == "true" then return true, pos + 4
    elseif string.sub(s, pos, pos + 4) == "false" then return false, pos + 5
    elseif string.sub(s, pos, pos + 3) == "null" then return nil, pos + 4
    else
        local number = string.match(s, "^-?%d+%.?%d*[eE]?[-+]?%d*", pos)
        if not number or number == "" or number == "-" then fail(pos, "an unexpected character") end
        local value = math.tointeger(tonumber(number)) or tonumber(number)
        if value == nil then fail(pos, "a bad number") end
        return value, pos + #number
    end
end

--- Decodes `text`; returns the value, or nil and the reason.
function Json.decode(text)
    if type(text) ~= "string" then return nil, "Json: not text" end
    local ok, value, pos = pcall(decodeValue, text, 1, 0)
    if not ok then
        return nil, type(value) == "table" and value.json or ("Json: " .. tostring(value))
    end
    pos = skip(text, pos)
    if pos <= #text then return nil, "Json: text after the value at byte " .. pos end
    return value
end

return Json
