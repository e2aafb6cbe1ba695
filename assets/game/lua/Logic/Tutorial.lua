-- The guided first games come later; until then no tutorial is running.
Tutorial = Tutorial or {}

function Tutorial.isRunning() return false end
function Tutorial.OnVsStart(mode, level) print("Tutorial.OnVsStart " .. tostring(mode) .. " " .. tostring(level)) end
function Tutorial.OnSingleStart(mode) print("Tutorial.OnSingleStart " .. tostring(mode)) end
function Tutorial.OnHomeEnter() print("Tutorial.OnHomeEnter") end

return Tutorial
