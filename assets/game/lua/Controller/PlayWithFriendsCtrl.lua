-- The play-with-friends lobby: host or join a room by the name friends share, see who is in it, get ready, leave,
-- and the host's start of the match. The room itself is the launcher's; this panel asks for it and shows what came of it.
PlayWithFriendsCtrl = PlayWithFriendsCtrl or {}
local Ctrl = PlayWithFriendsCtrl

local Rows = 8
local Refresh = 0.2
local Mine, Others = "#FF9A1F", "#FFFFFF"

-- One line per way a room ends; %s is the room's name.
Ctrl.Lines = {
  idle = "Name a room, then host it or join it",
  noName = "Type a room name first",
  hosting = "Opening room %s ...",
  joining = "Joining room %s ...",
  waiting = "Room %s: waiting for friends",
  players = "Room %s: %d players",
  left = "%s left the room",
  signIn = "Sign in before the match: you have no user id yet",
  noService = "Cannot reach the room service: none is set (roomService)",
  Unreachable = "Cannot reach the room service",
  RoomNotFound = "No room named %s",
  RoomFull = "Room %s is full",
  Refused = "Room %s is not taking players now",
  HostClosed = "The host closed room %s",
  Timeout = "The room service stopped answering",
  RoomExists = "A room named %s is open already: join it",
  DuplicatePlayer = "You are in room %s already on another device",
  WrongVersion = "The room service runs another version of the game",
  ServiceFull = "The room service is full: try again later",
  BadRequest = "The room service turned the request down",
  Disconnected = "Lost the connection to room %s",
  Ok = "You left room %s",
  -- Why the host's start is refused.
  needLogin = "A login is needed before the match: you have no user id (offline?)",
  otherLogin = "%s has no user id yet: a login is needed before the match",
  needTwo = "A match needs two players or more: wait for a friend",
  sameUser = "%s and %s are signed in as one player: each needs a login of their own",
  noMatch = "The online match is not in this game yet",
  starting = "Starting the match ...",
}

local function panel() return Ctrl.panel end

local function say(line) LobbyView.SetText(panel(), "Status", line) end

local function signedIn()
  local me = DataPlayer.getInstance()
  return me ~= nil and me.Uid ~= 0
end

