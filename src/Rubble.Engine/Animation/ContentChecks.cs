using Rubble.Engine.Content;

namespace Rubble.Engine.Animation;

/// <summary>Turns a problem found when an asset checks itself after loading into a content error naming its file.</summary>
internal static class ContentChecks
{
    public static void Run(Asset asset, Action check)
    {
        try
        {
            check();
        }
        catch (InvalidOperationException e)
        {
            var file = Assets.FileFor(asset.GetType(), asset.Path);
            throw new ContentException(file == null ? asset.Path : Assets.DisplayPath(file), 1, 1, e.Message);
        }
    }
}
