-- The game's start-up hook, called once the scripts are running.
Game = Game or {}

function Game.OnInitOK()
  print("Game.OnInitOK")
end

return Game
