using System.Collections;
using Brimlo.Engine.Content;
using Brimlo.Engine.Rendering;

namespace Brimlo.Foundation.Net;

/// <summary>
/// The loading step both resource image loaders share: the bytes of a packaged resource (from a per-loader
/// cache, or read asynchronously), decoded into pixels on a worker thread so no frame waits for a large image.
/// </summary>
internal static class ResourceImageLoading
{
    /// <summary>
    /// A host task over the candidate paths in order: the first one cached, or present as a packaged resource,
    /// is decoded and handed to <paramref name="callback"/> (null when its bytes are not an image); a missing path
    /// costs one frame before the next is tried, and when none exists there is no callback. Bytes enter
    /// <paramref name="cache"/> only once they have decoded, and never replace bytes already there.
    /// </summary>
    public static IEnumerator Load(IReadOnlyList<string> candidates, Dictionary<string, byte[]> cache, Action<DecodedImage?> callback)
    {
        for (int i = 0; i < candidates.Count; i++)
        {
            var path = candidates[i];
            if (!cache.TryGetValue(path, out var bytes))
            {
                var request = Resources.LoadAsync<TextAsset>(path);
                while (!request.IsDone) yield return null;
                bytes = request.Asset?.Bytes;
                if (bytes is null)
                {
                    if (i + 1 < candidates.Count) yield return null;
                    continue;
                }
            }
            var decode = Task.Run(() => Texture2D.DecodeImage(bytes));
            while (!decode.IsCompleted) yield return null;
            var image = decode.IsCompletedSuccessfully ? decode.Result : null;
            if (image is not null) cache.TryAdd(path, bytes);
            callback(image);
            yield break;
        }
    }
}
