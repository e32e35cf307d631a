using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Content;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Rendering;
using Brimlo.Foundation.Host;
using Brimlo.Foundation.Persistence;
using Brimlo.Foundation.Util;

namespace Brimlo.Foundation.Net;

public sealed partial class DownloadCache
{
    /// <summary>Addresses that name a packaged resource: "res:" and the resource path.</summary>
    public const string RESOURCE_URI_PROTOCOL = "res:";

    private static bool IsResourceUri(string uri) => KelmorString.StartsWith(uri, RESOURCE_URI_PROTOCOL);

    private static string ResourcePathOf(string uri) => uri[RESOURCE_URI_PROTOCOL.Length..];

    // ---- bytes and text ----------------------------------------------------------------------------------

    public void FetchBytes(string uri, Action<byte[]?> callback) => FetchBytes(GetHashFromUri(uri), uri, callback);

    /// <summary>The whole file's bytes, from the cache or the server; null on any failure or for a text answer.</summary>
    public void FetchBytes(string filename, string uri, Action<byte[]?> callback)
    {
        ArgumentNullException.ThrowIfNull(uri);
        ArgumentNullException.ThrowIfNull(callback);
        if (IsResourceUri(uri))
        {
            LoadFromResources<TextAsset>(uri, text => callback(text?.Bytes));
            return;
        }
        FetchWhole(filename, uri, callback, ReadAllBytes, static http => http.bytes);
    }

    public void FetchText(string uri, Action<string?> callback) => FetchText(GetHashFromUri(uri), uri, callback);

    /// <summary>The whole file as text, from the cache or the server; null on any failure or for a binary answer.</summary>
    public void FetchText(string filename, string uri, Action<string?> callback)
    {
        ArgumentNullException.ThrowIfNull(uri);
        ArgumentNullException.ThrowIfNull(callback);
        if (IsResourceUri(uri))
        {
            LoadFromResources<TextAsset>(uri, text => callback(text?.Text));
            return;
        }
        FetchWhole(filename, uri, callback, ReadAllText, static http => http.text);
    }

    private void ReadAllBytes(string path, Action<byte[]?> done) => Persist.ReadAllBytesAsync(path, done, encrypted);

    private void ReadAllText(string path, Action<string?> done) => Persist.ReadAllTextAsync(path, done, encrypted);

    // A cached payload that cannot be read (deleted or damaged behind the cache's back) is removed and fetched
    // once more from the server.
    private void FetchWhole<T>(string filename, string uri, Action<T?> callback, Action<string, Action<T?>> read,
        Func<KelmorHttp, T?> fromResponse, bool retried = false) where T : class
    {
        FetchToCache(filename, uri, 0, 0, (http, useCached) =>
        {
            if (useCached)
            {
                read(GetPath(filename), result =>
                {
                    if (result != null || retried) callback(result);
                    else
                    {
                        RemoveFile(filename);
                        FetchWhole(filename, uri, callback, read, fromResponse, retried: true);
                    }
                });
                return;
            }
            callback(http is null ? null : fromResponse(http));
        });
    }

    /// <summary>
    /// Bytes start to end (inclusive; (0, 0) the whole file, an end of 0 up to the last byte) from the cache
    /// or the server. A server that ignores the range and sends the whole file gives the requested slice.
    /// </summary>
    public void FetchBytes(string? filename, string uri, int rangeStart, int rangeEnd, Action<byte[]?> callback)
    {
        ArgumentNullException.ThrowIfNull(uri);
        ArgumentNullException.ThrowIfNull(callback);
        filename ??= GetHashFromUri(uri);
        if (rangeStart == 0 && rangeEnd == 0)
        {
            FetchBytes(filename, uri, callback);
            return;
        }
        if (IsResourceUri(uri))
        {
            LoadFromResources<TextAsset>(uri, text => callback(text is null ? null : Slice(text.Bytes, rangeStart, rangeEnd)));
            return;
        }
        string name = filename;
        FetchToCache(name, uri, rangeStart, rangeEnd, (http, useCached) =>
        {
            if (useCached)
            {
                if (!filesDict.TryGetValue(name, out var entry)) { callback(null); return; }
                int start = rangeStart, end = rangeEnd;
                if (!entry.TryConvertRange(ref start, ref end)) { callback(null); return; }
                ReadRange(entry, start, end, callback);
                return;
            }
            if (http?.bytes is not { } body) { callback(null); return; }
            callback(http.response?.StatusCode == System.Net.HttpStatusCode.PartialContent ? body : Slice(body, rangeStart, rangeEnd));
        });
    }

    private static byte[]? Slice(byte[] body, int start, int end)
    {
        if (!CacheFileInfo.ConvertRange(ref start, ref end, body.Length)) return null;
        if (start >= body.Length) return null;
        end = Math.Min(end, body.Length - 1);
        return body.AsSpan(start, end - start + 1).ToArray();
    }

