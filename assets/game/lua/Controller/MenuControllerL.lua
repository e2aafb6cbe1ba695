-- The home menu's script side. The mini-game is not offered yet: status 2.
MenuControllerL = MenuControllerL or {}

function MenuControllerL.Init() print("MenuControllerL.Init") end
function MenuControllerL.HideAll() print("MenuControllerL.HideAll") end
function MenuControllerL.Leave() print("MenuControllerL.Leave") end
function MenuControllerL.OpenPlayWithFriends()
  print("MenuControllerL.OpenPlayWithFriends")
  PlayWithFriendsCtrl.Open()
end
function MenuControllerL.rouletteStatus() return 2 end

return MenuControllerL