-- Host and join while out of a room; ready, start (the host's) and leave while in one.
local function showButtons(inRoom, hosting)
  local p = panel()
  LobbyView.SetActive(p, "Host", not inRoom)
  LobbyView.SetActive(p, "Join", not inRoom)
  LobbyView.SetActive(p, "Ready", inRoom)
  LobbyView.SetActive(p, "Start", inRoom and hosting)
  LobbyView.SetActive(p, "Leave", inRoom)
end

local function clearRows()
  for i = 1, Rows do LobbyView.SetActive(panel(), "Players/Player" .. i, false) end
end

-- This room's players whose stats have arrived, in join order: name, uid, ready, this peer's own.
function Ctrl.Players()
  local list = {}
  local players = LobbyStart.RoomPlayers
  local me = LobbyStart.Local
  for i = 0, players.Count - 1 do
    local p = players:get_Item(i)
    list[#list + 1] = { name = p.Username, uid = p.Uid, ready = p.IsReady, mine = p == me }
  end
  return list
end

-- Someone listed before and gone now is named until the list changes again.
local function noteDeparture(list)
  local now = {}
  for _, p in ipairs(list) do now[p.name] = true end
  local gone = nil
  for name in pairs(Ctrl.listed or {}) do
    if not now[name] then gone = name end
  end
  if gone ~= nil then
    Ctrl.notice = string.format(Ctrl.Lines.left, gone)
  elseif #list ~= Ctrl.count then
    Ctrl.notice = nil
  end
  Ctrl.listed, Ctrl.count = now, #list
end

function Ctrl.Refresh()
  local p = panel()
  if p == nil or not LobbyView.InRoom then return end
  local list = Ctrl.Players()
  for i = 1, Rows do
    local row, entry = "Players/Player" .. i, list[i]
    LobbyView.SetActive(p, row, entry ~= nil)
    if entry then
      local text = entry.name
      if entry.ready then text = text .. "  READY" end
      if entry.mine then text = text .. "  (you)" end
      LobbyView.SetText(p, row .. "/Name", text)
      LobbyView.SetColor(p, row .. "/Name", entry.mine and Mine or Others)
    end
  end
  noteDeparture(list)
  if #list == 0 then
    say(string.format(Ctrl.mode == "host" and Ctrl.Lines.hosting or Ctrl.Lines.joining, Ctrl.room))
  elseif Ctrl.notice ~= nil then
    say(Ctrl.notice)
  elseif not signedIn() then
    say(Ctrl.Lines.signIn)
  elseif #list == 1 then
    say(string.format(Ctrl.Lines.waiting, Ctrl.room))
  else
    say(string.format(Ctrl.Lines.players, Ctrl.room, #list))
  end
end

local function refreshLoop()
  while Ctrl.panel ~= nil do
    Ctrl.Refresh()
    coroutine.wait(Refresh)
  end
  Ctrl.loop = nil
end

-- Opens the lobby panel (once), with the last room name in its box.
function Ctrl.Open()
  if Ctrl.panel ~= nil then return Ctrl.panel end
  local pm = LuaHelper.GetPanelManager()
  if pm == nil then
    print("PlayWithFriendsCtrl.Open no panel manager")
    return nil
  end
  local p = pm:CreatePanel("Lobby", nil)
  if p == nil then return nil end
  Ctrl.panel = p
  LobbyView.SetInput(p, "Name", LobbyView.LobbyName)
  LobbyView.OnClick(p, "Host", function() Ctrl.Host() end)
  LobbyView.OnClick(p, "Join", function() Ctrl.Join() end)
  LobbyView.OnClick(p, "Leave", function() Ctrl.Leave() end)
  LobbyView.OnClick(p, "Ready", function() Ctrl.Ready() end)
  LobbyView.OnClick(p, "Start", function() Ctrl.Start() end)
  LobbyView.OnClick(p, "Back", function() Ctrl.Close() end)
  showButtons(LobbyView.InRoom, Ctrl.mode == "host")
  clearRows()
  say(Ctrl.Lines.idle)
  if coroutine.start and Ctrl.loop == nil then Ctrl.loop = coroutine.start(refreshLoop) end
  return p
end

-- Host or join the room named in the box; a name given here goes into the box first, as if typed.
local function enter(mode, name)
  local p = Ctrl.Open()
  if p == nil then return end
  if type(name) == "string" then LobbyView.SetInput(p, "Name", name) end
  local room = LobbyView.GetInput(p, "Name")
  if room == "" then
    say(Ctrl.Lines.noName)
    return
  end
  LobbyView.LobbyName = room
  Ctrl.room, Ctrl.mode = room, mode
  Ctrl.listed, Ctrl.count, Ctrl.notice = nil, 0, nil
  local launcher = LobbyView.Launcher()
  if mode == "host" then launcher:SetCreateLobby() else launcher:SetJoinLobby() end
  Ctrl.phase = nil
  launcher:JoinOrCreateLobby("friends", room)
  if not LobbyView.InRoom then return end
  if coroutine.start and Ctrl.matchLoop == nil then Ctrl.matchLoop = coroutine.start(Ctrl.MatchLoop) end
  clearRows()
  showButtons(true, mode == "host")
  say(string.format(mode == "host" and Ctrl.Lines.hosting or Ctrl.Lines.joining, room))
end

function Ctrl.Host(name) enter("host", name) end
function Ctrl.Join(name) enter("join", name) end

function Ctrl.Leave()
  if GameMultiLauncher.instance ~= nil then GameMultiLauncher.instance:LeaveSession() end
end

function Ctrl.Ready()
  local me = LobbyStart.Local
  if me ~= nil then me:RPC_ChangeReadyState(not me.IsReady) end
end

-- Why the room's players cannot start a match now, or nil: every one signed in, two at least, no one twice.
function Ctrl.StartRefusal(list)
  if not signedIn() then return Ctrl.Lines.needLogin end
  if #list < 2 then return Ctrl.Lines.needTwo end
  local seen = {}
  for _, p in ipairs(list) do
    if p.uid == nil or p.uid <= 0 then return string.format(Ctrl.Lines.otherLogin, p.name) end
    if seen[p.uid] ~= nil then return string.format(Ctrl.Lines.sameUser, seen[p.uid], p.name) end
    seen[p.uid] = p.name
  end
  if not LobbyStart.CanEnter then return Ctrl.Lines.noMatch end
  return nil
end

-- The host's start: every player goes into the match's cut-scene; each peer's match loop takes it from there.
function Ctrl.Start()
  if Ctrl.phase ~= nil then return end
  local list = Ctrl.Players()
  print("PlayWithFriendsCtrl.Start room " .. tostring(Ctrl.room) .. " players " .. tostring(#list))
  local refusal = Ctrl.StartRefusal(list)
  if refusal ~= nil then
    -- Kept on the status line until the list changes.
    Ctrl.notice = refusal
    say(refusal)
    return
  end
  if LobbyStart.Begin() > 0 then
    Ctrl.notice = Ctrl.Lines.starting
    say(Ctrl.Lines.starting)
  end
end

local function closePanel()
  local pm = LuaHelper.GetPanelManager()
  if pm ~= nil then pm:ClosePanel("Lobby") end
  Ctrl.panel = nil
end

-- Every peer, once the host moved it into the cut-scene: the match's players listed, the lobby swapped for the
-- loading panel, and a client loads the match scene at once (the host waits for them all).
function Ctrl.BeginMatch()
  if not LobbyStart.CanEnter then
    Ctrl.phase = "unable"
    Ctrl.notice = Ctrl.Lines.noMatch
    say(Ctrl.Lines.noMatch)
    return
  end
  local n = LobbyStart.Fill()
  print("PlayWithFriendsCtrl.BeginMatch players " .. tostring(n))
  Ctrl.phase = "loading"
  closePanel()
  BattleCtrl.ShowLoadingPanel()
  if not LobbyStart.IsHost then LobbyStart.EnterMatch() end
end

-- One look at the match's start: cut-scene seen, a client's scene loaded (listed again, then ready), all ready for the host.
function Ctrl.MatchStep()
  if Ctrl.phase == nil then
    if LobbyStart.InCutscene then Ctrl.BeginMatch() end
  elseif Ctrl.phase == "loading" then
    if LobbyStart.IsHost then
      if LobbyStart.AllReady then
        Ctrl.phase = "playing"
        LobbyStart.EnterMatch()
      end
    elseif LobbyStart.InMatch then
      -- The list again from the settled room: every player's move reached this peer by now.
      LobbyStart.Fill()
      LobbyStart.ReportReady()
      Ctrl.phase = "playing"
    end
  end
end

function Ctrl.MatchLoop()
  while LobbyView.InRoom do
    Ctrl.MatchStep()
    coroutine.wait(Refresh)
  end
  Ctrl.matchLoop = nil
end

function Ctrl.Close()
  if LobbyView.InRoom then Ctrl.Leave() end
  closePanel()
  -- Back home: the friends tab has nothing of its own under the lobby.
  local menu = MenuController ~= nil and MenuController.instance or nil
  if menu ~= nil then menu:touchMain() end
end

function Ctrl.RoomOnPlayerJoined(id)
  print("PlayWithFriendsCtrl.RoomOnPlayerJoined " .. tostring(id))
  Ctrl.Refresh()
end

-- The room ended, for whatever reason: back to host and join, with the reason's line. A match that was still
-- loading gives the lobby back; one under way has the match scene's own panels.
function Ctrl.OnRoomEnded()
  if LobbyView.InRoom then return end
  local starting = Ctrl.phase == "loading" and not LobbyStart.InMatch
  if Ctrl.phase ~= nil then BattleCtrl.CloseLoadingPanel() end
  Ctrl.phase = nil
  if starting then Ctrl.Open() end
  local reason = LobbyView.EndReason
  local line = Ctrl.Lines[reason] or Ctrl.Lines.Disconnected
  if reason == "Unreachable" and not LobbyView.HasService then line = Ctrl.Lines.noService end
  print("PlayWithFriendsCtrl.OnRoomEnded " .. tostring(reason))
  if panel() == nil then return end
  clearRows()
  showButtons(false, false)
  say(string.format(line, tostring(Ctrl.room)))
end

return Ctrl
