using System.Text;

namespace Swish.Engine;

/// <summary>A text or data file shipped with the game.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public string Name { get; }
    public byte[] Bytes { get; }
    public string Text => Encoding.UTF8.GetString(Bytes.AsSpan().StartsWith((byte[])[0xEF, 0xBB, 0xBF]) ? Bytes.AsSpan(3) : Bytes);

    public override string ToString() => Name;
}
