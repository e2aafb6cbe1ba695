using Swish.Engine;

namespace Swish.Game;

/// <summary>The online lobby's calls into its script modules, through one door tests can watch.</summary>
public static class OnlineScripts
{
    /// <summary>Where the calls go; the script host unless replaced.</summary>
    public static Action<string, string, object?[]> Call = Default;

    static OnlineScripts() => Host.OnReset(() => Call = Default);

    static void Default(string module, string func, object?[] args) => Util.CallMethod(module, func, args);
}
