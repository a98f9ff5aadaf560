-- The Lua side of "sproto.core": the core table over the raw functions, and the modules "sproto"
-- (schemas, types, RPC hosts) and "sprotoparser" written over it, found by require after the
-- scripts' own files (a game that ships its own keeps it).
local raw, ERR = ...
local error, setmetatable, assert, type, tostring = error, setmetatable, assert, type, tostring

-- Called in tail position, so that level 2 is the caller of the wrapper.
local function pass(a, b, ...)
  if b == ERR then error(a, 2) end
  return a, b, ...
end

local core = {}
for _, name in ipairs({ "newproto", "deleteproto", "querytype", "encode", "decode", "pack", "unpack",
                        "protocol", "saveproto", "loadproto", "default", "parse" }) do
  local fn = raw[name]
  core[name] = function(...) return pass(fn(...)) end
end

local function open_sproto()
  local sproto, host = {}, {}
  local sproto_mt, host_mt = { __index = sproto }, { __index = host }
  local weak = { __mode = "kv" }

  local function wrap(cobj)
    return setmetatable({ __cobj = cobj, __tcache = setmetatable({}, weak), __pcache = setmetatable({}, weak) }, sproto_mt)
  end

  function sproto.new(bin) return wrap(core.newproto(bin)) end
  function sproto.sharenew(cobj) return wrap(cobj) end
  function sproto.parse(text) return wrap(core.newproto(core.parse(text))) end

  local function querytype(self, typename)
    local v = self.__tcache[typename]
    if v == nil then
      v = core.querytype(self.__cobj, typename)
      if v == nil then error("sproto: type '" .. tostring(typename) .. "' not found", 3) end
      self.__tcache[typename] = v
    end
    return v
  end

  local function queryproto(self, pname)
    local v = self.__pcache[pname]
    if v == nil then
      local tag, request, response = core.protocol(self.__cobj, pname)
      if tag == nil then error("sproto: protocol '" .. tostring(pname) .. "' not found", 3) end
      local name = pname
      if type(pname) == "number" then name, tag = tag, pname end
      v = { request = request, response = response, name = name, tag = tag }
      self.__pcache[name] = v
      self.__pcache[tag] = v
    end
    return v
  end

  function sproto:exist_type(typename)
    return self.__tcache[typename] ~= nil or core.querytype(self.__cobj, typename) ~= nil
  end
  function sproto:exist_proto(pname)
    return self.__pcache[pname] ~= nil or core.protocol(self.__cobj, pname) ~= nil
  end
  function sproto:queryproto(pname) return queryproto(self, pname) end
  function sproto:encode(typename, t) return core.encode(querytype(self, typename), t) end
  function sproto:decode(typename, ...) return core.decode(querytype(self, typename), ...) end
  function sproto:pencode(typename, t) return core.pack(core.encode(querytype(self, typename), t)) end
  function sproto:pdecode(typename, ...) return core.decode(querytype(self, typename), core.unpack(...)) end

  local function message(st) return st ~= nil and st ~= true end

  function sproto:request_encode(pname, t)
    local p = queryproto(self, pname)
    if p.request then return core.encode(p.request, t or {}), p.tag end
    return "", p.tag
  end
  function sproto:response_encode(pname, t)
    local p = queryproto(self, pname)
    if message(p.response) then return core.encode(p.response, t or {}) end
    return ""
  end
  function sproto:request_decode(pname, ...)
    local p = queryproto(self, pname)
    if p.request then return (core.decode(p.request, ...)), p.name end
    return nil, p.name
  end
  function sproto:response_decode(pname, ...)
    local p = queryproto(self, pname)
    if message(p.response) then return (core.decode(p.response, ...)) end
  end

  -- what: nil for a type, "REQUEST" or "RESPONSE" for a protocol's messages.
  function sproto:default(typename, what)
    if what == nil then return core.default(querytype(self, typename)) end
    local p = queryproto(self, typename)
    if what == "REQUEST" then
      if p.request then return core.default(p.request) end
    elseif what == "RESPONSE" then
      if message(p.response) then return core.default(p.response) end
    else
      error("sproto: default of '" .. tostring(what) .. "' (nil, REQUEST or RESPONSE)", 2)
    end
  end

  -- RPC: every packet is the package header (type, session, ud) then the message, packed.
  function sproto:host(packagename)
    return setmetatable({ __proto = self, __package = querytype(self, packagename or "package"), __session = {} }, host_mt)
  end

  local header = {}

  local function respond(self, response, session)
    return function(args, ud)
      header.type, header.session, header.ud = nil, session, ud
      local head = core.encode(self.__package, header)
      if message(response) then return core.pack(head .. core.encode(response, args or {})) end
      return core.pack(head)
    end
  end

  -- "REQUEST", name, args, response (a function when a session came), ud; or "RESPONSE", session, args, ud
  function host:dispatch(...)
    local bin = core.unpack(...)
    header.type, header.session, header.ud = nil, nil, nil
    local head, size = core.decode(self.__package, bin, header)
    local content = bin:sub(size + 1)
    if head.type then
      local p = queryproto(self.__proto, head.type)
      local args = p.request and (core.decode(p.request, content)) or nil
      if head.session then
        return "REQUEST", p.name, args, respond(self, p.response, head.session), head.ud
      end
      return "REQUEST", p.name, args, nil, head.ud
    end
    local session = assert(head.session, "sproto: a response without a session")
    local response = self.__session[session]
    if response == nil then error("sproto: unknown session " .. tostring(session), 2) end
    self.__session[session] = nil
    if message(response) then return "RESPONSE", session, (core.decode(response, content)), head.ud end
    return "RESPONSE", session, nil, head.ud
  end

  -- A function making request packets of the protocols of sp; a session expects a response.
  function host:attach(sp)
    return function(name, args, session, ud)
      local p = queryproto(sp, name)
      header.type, header.session, header.ud = p.tag, session, ud
      local head = core.encode(self.__package, header)
      if session then self.__session[session] = p.response or true end
      if p.request then return core.pack(head .. core.encode(p.request, args or {})) end
      return core.pack(head)
    end
  end

  return sproto
end

local function open_parser()
  return { parse = function(text) return core.parse(text) end }
end

local builtin = { sproto = open_sproto, sprotoparser = open_parser }
package.loaders[#package.loaders + 1] = function(name)
  return builtin[name]
end

return core
