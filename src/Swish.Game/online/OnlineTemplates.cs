using Swish.Engine;
using Swish.Engine.Rooms;

namespace Swish.Game;

/// <summary>The networked templates every peer registers in one order: the room player now; the match adds its own.</summary>
public static class OnlineTemplates
{
    static NetTemplateTable? table;
    static NetObject? roomPlayer;

    static OnlineTemplates() => Host.OnReset(() =>
    {
        table = null;
        roomPlayer = null;
    });

    public static NetTemplateTable Table
    {
        get
        {
            if (table is null)
            {
                table = new NetTemplateTable();
                table.Add(RoomPlayerTemplate);
            }
            return table;
        }
    }

    public static NetObject RoomPlayerTemplate
    {
        get
        {
            if (roomPlayer is null)
            {
                var t = SceneObject.CreateTemplate("RoomPlayer");
                roomPlayer = t.AddComponent<NetObject>();
                t.AddComponent<RoomPlayer>();
            }
            return roomPlayer;
        }
    }
}
