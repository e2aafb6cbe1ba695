using Swish.Packer;

// swish-packer --assets DIR [--proto DIR] --out DIR [--key FILE]   pack (with a key: a signed download set)
// swish-packer --new-key FILE                                       make a key pair, print the public key
string? Arg(string name)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
}

if (Arg("--new-key") is { } newKey)
{
    var (pem, publicKey) = FileList.NewKey();
    File.WriteAllText(newKey, pem);
    Console.WriteLine("resPublicKey: " + publicKey);
    return 0;
}
var assets = Arg("--assets");
var output = Arg("--out");
if (assets is null || output is null)
{
    Console.Error.WriteLine("usage: Swish.Packer --assets DIR [--proto DIR] --out DIR [--key FILE] | --new-key FILE");
    return 2;
}
var keyFile = Arg("--key") ?? Environment.GetEnvironmentVariable("SWISH_PACK_KEY");
using var key = keyFile is null ? null : FileList.LoadKey(File.ReadAllText(keyFile));
var files = Packer.Pack(assets, Arg("--proto"));
Packer.Write(output, files, key);
Console.WriteLine($"packed {files.Count} files into {output}" + (key is null ? "" : " (signed, public key " + FileList.PublicKeyOf(key) + ")"));
return 0;