    // A range entry keeps its bytes from its own first byte on, so a request is read at its offset within
    // them. An encrypted payload is decrypted whole and sliced.
    private void ReadRange(CacheFileInfo entry, int start, int end, Action<byte[]?> callback)
    {
        string path = GetPath(entry.filename);
        int offset = start - entry.partialStart;
        if (encrypted)
        {
            Persist.ReadAllBytesAsync(path, all => callback(all is null ? null : SliceAt(all, offset, end - start + 1)), true);
            return;
        }
        Persist.ReadByteRangeAsync(path, offset, end - start + 1, callback);
    }

    private static byte[]? SliceAt(byte[] all, int offset, int count)
    {
        if (offset < 0 || offset >= all.Length) return null;
        return all.AsSpan(offset, Math.Min(count, all.Length - offset)).ToArray();
    }

    /// <summary>
    /// The cached text of an entry that holds the whole file, without a request and whatever its freshness;
    /// null at once when the entry is missing or holds only a range.
    /// </summary>
    public void FetchCachedText(string filename, Action<string?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (filesDict.TryGetValue(filename, out var entry) &&
            (entry.IsWhole || (entry.partialStart == 0 && entry.length > 0 && entry.partialEnd == entry.length - 1)))
        {
            Persist.ReadAllTextAsync(GetPath(filename), callback, encrypted);
            return;
        }
        callback(null);
    }

    // ---- packaged resources ------------------------------------------------------------------------------

    private static void LoadFromResources<T>(string uri, Action<T?> callback) where T : class
    {
        ResourceRequest<T> request;
        try
        {
            request = Resources.LoadAsync<T>(ResourcePathOf(uri));
        }
        catch (Exception e)
        {
            Log.Warning($"download cache: the packaged resource of \"{uri}\" cannot be loaded ({e.GetType().Name})");
            Global.After((WaitBase?)null, () => callback(null));
            return;
        }
        Global.After(request, () => callback(request.Asset));
    }

    private void LoadSpriteFromResources(string uri, Action<Sprite?> callback)
    {
        LoadFromResources<Sprite>(uri, sprite =>
        {
            if (EngineObject.IsAlive(sprite))
            {
                callback(sprite);
                return;
            }
            LoadFromResources<TextAsset>(uri, text => callback(text is null ? null : LoadSprite(text.Bytes, uri)));
        });
    }

    // ---- images ------------------------------------------------------------------------------------------

    public void FetchSprite(string uri, Action<Sprite?> callback) => FetchSprite(GetHashFromUri(uri), uri, callback);

    /// <summary>
    /// A sprite over the image at the address. One decoded texture per address is shared while it lives (a
    /// fetch of an address whose texture is alive calls back before it returns). Bytes that are not an image
    /// give null, and the entry that held them is removed so a later fetch asks the server again.
    /// </summary>
    public void FetchSprite(string filename, string uri, Action<Sprite?> callback)
    {
        ArgumentNullException.ThrowIfNull(uri);
        ArgumentNullException.ThrowIfNull(callback);
        if (IsResourceUri(uri))
        {
            LoadSpriteFromResources(uri, callback);
            return;
        }
        if (LiveTexture(uri) is { } held)
        {
            callback(CreateSprite(held));
            return;
        }
        FetchBytes(filename, uri, bytes =>
        {
            if (bytes is null) { callback(null); return; }
            var texture = new Texture2D(2, 2, filename);
            if (!texture.LoadImage(bytes))
            {
                texture.Release();
                Log.Warning($"download cache \"{name}\": the answer for an image is not an image");
                RemoveFile(filename);
                callback(null);
                return;
            }
            if (LiveTexture(uri) is { } first)
            {
                texture.Release();
                texture = first;
            }
            else textureCache[uri] = new WeakReference<Texture2D>(texture);
            callback(CreateSprite(texture));
        });
    }

    private Texture2D? LiveTexture(string uri)
    {
        if (!textureCache.TryGetValue(uri, out var weak)) return null;
        if (weak.TryGetTarget(out var texture) && EngineObject.IsAlive(texture)) return texture;
        textureCache.Remove(uri);
        return null;
    }

    /// <summary>A sprite over the whole texture with its pivot at the bottom-left corner; the texture is clamped.</summary>
    public static Sprite CreateSprite(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        texture.WrapMode = TextureWrapMode.Clamp;
        return Sprite.Create(texture, new RectF(0, 0, texture.Width, texture.Height), Vector2.Zero);
    }

    /// <summary>Decodes PNG or JPEG bytes into a new texture (named when a name is given); null when they are not an image.</summary>
    public static Sprite? LoadSprite(byte[] bytes, string? name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var texture = new Texture2D(2, 2);
        if (!texture.LoadImage(bytes))
        {
            texture.Release();
            return null;
        }
        if (name != null) texture.Name = name;
        return CreateSprite(texture);
    }
}
