-- Animation events of script-driven objects.
Animation = Animation or {}

function Animation.TriggerEvent(obj, text)
  print("Animation.TriggerEvent " .. tostring(text))
end

return Animation
