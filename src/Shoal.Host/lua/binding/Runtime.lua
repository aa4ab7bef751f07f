-- The Lua half of the binding layer. Loaded once into every environment with the table of host
-- callbacks C; returns the table of builders the host uses to make metatables and type tables.
--
-- Host callbacks never raise Lua errors themselves (an error would unwind through .NET frames).
-- A callback that fails leaves R.raiser in a to-be-closed slot of its stack and returns: Lua closes
-- the slot once the callback has returned, and the raiser's __close raises the failure in Lua,
-- with no .NET frame left in between. So the methods scripts call are the callbacks themselves.
local C = ...
local error, type, tostring, select, pairs, ipairs = error, type, tostring, select, pairs, ipairs
local setmetatable, rawget, rawset, next = setmetatable, rawget, rawset, next
local string_format, table_concat = string.format, table.concat
local debug_getinfo = debug.getinfo

local R = {}

-- Type tables, which scripts may not change behind their metatables' backs (rawset).
local host_tables = setmetatable({}, { __mode = "k" })

local take_error = C.take_error
R.raiser = setmetatable({}, {
  __close = function()
    local failure, raw = take_error()
    -- A message that already carries a script position (a Lua failure that passed through host
    -- code) and a value that is not a message are raised as they are.
    if raw or type(failure) ~= "string" then
      error(failure, 0)
    end
    -- A host failure gets the position of the script line that called: level 1 is this
    -- function, 2 the host callback; above them may be more binding code and library functions.
    local level = 3
    while true do
      local info = debug_getinfo(level, "S")
      if info == nil then
        error(failure, 0)
      end
      if info.what ~= "C" and info.source ~= "=binding" then
        error(failure, level)
      end
      level = level + 1
    end
  end,
  __metatable = false,
})

-- index, when the host gives one, is its own __index over the same getters and methods: a
-- script's look-up then runs no Lua function before the host's.
function R.instance_mt(name, getters, setters, methods, index_get, index_set, operators, index)
  local mt = {
    __name = name,
    __metatable = name,
    __gc = C.gc,
    __tostring = C.tostring,
    __eq = C.eq,
  }
  mt.__index = index or function(self, key)
    local get = getters[key]
    if get ~= nil then
      return get(self)
    end
    local m = methods[key]
    if m ~= nil then
      return m
    end
    if index_get ~= nil and type(key) == "number" then
      return index_get(self, key)
    end
    return nil
  end
  mt.__newindex = function(self, key, value)
    local set = setters[key]
    if set ~= nil then
      set(self, value)
      return
    end
    if index_set ~= nil and type(key) == "number" then
      index_set(self, key, value)
      return
    end
    error(string_format("cannot set '%s' of %s", tostring(key), name), 2)
  end
  for event, cf in pairs(operators) do
    if event == "__len" or event == "__unm" then
      -- Lua hands unary metamethods their operand twice; the host member takes it once.
      mt[event] = function(self)
        return cf(self)
      end
    else
      mt[event] = cf
    end
  end
  return mt
end

function R.opaque_mt()
  local mt = {
    __name = "host object",
    __metatable = "host object",
    __gc = C.gc,
    __tostring = C.tostring,
    __eq = C.eq,
  }
  mt.__index = function(self, key)
    error(string_format("cannot read '%s': %s is not exposed to scripts", tostring(key), tostring(self)), 2)
  end
  mt.__newindex = function(self, key)
    error(string_format("cannot set '%s': %s is not exposed to scripts", tostring(key), tostring(self)), 2)
  end
  return mt
end

-- The table a script sees for a type (Game.NetComponent, System.Numerics.Vector3...). Its members
-- are bound on first use.
function R.type_table(name, typeid)
  local getters, setters, methods, constructor
  local function load()
    getters, setters, methods, constructor = C.static_members(typeid)
  end
  local mt = { __name = name, __metatable = name, __typeid = typeid }
  -- Once bound, the methods table itself is the __index (a method look-up runs no Lua function);
  -- a getter wins over a method of the same name, as it did before, and is reached through the
  -- methods table's own __index.
  local function bind()
    load()
    for key in pairs(getters) do
      methods[key] = nil
    end
    setmetatable(methods, {
      __index = function(_, key)
        local get = getters[key]
        if get ~= nil then
          return get()
        end
        return nil
      end,
      __metatable = false,
    })
    mt.__index = methods
  end
  mt.__index = function(_, key)
    bind()
    return _[key]
  end
  mt.__newindex = function(_, key, value)
    if getters == nil then
      bind()
    end
    local set = setters[key]
    if set ~= nil then
      set(value)
      return
    end
    error(string_format("cannot set '%s' of %s", tostring(key), name), 2)
  end
  mt.__call = function(_, ...)
    if getters == nil then
      bind()
    end
    if constructor == nil then
      error(name .. " has no constructor scripts can call", 2)
    end
    return constructor(...)
  end
  mt.__tostring = function()
    return name
  end
  local t = setmetatable({}, mt)
  host_tables[t] = true
  return t
end

-- Places type tables under their namespaces: entries are { namespace or false, name, table }.
function R.define_types(entries)
  for _, entry in ipairs(entries) do
    local ns, name, t = entry[1], entry[2], entry[3]
    local scope = _G
    if ns then
      for part in ns:gmatch("[^%.]+") do
        local inner = rawget(scope, part)
        if inner == nil then
          inner = {}
          rawset(scope, part, inner)
        end
        scope = inner
      end
    end
    rawset(scope, name, t)
  end
end

-- Reads and writes on behalf of host code, in protected calls, so metamethods of script tables
-- (class tables with __index chains, strict globals) work and their failures stay failures.
function R.get(t, k)
  return t[k]
end

