using Marrowick.Engine;
using Marrowick.Engine.Host;

namespace Marrowick.Desktop.Platform;

/// <summary>
/// Built-in resources by path from the content package's generators. A generator that fails is logged with the
/// path and yields nothing, like a missing file.
/// </summary>
public sealed class ContentBuiltIns(Func<string, byte[]?> load) : IBuiltInResources
{
    public byte[]? Load(string path)
    {
        try
        {
            return load(path);
        }
        catch (Exception e)
        {
            Log.Error($"built-in resource could not be made: {path} ({e.Message})");
            return null;
        }
    }
}
