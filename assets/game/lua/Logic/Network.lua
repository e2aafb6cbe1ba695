-- Events of the framework socket: 101 connected, 102 error, 103 closed; other ids are server messages.
Network = Network or { handlers = {} }

function Network.OnSocket(id, buffer)
  local handler = Network.handlers[id]
  if handler then
    handler(buffer)
  elseif id == 101 or id == 102 or id == 103 then
    print("Network.OnSocket " .. id)
  else
    print("Network.OnSocket unhandled " .. tostring(id))
  end
end

function Network.Register(id, handler)
  Network.handlers[id] = handler
end

return Network