function R.set(t, k, v)
  t[k] = v
end

-- Where a function was defined, for messages about what it returned.
function R.where(f)
  local info = debug_getinfo(f, "S")
  return info.short_src .. ":" .. info.linedefined
end

-- How a Lua error value reads in host messages: its own __tostring when it has one.
function R.describe_error(value)
  local mt = getmetatable(value)
  if type(mt) == "table" and rawget(mt, "__tostring") ~= nil then
    local ok, text = pcall(tostring, value)
    if ok and type(text) == "string" then
      return text
    end
  end
  return "(error object is a " .. type(value) .. " value)"
end

-- The scripting surface is the binding list and the safe parts of the standard library.
function R.sandbox(raw_load)
  local G = _G
  G.dofile = nil
  G.loadfile = nil
  local concat, raw_type = table_concat, type
  G.load = function(chunk, chunkname, mode, ...)
    -- Text chunks only: binary chunks can break the interpreter's invariants. A reader function
    -- is read here, in script code, so the original load never calls back into a script (whose
    -- stack it would otherwise be on).
    if raw_type(chunk) == "function" then
      local parts, n = {}, 0
      while true do
        local piece = chunk()
        if piece == nil or piece == "" then
          break
        end
        if raw_type(piece) ~= "string" then
          return nil, "reader function must return a string"
        end
        n = n + 1
        parts[n] = piece
      end
      chunk = concat(parts, "", 1, n)
    elseif raw_type(chunk) ~= "string" then
      return nil, "bad argument #1 to 'load' (string or function expected)"
    end
    if select("#", ...) > 0 then
      return raw_load(chunk, chunkname, "t", ...)
    end
    return raw_load(chunk, chunkname, "t")
  end
  local os = G.os
  G.os = { time = os.time, clock = os.clock, date = os.date, difftime = os.difftime }
  G.io = nil
  local debug = G.debug
  local getinfo, sethook = debug.getinfo, debug.sethook

  -- getinfo without "f": no function on the stack (the binding's own included) leaves it.
  local function safe_getinfo(a, b, c)
    if raw_type(a) == "thread" then
      return getinfo(a, b, raw_type(c) == "string" and (c:gsub("f", "")) or "nSltur")
    end
    -- A level counts from the caller, not from this wrapper.
    if raw_type(a) == "number" then
      a = a + 1
    end
    local info = getinfo(a, raw_type(b) == "string" and (b:gsub("f", "")) or "nSltur")
    return info
  end
  G.debug = { traceback = debug.traceback, getinfo = safe_getinfo }
  G.string.dump = nil

  -- The time budget. Scripts run without any hook (a count hook would slow every instruction);
  -- when the host's watchdog sees an entry run past its budget it arms a hook on the running
  -- threads, which installs budget_hook through arm(). From then on the hook looks at every
  -- instruction, so a script that catches the error (pcall in a loop) cannot keep going: the
  -- next instruction outside the pcall stops too. Once the entry is over, the first look turns
  -- the hook off again.
  local over_budget = C.over_budget
  local budget_hook
  budget_hook = function()
    local spent = over_budget()
    if not spent then
      sethook()
      return
    end
    -- The binding's own code is short and is passing a failure on: let it finish doing so.
    if debug_getinfo(2, "S").source == "=binding" then
      return
    end
    error(spent, 2)
  end
  R.arm = function()
    sethook(budget_hook, "", 1)
  end

  -- The host needs to know which threads run, to arm the right ones.
  local enter_thread, leave_thread = C.enter_thread, C.leave_thread
  local raw_resume, create, close = coroutine.resume, coroutine.create, coroutine.close
  local function left(...)
    leave_thread()
    return ...
  end
  local function resume(co, ...)
    if raw_type(co) ~= "thread" then
      return raw_resume(co, ...)
    end
    enter_thread(co)
    return left(raw_resume(co, ...))
  end
  coroutine.resume = resume
  local function wrapped(co, ok, ...)
    if ok then
      return ...
    end
    local e = ...
    if coroutine.status(co) == "dead" then
      close(co)
    end
    -- As the library's own wrap does: a message gets the calling position in front.
    if raw_type(e) == "string" then
      error(e, 2)
    end
    error(e, 0)
  end
  coroutine.wrap = function(f)
    local co = create(f)
    return function(...)
      return wrapped(co, resume(co, ...))
    end
  end

  local raw_rawset = rawset
  G.rawset = function(t, k, v)
    if host_tables[t] then
      error(string_format("cannot set '%s' of %s", tostring(k), tostring(t)), 2)
    end
    return raw_rawset(t, k, v)
  end

  G.print = function(...)
    local n = select("#", ...)
    local parts = {}
    for i = 1, n do
      parts[i] = tostring((select(i, ...)))
    end
    C.log(table_concat(parts, "\t"))
  end

  local package = G.package
  package.loadlib = nil
  package.searchpath = nil
  package.path = ""
  package.cpath = ""
  local searchers = package.searchers
  for i = #searchers, 2, -1 do
    searchers[i] = nil
  end
  local loaded = package.loaded
  loaded.io = nil
  loaded.os = G.os
  loaded.debug = G.debug
  loaded.coroutine = coroutine
end

-- A require searcher over host-provided script text; fetch returns the text or nil, and the key.
function R.add_loader(fetch, raw_load)
  local searchers = package.searchers
  searchers[#searchers + 1] = function(name)
    local text, key = fetch(name)
    if text == nil then
      return "\n\tno script '" .. tostring(key) .. "'"
    end
    local f, message = raw_load(text, "@" .. key, "t")
    if f == nil then
      error(string_format("error loading module '%s' from script '%s':\n\t%s", name, key, message), 0)
    end
    return f, key
  end
end

return R
