namespace Felt.Scripting.Interop;

/// <summary>Lua code the environment runs once at creation, before any script.</summary>
internal static class BootstrapChunks
{
    /// <summary>
    /// Arguments: describe (CLR error object to text). Returns the traceback message handler, a protected
    /// field reader, the dotted-path resolver and the function that appends a host searcher.
    /// Only source text is loaded anywhere, modules come from package.preload and the host's loaders, and
    /// the standard libraries are cut down to what cannot leave the script environment.
    /// </summary>
    public const string Core = """
        local describe = ...
        local type, tostring, error, traceback, gmatch = type, tostring, error, debug.traceback, string.gmatch
        local rawload = load
        local globals = _ENV

        local function handler(e)
          if type(e) ~= 'string' then e = describe(e) or tostring(e) end
          return traceback(e, 2)
        end

        local function getfield(t, k) return t[k] end

        local function resolve(path)
          local v = globals
          for name in gmatch(path, '[^.]+') do
            if type(v) ~= 'table' then return nil end
            v = v[name]
          end
          return v
        end

        load = function(chunk, name, mode, ...) return rawload(chunk, name, 't', ...) end

        -- The sandbox: scripts arrive by download, so they get the language and nothing of the process.
        -- No files (io, loadfile, dofile), no commands or environment (os beyond time), no native code
        -- (package.loadlib, C searchers), no debug library (it hands out upvalues such as the raw loader,
        -- the registry and metatables), no direct CLR access (luanet): the CLR is reached through CS only.
        local safeOs = { time = os.time, clock = os.clock, date = os.date, difftime = os.difftime }
        local safeDebug = { traceback = traceback }
        os, io, debug, luanet, loadfile, dofile = safeOs, nil, safeDebug, nil, nil, nil
        package.loadlib, package.searchpath, package.cpath, package.path = nil, nil, nil, nil
        local loaded = package.loaded
        loaded.io, loaded.os, loaded.debug, loaded.luanet = nil, safeOs, safeDebug, nil

        local searchers = package.searchers
        for i = #searchers, 2, -1 do searchers[i] = nil end

        local function addSearcher(host)
          searchers[#searchers + 1] = function(module)
            local status, a, name = host(module)
            if status == 1 then
              local f, err = rawload(a, '@' .. name, 't')
              if not f then
                local from = name ~= module and (" from '" .. name .. "'") or ''
                error("error loading module '" .. module .. "'" .. from .. ":\n\t" .. err, 0)
              end
              return f, name
            elseif status == 0 then
              return a
            end
            error(a, 0)
          end
        end

        return handler, getfield, resolve, addSearcher
        """;

