using Google.Protobuf;
using Swish.Engine;

namespace Swish.Game;

/// <summary>Reading game-server bodies: one that does not parse is dropped (logged when <c>who</c> is given), never thrown.</summary>
public static class Replies
{
    public static T? Parse<T>(MessageParser<T> parser, byte[] body, string? who) where T : class, IMessage<T>
    {
        try
        {
            return parser.ParseFrom(body);
        }
        catch (InvalidProtocolBufferException e)
        {
            if (who != null)
                Log.Warning(who + " unreadable body: " + e.Message);
            return null;
        }
    }
}
