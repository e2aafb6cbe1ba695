-- Loads the views and controllers; runs after every start of the scripts.
require "View/ViewManager"
require "Controller/CtrlManager"
require "View/Animation"
require "Logic/Tutorial"
require "Controller/MenuControllerL"
require "Controller/PlayWithFriendsCtrl"
require "Controller/BattleCtrl"
require "Controller/Controllers"