    /// <summary>
    /// Arguments: NLua's instance index function, NLua's type-reference metatable, classify,
    /// describeType, describe, indexGet, indexSet. Returns the instance index function to use instead of NLua's, and
    /// install(template, registry), which from then on builds every per-type metatable NLua asks the
    /// registry for as a copy of NLua's own template with the bridge's assignment and text in place.
    /// Every method call goes through the bridge's own invoker; values whose types may be enumerations are
    /// routed so that scripts see integers; other values stay with NLua. Kinds from classify: 0 NLua as is;
    /// 2 own invoker; 3 value that may be an enumeration (assigned through the given setter, if any);
    /// 4 constant (a nested enumeration's table); 5 not reachable from scripts (the reason as text).
    /// </summary>
    public const string ClrBridge = """
        local nluaIndex, classMeta, classify, describeType, describe, indexGet, indexSet = ...
        local type, next, getmetatable, setmetatable, rawget, rawset, select, error, tostring =
          type, next, getmetatable, setmetatable, rawget, rawset, select, error, tostring
        local perType = {}

        local function checked(ok, ...)
          if ok then return ... end
          error((...), 2)
        end

        local function entry(target, name, static)
          local kind, fn, setter = classify(target, name, static)
          if kind == 0 then return false end
          if kind == 2 then
            local results, value = setter, nil
            if results == 0 then
              value = function(...) local ok, e = fn(...) if not ok then error(e, 2) end end
            elseif results == 1 then
              value = function(...) local ok, r = fn(...) if ok then return r end error(r, 2) end
            else
              value = function(...) return checked(fn(...)) end
            end
            return { kind = 2, value = value }
          end
          return { kind = kind, fn = fn, setter = setter, name = name }
        end

        -- level 3: the script line that indexed (get or set, then the metamethod)
        local function deny(e) error(e.fn, 3) end

        local function get(e, index, target, name)
          local kind = e.kind
          if kind == 2 then return e.value end
          if kind == 5 then deny(e) end
          if kind == 4 then return e.fn end
          if kind == 3 then return checked(e.fn(target)) end
        end

        local function set(e, newindex, target, name, value)
          if e and e.kind == 5 then deny(e) end
          if e and e.kind == 3 then
            if e.setter then return checked(e.setter(target, value)) end
            error(e.name .. ' is read-only', 3)
          end
          return newindex(target, name, value)
        end

        local instanceIndex

        -- Per type, the members already classified are served before anything else: a method is one table
        -- lookup, a value one call of its getter or setter (level 2: the script line that indexed).
        local function patchType(mt, isException)
          local cache = {}
          perType[mt] = cache
          local newindex = rawget(mt, '__newindex')
          if newindex ~= nil then
            mt.__newindex = function(obj, name, value)
              local e = cache[name]
              if e and e.kind == 3 and e.setter then
                local ok, message = e.setter(obj, value)
                if ok then return end
                error(message, 2)
              end
              if type(name) ~= 'string' then return checked(indexSet(obj, name, value)) end
              if e == nil then e = entry(obj, name, false); cache[name] = e end
              return set(e, newindex, obj, name, value)
            end
          end
          if rawget(mt, '__index') == instanceIndex then
            mt.__index = function(obj, name)
              local e = cache[name]
              if e then
                local kind = e.kind
                if kind == 2 then return e.value end
                if kind == 3 then
                  local ok, value = e.fn(obj)
                  if ok then return value end
                  error(value, 2)
                end
              end
              return instanceIndex(obj, name)
            end
          end
          local text = rawget(mt, '__tostring')
          if isException and text ~= nil then
            mt.__tostring = function(e) return describe(e) or text(e) end
          end
          return cache
        end

        instanceIndex = function(obj, name)
          if type(name) ~= 'string' then return checked(indexGet(obj, name)) end
          local mt = getmetatable(obj)
          local cache = perType[mt] or patchType(mt, false)
          local e = cache[name]
          if e == nil then e = entry(obj, name, false); cache[name] = e end
          if not e then return nluaIndex(obj, name) end
          return get(e, nluaIndex, obj, name)
        end

        local classIndex, classNewIndex, classCall = classMeta.__index, classMeta.__newindex, classMeta.__call
        local perClass = setmetatable({}, { __mode = 'k' })

        local function classEntry(cls, name)
          local cache = perClass[cls]
          if cache == nil then cache = {}; perClass[cls] = cache end
          local e = cache[name]
          if e == nil then e = entry(cls, name, true); cache[name] = e end
          return e
        end

        classMeta.__index = function(cls, name)
          local cache = perClass[cls]
          local e = cache and cache[name]
          if e then
            local kind = e.kind
            if kind == 2 then return e.value end
            if kind == 3 then
              local ok, value = e.fn(cls)
              if ok then return value end
              error(value, 2)
            end
          end
          if type(name) ~= 'string' then return classIndex(cls, name) end
          local e = classEntry(cls, name)
          if not e then return classIndex(cls, name) end
          return get(e, classIndex, cls, name)
        end

        classMeta.__newindex = function(cls, name, value)
          if type(name) ~= 'string' then return classNewIndex(cls, name, value) end
          return set(classEntry(cls, name), classNewIndex, cls, name, value)
        end

        classMeta.__call = function(cls, ...)
          local e = classEntry(cls, '.ctor')
          if e and e.kind == 5 then error(e.fn, 2) end
          if e then return e.value(...) end
          return classCall(cls, ...)
        end

        local function install(template, registry)
          local pristine = {}
          for k, v in next, template do pristine[k] = v end
          patchType(template, false)
          -- NLua looks a type's metatable up by assembly-qualified name and builds it on a miss.
          setmetatable(registry, { __index = function(reg, name)
            if type(name) ~= 'string' then return nil end
            local mt = {}
            local kind, call = describeType(name, mt)
            if kind == 0 then return nil end
            for k, v in next, pristine do
              if rawget(mt, k) == nil then rawset(mt, k, v) end
            end
            if call then mt.__call = function(...) return checked(call(...)) end end
            mt.cache = {}
            mt.__name = name
            rawset(reg, name, mt)
            patchType(mt, kind == 2)
            return mt
          end })
        end

        -- typeof(CS.Some.Type): the type reference itself, which stands for its System.Type in any call.
        typeof = function(t)
          if getmetatable(t) == classMeta then return t end
          error('typeof expects a type reference such as CS.Felt.Engine.UI.UIButton, not a ' .. type(t), 2)
        end

        return instanceIndex, install
        """;

    /// <summary>Arguments: resolve (full name to kind 1 and the value, kind 2 for a namespace, or 0). Sets the global CS.</summary>
    public const string CsTable = """
        local resolve = ...
        local type, rawset, setmetatable = type, rawset, setmetatable
        local names = setmetatable({}, { __mode = 'k' })
        local meta = {}
        meta.__index = function(node, key)
          if type(key) ~= 'string' then return nil end
          local prefix = names[node]
          if prefix == nil then return nil end
          local full = prefix == '' and key or prefix .. '.' .. key
          local kind, value = resolve(full)
          if kind == 2 then
            value = setmetatable({}, meta)
            names[value] = full
          elseif kind ~= 1 then
            return nil
          end
          rawset(node, key, value)
          return value
        end
        local root = setmetatable({}, meta)
        names[root] = ''
        CS = root
        """;
}
