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
local getmetatable, pcall = getmetatable, pcall
local string_gmatch = string.gmatch
local debug_getinfo = debug.getinfo

local R = {}

-- For host code that builds Lua helpers after scripts have run (they may have replaced the globals).
R.original_traceback, R.original_tostring, R.original_type = debug.traceback, tostring, type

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

-- index, when the host gives one, is its own __index over the same getters and methods (a host
-- function, or for a type without properties the table of its methods): a script's look-up then
-- runs no Lua function before the host's, and for such a type no host function either.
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
-- A namespace table (System.Numerics) is read-only like the type tables: scripts read and walk it
-- (pairs), but no script can put its own table in place of a host type for every other script.
local namespace_contents = {}
local function namespace_table(name)
  local content = {}
  local proxy = setmetatable({}, {
    __index = content,
    __newindex = function(_, key)
      error(string_format("cannot set '%s' of %s", tostring(key), name), 2)
    end,
    __pairs = function()
      return next, content, nil
    end,
    __tostring = function()
      return name
    end,
    __metatable = false,
  })
  host_tables[proxy] = true
  namespace_contents[proxy] = content
  return proxy, content
end

function R.define_types(entries)
  for _, entry in ipairs(entries) do
    local ns, name, t = entry[1], entry[2], entry[3]
    local scope = _G
    if ns then
      local path
      for part in string_gmatch(ns, "[^%.]+") do
        path = path and (path .. "." .. part) or part
        local inner = rawget(scope, part)
        if inner == nil then
          local content
          inner, content = namespace_table(path)
          rawset(scope, part, inner)
          scope = content
        else
          scope = namespace_contents[inner] or inner
        end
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
--
-- Nothing in here looks a library function up when it runs: every one is taken when the sandbox
-- is built, because scripts may replace the tables they live in (string.gsub = ...) and binding
-- code calling a replaced function would run script code with the binding's rights.
function R.sandbox(raw_load)
  local G = _G
  G.dofile = nil
  G.loadfile = nil
  local concat, raw_type = table_concat, type
  local pcall, xpcall, collectgarbage = pcall, xpcall, collectgarbage
  local string_sub, string_byte = string.sub, string.byte
  local debug = G.debug
  local getinfo, sethook = debug.getinfo, debug.sethook
  local raw_getmetatable, raw_setmetatable = debug.getmetatable, debug.setmetatable
  local coroutine_status = coroutine.status
  local over_budget, watch = C.over_budget, C.watch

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

  -- getinfo without "f": no function on the stack (the binding's own included) leaves it. The
  -- options are rebuilt byte by byte here, with no library call a script could have replaced.
  local function without_f(options)
    if raw_type(options) ~= "string" then
      return "nSltur"
    end
    local kept, n = {}, 0
    for i = 1, #options do
      local b = string_byte(options, i)
      if b ~= 102 then
        n = n + 1
        kept[n] = string_sub(options, i, i)
      end
    end
    return concat(kept, "", 1, n)
  end
  local function safe_getinfo(a, b, c)
    if raw_type(a) == "thread" then
      return getinfo(a, b, without_f(c))
    end
    -- A level counts from the caller, not from this wrapper.
    if raw_type(a) == "number" then
      a = a + 1
    end
    local info = getinfo(a, without_f(b))
    return info
  end
  G.debug = { traceback = debug.traceback, getinfo = safe_getinfo }
  G.string.dump = nil

  -- The time budget. The main thread carries no hook while its budget lasts; every coroutine
  -- carries the host's watch hook, which looks at a counter every few thousand instructions. Once
  -- the host's watchdog has seen an entry run past its budget, it sets the host's stop hook on the
  -- main thread, and the watch hook of a running coroutine sees the counter; either one swaps
  -- itself for budget_hook, which stops the script; from then on it looks at every instruction,
  -- so a script that catches the error (pcall in a loop) cannot keep going. Once the entry is
  -- over, the first look puts the thread's usual hook back (none on the main thread).
  local budget_hook
  budget_hook = function()
    local spent = over_budget()
    if not spent then
      watch()
      return
    end
    -- Stopped inside the binding's own code (passing a failure on), the error names the script
    -- line that called into it.
    local level = 2
    while true do
      local info = getinfo(level, "S")
      if info == nil then
        error(spent, 2)
      end
      if info.what ~= "C" and info.source ~= "=binding" then
        error(spent, level)
      end
      level = level + 1
    end
  end
  R.arm = function()
    sethook(budget_hook, "", 1)
  end

  -- New coroutines get the watch hook themselves, before they run anything (a thread copies its
  -- creator's hook: none, or the stop hook or budget_hook while an entry is being stopped).
  local raw_create, close = coroutine.create, coroutine.close
  local function create(f)
    local co = raw_create(f)
    watch(co)
    return co
  end
  coroutine.create = create
  local function wrapped(co, ok, ...)
    if ok then
      return ...
    end
    local e = ...
    if coroutine_status(co) == "dead" then
      close(co)
    end
    -- As the library's own wrap does: a message gets the calling position in front.
    if raw_type(e) == "string" then
      error(e, 2)
    end
    error(e, 0)
  end
  local resume = coroutine.resume
  coroutine.wrap = function(f)
    local co = create(f)
    return function(...)
      return wrapped(co, resume(co, ...))
    end
  end

  -- A message handler runs where the error was raised; for the budget's own error that is inside
  -- a hook, where no hook can stop the handler. So a spent budget's error skips the handler.
  G.xpcall = function(f, handler, ...)
    if raw_type(handler) ~= "function" then
      error("bad argument #2 to 'xpcall' (function expected, got " .. (select("#", ...) == 0 and handler == nil and "no value" or raw_type(handler)) .. ")", 2)
    end
    return xpcall(f, function(e)
      if over_budget() then
        return e
      end
      return handler(e)
    end, ...)
  end

  -- Finalisers. The collector runs __gc with hooks off, where the budget cannot reach. So a
  -- script's metatable with __gc is not given to the object itself: the object gets a copy of its
  -- metamethods whose __gc only queues the object, and the queued finalisers run afterwards as
  -- ordinary script code under the budget (when collectgarbage returns, and when the host's
  -- entry ends). The finaliser is read from the script's metatable when it runs, as Lua does.
  local owner_of = setmetatable({}, { __mode = "k" })
  local pending, first, last = {}, 1, 0
  local note_finalizer = C.note_finalizer
  local function queue(o)
    last = last + 1
    pending[last] = o
    note_finalizer()
  end
  local function shadow(mt)
    local s = {}
    for k, v in next, mt do
      if raw_type(k) == "string" and string_byte(k, 1) == 95 and string_byte(k, 2) == 95 then
        s[k] = v
      end
    end
    s.__gc = queue
    if rawget(mt, "__metatable") == nil then
      s.__metatable = mt
    end
    owner_of[s] = mt
    return s
  end
  local function run_finalizers()
    while first <= last do
      local o = pending[first]
      pending[first] = nil
      first = first + 1
      local owner = owner_of[raw_getmetatable(o)]
      local f = owner and rawget(owner, "__gc")
      if f then
        -- As in Lua, a failing finaliser is passed over.
        pcall(f, o)
      end
    end
  end
  R.run_finalizers = run_finalizers
  R.drop_finalizers = function()
    local dropped = last - first + 1
    pending, first, last = {}, 1, 0
    return dropped
  end
  -- The objects that carry such a copy (weak keys: the set never keeps one alive).
  local shadowed = setmetatable({}, { __mode = "k" })
  G.setmetatable = function(t, mt)
    if shadowed[t] then
      -- The object's metatable is a copy made here: protected only if the script's was.
      if rawget(owner_of[raw_getmetatable(t)], "__metatable") ~= nil then
        error("cannot change a protected metatable", 2)
      end
      if mt ~= nil and raw_type(mt) ~= "table" then
        error("bad argument #2 to 'setmetatable' (nil or table expected)", 2)
      end
      if mt ~= nil and rawget(mt, "__gc") ~= nil then
        raw_setmetatable(t, shadow(mt))
      else
        shadowed[t] = nil
        raw_setmetatable(t, mt)
      end
      return t
    end
    if raw_type(mt) == "table" and rawget(mt, "__gc") ~= nil and raw_type(t) == "table" then
      local r = setmetatable(t, shadow(mt))
      shadowed[t] = true
      return r
    end
    local r = setmetatable(t, mt)
    return r
  end
  G.collectgarbage = function(...)
    local a, b = collectgarbage(...)
    run_finalizers()
    return a, b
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
    C.log(concat(parts, "\t"))
  end

  -- Pattern matching runs in the host's matcher, which keeps the time budget (see Scripting.md).
  local string = G.string
  string.find, string.match, string.gmatch, string.gsub = C.find, C.match, C.gmatch, C.gsub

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
  R.searchers = searchers
end

-- A require searcher over host-provided script text; fetch returns the text or nil, and the key.
function R.add_loader(fetch, raw_load)
  local searchers = R.searchers or package.searchers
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
