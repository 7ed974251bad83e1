using Marrowick.Engine.Host;

namespace Marrowick.Desktop.Platform;

/// <summary>Built-in resources by path from the content package's generators.</summary>
public sealed class ContentBuiltIns(Func<string, byte[]?> load) : IBuiltInResources
{
    public byte[]? Load(string path) => load(path);
}
