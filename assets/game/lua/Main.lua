-- Entry point: the host runs this file, then calls Main().
require "Logic/Game"
require "Logic/Network"

function Main()
  print("Main")
  require "Logic/Load"
end
