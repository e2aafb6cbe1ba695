-- The room's ends as the launcher reports them; the lobby shows what they mean.
BattleCtrl = BattleCtrl or {}

function BattleCtrl.RoomLeaveSession()
  print("BattleCtrl.RoomLeaveSession")
end

-- Every end of a room comes here alike; the lobby reads the reason from the launcher.
function BattleCtrl.OnRoomShutdown()
  print("BattleCtrl.OnRoomShutdown")
  PlayWithFriendsCtrl.OnRoomEnded()
end

return BattleCtrl
