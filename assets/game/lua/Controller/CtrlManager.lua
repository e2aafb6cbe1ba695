-- Routes calls for controllers that have no such function, and answers nothing for them.
CtrlManager = CtrlManager or {}

function CtrlManager.CallMethod(name, func, ...)
  local ctrl = _G[name .. "Ctrl"]
  local f = ctrl and rawget(ctrl, func)
  if f then return f(...) end
  print("CtrlManager.CallMethod " .. tostring(name) .. "." .. tostring(func) .. " not built yet")
end

return CtrlManager
