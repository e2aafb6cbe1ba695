-- The room's ends as the launcher reports them, and the loading panel between the lobby's start and the match.
BattleCtrl = BattleCtrl or {}
local Ctrl = BattleCtrl

local Asset = "BattleLoadingPanel"
local Rows = 8
local Refresh = 0.2

Ctrl.Lines = {
  loading = "Loading the match ...",
  ready = "Players ready: %d of %d",
  seats = "Waiting for the other players ...",
}

-- The match's players as the lobby listed them, seat by seat.
local function showPlayers(p)
  local vs = VsController ~= nil and VsController.instance or nil
  for i = 1, Rows do
    local data = vs ~= nil and vs:getPlayerData(i - 1) or nil
    local row = "Players/Player" .. i
    LobbyView.SetActive(p, row, data ~= nil)
    if data ~= nil then LobbyView.SetText(p, row .. "/Name", tostring(data.nickname)) end
  end
end

function Ctrl.RefreshLoading()
  local p = Ctrl.loading
  if p == nil then return end
  showPlayers(p)
  local n, ready = LobbyStart.Count, LobbyStart.ReadyCount
  if LobbyStart.InMatch then
    LobbyView.SetText(p, "Status", Ctrl.Lines.seats)
    LobbyView.SetFill(p, "BarBack/Bar", 1)
  elseif n > 0 then
    LobbyView.SetText(p, "Status", string.format(Ctrl.Lines.ready, ready, n))
    LobbyView.SetFill(p, "BarBack/Bar", ready / n)
  else
    LobbyView.SetText(p, "Status", Ctrl.Lines.loading)
    LobbyView.SetFill(p, "BarBack/Bar", 0)
  end
end

local function loadingLoop()
  while Ctrl.loading ~= nil do
    Ctrl.RefreshLoading()
    coroutine.wait(Refresh)
  end
  Ctrl.loop = nil
end

-- Shown from the lobby's start until the match has its players; asked again by the match scene, the open one stays.
function Ctrl.ShowLoadingPanel()
  print("BattleCtrl.ShowLoadingPanel")
  local p = LobbyView.ShowPanel(Asset)
  if p == nil then return end
  Ctrl.loading = p
  Ctrl.RefreshLoading()
  if coroutine.start and Ctrl.loop == nil then Ctrl.loop = coroutine.start(loadingLoop) end
end

function Ctrl.CloseLoadingPanel()
  print("BattleCtrl.CloseLoadingPanel")
  local pm = LuaHelper.GetPanelManager()
  if pm ~= nil then pm:ClosePanel("BattleLoading") end
  Ctrl.loading = nil
end

function Ctrl.RoomLeaveSession()
  print("BattleCtrl.RoomLeaveSession")
end

-- Every end of a room comes here alike; the lobby reads the reason from the launcher.
function Ctrl.OnRoomShutdown()
  print("BattleCtrl.OnRoomShutdown")
  PlayWithFriendsCtrl.OnRoomEnded()
end

return Ctrl
